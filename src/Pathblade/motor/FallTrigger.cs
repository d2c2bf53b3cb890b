using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Motor;

/// <summary>
/// A volume that knocks down for good every character entering or standing in it. It may be carried by a
/// character (on its own object, on a charging enemy, on a weapon attached to a hand): it never fells its carrier,
/// the nearest character among its ancestors, and does nothing while that carrier is down.
/// </summary>
public sealed class FallTrigger : Component
{
    protected internal override void OnTriggerEnter(Collider other) => makeFall(other.OwnerOrNull);

    protected internal override void OnTriggerStay(Collider other) => makeFall(other.OwnerOrNull);

    /// <summary>Knocks the object's character down for good, unless it is the carrier, untouchable or already spared.</summary>
    public void makeFall(SceneObject? other)
    {
        if (other == null || !other.Exists) return;
        var owner = carrier();
        if (owner != null && owner.IsFalling) return;
        if (other == Object) return;
        var parent = Transform.Parent;
        if (parent != null && other == parent.Object) return;
        if (owner != null && other == owner.Object) return;

        var target = other.GetComponent<CharacterMotor>();
        if (target == null || !target.CanBeMadeToFall || target.IsInvincible) return;
        target._isStandingUp = false;
        target._isTemporaryFall = false;
        if (target._isFalling) return;
        target._hasBeganFalling = false;
        target._isFalling = true;
    }

    /// <summary>The character carrying the volume: the nearest motor on its own object or an ancestor.</summary>
    CharacterMotor? carrier()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var m = t.Object.GetComponent<CharacterMotor>();
            if (m != null) return m;
        }
        return null;
    }
}
