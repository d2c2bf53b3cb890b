using System.Numerics;
using System.Runtime.InteropServices;
using Pathblade.Runtime;

namespace Pathblade.Motor;

// Ropes: the segments in contact, grabbing, hanging, climbing, swinging, jumping off and letting go.
public sealed partial class CharacterMotor
{
    /// <summary>The hanging body is drawn onto the rope at this rate (times the soft start below).</summary>
    const float RopeDrawRate = 30f;
    /// <summary>The draw-in starts at this share and reaches full strength after (1 − share) ÷ 2 s of hanging.</summary>
    const float RopeDrawStart = 0.1f, RopeDrawGrowth = 2f;
    /// <summary>The body hangs this far behind the rope, climbing and hanging still.</summary>
    const float ClimbingBehindRope = 0.15f, HangingBehindRope = 0.3f;
    /// <summary>Rate at which the swing angle follows the rope.</summary>
    const float RopeAngleRate = 10f;
    /// <summary>The hip segment's line reaches this far either way for the hip height.</summary>
    const float HipLineReach = 10f;
    /// <summary>The rope swings while its segment moves sideways faster than this or the rope above is pushed out further.</summary>
    const float SwingingSpeed = 1.2f, SwingingOffset = 1f;
    /// <summary>Rate at which the smoothed climb command follows the climb input.</summary>
    const float ClimbSmoothing = 5f;

    /// <summary>One rope segment in contact, and the grab point in its own space.</summary>
    public struct RopeBit
    {
        /// <summary>The segment.</summary>
        public Rope? Object;
        /// <summary>Where the hands are, or would grab, in the segment's own space.</summary>
        public Vector3 LastLocalPosition;
    }

    /// <summary>The hands hold a rope segment.</summary>
    public bool IsHangingOnRope => _handGrabbedRope.Object != null;

    /// <summary>A rope segment's volume touches the character: remembered (with the hand point on it) until it leaves.</summary>
    public void Grab(Rope rope)
    {
        if (!Component.Alive(rope) || indexOfRopeBit(rope) >= 0) return;
        _collidedRopeBits.Add(new RopeBit { Object = rope, LastLocalPosition = rope.Transform.InverseTransformPoint(handPosition) });
        _touchesRopes = true;
    }

    /// <summary>A rope segment's volume no longer touches the character.</summary>
    public void Release(Rope rope)
    {
        int i = indexOfRopeBit(rope);
        if (i >= 0) _collidedRopeBits.RemoveAt(i);
    }

    int indexOfRopeBit(Rope? rope)
    {
        for (int i = 0; i < _collidedRopeBits.Count; i++)
            if (_collidedRopeBits[i].Object == rope) return i;
        return -1;
    }

    /// <summary>The held segment's lean about the path's axis, degrees: 0 straight up, positive leaning behind.</summary>
    internal float currentRopeAngle
    {
        get
        {
            var held = _handGrabbedRope.Object;
            if (held == null) return 0f;
            var offset = held.OffsetToParent;
            if (!(offset.LengthSquared() > 0f)) return 0f;
            var n = Transform.InverseTransformDirection(Vector3.Normalize(offset));
            return MathF.Atan2(-n.Z, n.Y) * MathX.Rad2Deg;
        }
    }

    /// <summary>World up leant with the rope: the way up along it as the climb sees it.</summary>
    internal Vector3 ropeUp =>
        Vector3.Transform(up, Quaternion.CreateFromAxisAngle(-CameraRight, currentRopeAngle * MathX.Deg2Rad));

    /// <summary>The direction the rope is swung in: along the path.</summary>
    internal Vector3 ropeForward => CameraRight;

    internal Rope? idealHandGrabbedRope => ropeSpanning(handPosition);
    internal Rope? idealNearestHipRope => ropeSpanning(hipPosition);
    internal Rope? idealLegGrabbedRope => ropeSpanning(legPosition);

    /// <summary>The first segment in contact whose length spans the point.</summary>
    Rope? ropeSpanning(Vector3 point)
    {
        for (int i = 0; i < _collidedRopeBits.Count; i++)
        {
            var r = _collidedRopeBits[i].Object;
            if (r == null) continue;
            var u = r.Up;
            if (Vector3.Dot(u, point - r.Bottom) > 0f && Vector3.Dot(u, r.Top - point) > 0f) return r;
        }
        return null;
    }

