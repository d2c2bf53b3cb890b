using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Flow;

/// <summary>A chair: the hero who reaches it stops being moved by physics and is offered the sit button.</summary>
public sealed class ChairHandler : Component
{
    public SceneObject? SitBtn;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        var body = other.AttachedRigidBody ?? other.Object.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = true;
        if (SceneObject.Alive(SitBtn)) SitBtn!.SetActive(true);
    }
}
