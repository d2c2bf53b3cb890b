using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Flow;

/// <summary>Catches fire balls: each one that flies in stops and is gone half a second later.</summary>
public sealed class DestroyObjects : Component
{
    public const string FireBallTag = "FireBall";

    protected internal override void OnTriggerEnter(Collider other)
    {
        var o = other.Object;
        if (!o.CompareTag(FireBallTag)) return;
        var body = other.AttachedRigidBody ?? o.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = true;
        Destroy(o, 0.5f);
    }
}