    /// <summary>A segment destroyed or switched off is out of reach; held, it is let go of.</summary>
    void forgetMissingRopes()
    {
        if (_touchesRopes)
        {
            for (int i = _collidedRopeBits.Count - 1; i >= 0; i--)
                if (!usable(_collidedRopeBits[i].Object)) _collidedRopeBits.RemoveAt(i);
            _touchesRopes = _collidedRopeBits.Count > 0;
        }
        var held = _handGrabbedRope.Object;
        if (held != null && !usable(held))
        {
            // Let go of, as after a jump: the rest of that rope is not taken again at once.
            var other = _nearestHipRope ?? _legGrabbedRope;
            _freeTimedRope = usable(other) ? rootOf(other!) : Component.Alive(held) ? rootOf(held) : _freeTimedRope;
            _freeRopeTimer = Climbing.RopeIgnoreTime;
            _handGrabbedRope = default;
        }
        if (_nearestHipRope != null && !usable(_nearestHipRope)) _nearestHipRope = null;
        if (_legGrabbedRope != null && !usable(_legGrabbedRope)) _legGrabbedRope = null;
        if (_freeTimedRope != null && !Component.Alive(_freeTimedRope)) _freeTimedRope = null;
    }

    /// <summary>The rope a segment belongs to, named by its topmost segment (a lone segment is its own rope).</summary>
    static Rope rootOf(Rope r) => r.Root ?? r;

    static bool usable(Rope? r) => Component.Alive(r) && r!.IsActiveAndEnabled;

    /// <summary>Knocked down or dead: the hands let go of the rope (which is then ignored for a moment, as after a jump).</summary>
    void letGoOfRope()
    {
        var held = _handGrabbedRope.Object;
        if (held == null) return;
        _freeTimedRope = rootOf(held);
        _handGrabbedRope = default;
    }

    /// <summary>Frame step: taking hold, moving the hold while climbing, placing the body under the grip.</summary>
    void updateRope(float dt)
    {
        // No rope at hand and none held: nothing to take, place or follow (and no body points to work out).
        if ((!_touchesRopes || _collidedRopeBits.Count == 0) && !IsHangingOnRope)
        {
            _legGrabbedRope = null;
            _ropeAngle = 0f;
            return;
        }
        var hr = idealHandGrabbedRope;
        var hip = idealNearestHipRope;
        var leg = idealLegGrabbedRope;

        bool canGrab = hr != null && (IsRopeClimbing || !IsHangingOnRope) && !_isFalling && IsAlive;
        bool proceed = _relativeHeadHeight < 0f ? hr != null && !_isFalling && IsAlive : canGrab;
        if (proceed) takeHold(hr!);

        if (IsHangingOnRope)
        {
            if (proceed)
            {
                _legGrabbedRope = leg;
                _nearestHipRope = hip;
                if (hip != null)
                {
                    var hp = hip.Transform.Position;
                    var c = closestPointOnLine(hp - hip.Up * HipLineReach, hp + hip.Up * HipLineReach, hipPosition);
                    _relativeHipHeight = Vector3.Dot(hip.Up, c - hp);
                }
            }
            else if (_legGrabbedRope == null) _legGrabbedRope = leg;

            _wallJumpTimer = 0f;
            _ropeAngle = MathX.Lerp(_ropeAngle, currentRopeAngle, dt * RopeAngleRate);
            climbRope();
            placeOnRope(dt);

            // Climbed past the end of the held segment with nothing further to take: let go.
            var held = _handGrabbedRope.Object!;
            if (IsRopeClimbing && indexOfRopeBit(held) < 0)
            {
                _freeTimedRope = rootOf(held);
                _handGrabbedRope = default;
            }
        }
        if (!IsHangingOnRope)
        {
            _legGrabbedRope = null;
            _ropeAngle = 0f;
        }

        var bits = CollectionsMarshal.AsSpan(_collidedRopeBits);
        var hand = handPosition;
        for (int i = 0; i < bits.Length; i++)
        {
            var r = bits[i].Object;
            if (r == null || r == _handGrabbedRope.Object) continue;
            bits[i].LastLocalPosition = r.Transform.InverseTransformPoint(hand);
        }
    }

