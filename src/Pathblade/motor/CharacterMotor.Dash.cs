using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Motor;

// The dash: a smooth rush over a set distance along the facing, optionally throwing over those it meets.
public sealed partial class CharacterMotor
{
    /// <summary>A knocking dash reaches this far beyond the capsule's radius.</summary>
    const float KnockReach = 0.5f;

    /// <summary>Starts a dash of the given length along the facing; a knocking dash throws over those it meets.</summary>
    public void PerformDash(float distance, bool causesToFall)
    {
        if (!MathX.IsStrictlyPositive(distance)) return;
        _isDashing = true;
        _doesDashCausesToFall = causesToFall;
        _dashDelta = 0f;
        _coveredDashDistance = 0f;
        _dashDistance = distance;
        _dashHits.Clear();
    }

    /// <summary>Physics step, while dashing: the velocity that covers this step's share of an eased distance.</summary>
    void stepDash(float dt)
    {
        float t = _dashDelta;
        float p = _dashDistance * (t * t * (3f - 2f * t));
        if (MathX.IsStrictlyPositive(dt)) velocity = Forward * ((p - _coveredDashDistance) / dt);
        _coveredDashDistance = p;
        _dashDelta += Dash.Speed * dt / _dashDistance;
        if (_doesDashCausesToFall) knockDownAround();
        _postDashGravityTimer = Dash.NoGravityTime;
        if (_dashDelta >= 1f) _isDashing = false;
    }

    /// <summary>A knocking dash throws over everything of our own layer it runs into, each thing once.</summary>
    void knockDownAround()
    {
        float r = Transform.TransformVector(Vector3.UnitZ * _capsule!.Radius).Length();
        int count = Runtime.Physics.OverlapSphere(Transform.Position, r + KnockReach, _colliders, PhysicsWorld.AllLayers);
        var push = Dash.Push.X * Forward + Dash.Push.Y * up;
        for (int i = 0; i < count; i++)
        {
            var o = _colliders[i]?.OwnerOrNull;
            if (o == null || o == Object || o.Layer != Object.Layer || _dashHits.Contains(o)) continue;
            o.GetComponent<RigidBody>()?.AddForce(push, ForceMode.Force);
            var motor = o.GetComponent<CharacterMotor>();
            if (motor != null && !motor.IsInvincible)
            {
                motor.KnockOut(true);
                // Thrown in this very step, perhaps after its own motor chose for it.
                motor.applyContactPrediction();
            }
            _dashHits.Add(o);
        }
    }
}
