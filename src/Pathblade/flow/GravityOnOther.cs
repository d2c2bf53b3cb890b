using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Flow;

/// <summary>Drops a rock when the hero walks in; a second later the rock's box stops catching anything.</summary>
public sealed class GravityOnOther : Component
{
    /// <summary>A falling object with a rigid body and a box collider.</summary>
    public SceneObject? Rock;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player") || !SceneObject.Alive(Rock)) return;
        var body = Rock!.GetComponent<RigidBody>();
        if (body != null) body.UseGravity = true;
        Schedule(nameof(SomeDelay), 1f);
    }

    public void SomeDelay()
    {
        if (!SceneObject.Alive(Rock)) return;
        var box = Rock!.GetComponent<BoxCollider>();
        if (box == null) return;
        box.IsTrigger = false;
        box.Enabled = false;
    }
}