    /// <summary>
    /// Takes hold of the segment at the hands, unless it belongs to the rope just let go of (still ignored) and the
    /// hands are not already on that rope. Moving to another segment keeps the grab point where it is in the world.
    /// </summary>
    internal void takeHold(Rope hr)
    {
        var root = rootOf(hr);
        var held = _handGrabbedRope.Object;
        bool allowed = !(_freeRopeTimer > 0f) || root != _freeTimedRope || (held != null && rootOf(held) == root);
        if (!allowed) return;
        var grab = held != null ? held.Transform.TransformPoint(_handGrabbedRope.LastLocalPosition) : handPosition;
        _handGrabbedRope = new RopeBit { Object = hr, LastLocalPosition = hr.Transform.InverseTransformPoint(grab) };
        var p = hr.Transform.Position;
        var c = closestPointOnLine(p, p + hr.Up, headPosition);
        _relativeHeadHeight = Vector3.Dot(hr.Up, c - p);
    }

    /// <summary>
    /// The climb animation's rise moves the grip along the rope, at the climbing speed; never past the top of the
    /// topmost segment, where the rope hangs from (below, climbing past the end lets go).
    /// </summary>
    void climbRope()
    {
        float dy = _animator != null ? _animator.DeltaPosition.Y : 0f;
        if (dy == 0f) return;
        var held = _handGrabbedRope.Object!;
        _handGrabbedRope.LastLocalPosition += held.Transform.InverseTransformVector(ropeUp * (dy * Climbing.RopeClimbSpeed));
        if (!(dy > 0f) || rootOf(held) != held) return;
        var grip = held.Transform.TransformPoint(_handGrabbedRope.LastLocalPosition);
        float past = Vector3.Dot(held.Up, grip - held.Top);
        if (past > 0f) _handGrabbedRope.LastLocalPosition = held.Transform.InverseTransformPoint(grip - held.Up * past);
    }

    /// <summary>
    /// Draws the hands onto the grip, the body hanging a little behind the rope as seen from its facing; softly in
    /// the first half second of hanging.
    /// </summary>
    void placeOnRope(float dt)
    {
        var held = _handGrabbedRope.Object!;
        var position = Transform.Position;
        var g = held.Transform.TransformPoint(_handGrabbedRope.LastLocalPosition);
        var right = Transform.Right;
        g += right * Vector3.Dot(right, position - g);
        var forward = Transform.Forward;
        g += forward * Vector3.Dot(forward, held.Transform.Position - g);
        float behind = IsRopeClimbing ? ClimbingBehindRope : HangingBehindRope;
        g += Direction == CharacterDirection.Left ? ropeForward * behind : -ropeForward * behind;
        float soft = MathX.Clamp01(_hangTimer * RopeDrawGrowth + RopeDrawStart);
        Transform.Position = MathX.Lerp(position, g + (position - handPosition), dt * RopeDrawRate * soft);
    }

    /// <summary>Frame step, after the input latch: the climb command smoothed, and a firm climb calms the rope.</summary>
    void updateRopeClimb(float dt)
    {
        if (!IsHangingOnRope)
        {
            _ropeClimb = 0f;
            return;
        }
        var held = _handGrabbedRope.Object!;
        var r = _legGrabbedRope ?? held;
        var h = r.Velocity;
        h.Y = 0f;
        var o = r.OffsetToParent;
        o.Y = 0f;
        if (h.Length() > SwingingSpeed || o.Length() > SwingingOffset) _ropeClimb = MathX.Lerp(_ropeClimb, 0f, dt);
        else _ropeClimb = MathX.Lerp(_ropeClimb, _climbInput, dt * ClimbSmoothing);
        if (MathF.Abs(_climbInput) > HeldCommand) held.Calm();
    }

    /// <summary>Physics step, while hanging on a rope: the movement command swings the rope along the path.</summary>
    void swingRope(float dt)
    {
        var s = _legGrabbedRope ?? _nearestHipRope ?? _handGrabbedRope.Object;
        s?.ApplyVelocity(ropeForward * (_movement * dt * Climbing.SwingSpeed));
    }

    /// <summary>Jumping off a rope: the rope's speed taken over (capped at the rope jump strength), and the hands let go.</summary>
    Vector3 jumpOffRope()
    {
        var held = _handGrabbedRope.Object;
        if (held == null) return Vector3.Zero;
        var v = held.Velocity;
        float cap = Climbing.RopeJumpStrength;
        if (v.Length() > cap) v = Vector3.Normalize(v) * cap;
        _freeTimedRope = rootOf(held);
        _handGrabbedRope = default;
        return v;
    }
}
