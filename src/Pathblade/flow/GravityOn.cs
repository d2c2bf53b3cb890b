using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Flow;

/// <summary>An object that hangs still until the hero comes under it, then falls.</summary>
public sealed class GravityOn : Component
{
    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        var body = GetComponent<RigidBody>();
        if (body == null) return;
        body.UseGravity = true;
        body.IsKinematic = false;
    }
}
