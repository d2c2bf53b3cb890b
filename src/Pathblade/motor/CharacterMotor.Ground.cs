using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Motor;

// Ground sensing, walking, gravity, slides, pushing and falls.
public sealed partial class CharacterMotor
{
    /// <summary>The ground probes start this far above the feet (and reach as much further).</summary>
    const float ProbeRaise = 0.1f;
    /// <summary>How far ahead the slope probe looks for the slope going on.</summary>
    const float SlopeLookAhead = 0.1f;
    /// <summary>Seconds after a landing message before another may be sent.</summary>
    const float LandMessageDelay = 0.2f;
    /// <summary>The two obstacle probes, as shares of the capsule's centre height.</summary>
    const float LowObstacleHeight = 0.3f, HighObstacleHeight = 0.9f;
    /// <summary>A command past this (either way) counts as held.</summary>
    const float HeldCommand = 0.5f;
    /// <summary>Sliding down a slope faster than this along the path turns the character that way.</summary>
    const float SlopeFacingSpeed = 0.3f;
    /// <summary>Once the command has been let go this long on the ground, the character stops at this rate.</summary>
    const float QuickStopAfter = 0.1f, QuickStopRate = 30f;
    /// <summary>Gravity presses a grounded character on while it moved this recently or landed this recently.</summary>
    const float PressAfterMoving = 0.1f, PressAfterLanding = 0.2f;
    /// <summary>How much harder than gravity the ground press is, walking and dashing.</summary>
    const float GroundPress = 2f, DashGroundPress = 10f;
    /// <summary>Seconds of invincibility a character lying on the ground gets.</summary>
    const float LyingInvincibility = 1f;
    /// <summary>A wall slide's dust rises this far above the feet.</summary>
    const float WallSlideDustHeight = 0.5f;
    /// <summary>Walking up to another live character stops this far short of its body.</summary>
    const float CharacterGap = 0.05f;
    /// <summary>Faster than this (m/s) the body predicts its contacts even on the ground: faster than any run.</summary>
    const float PredictionSpeed = 6f;
    /// <summary>Coming down faster than this (m/s) it predicts them too: the probe finds the ground before the feet do.</summary>
    const float PredictionFallSpeed = 1f;

    void updateGround()
    {
        bool wasGrounded = _isGrounded;
        _isOnSlope = false;
        _isSliding = false;
        _isOnWalkableSurface = false;
        _isGrounded = false;
        _isOnLevelGround = true;

        var position = Transform.Position;
        var origin = position + new Vector3(0f, ProbeRaise, 0f);
        float length = Air.GroundThreshold + ProbeRaise;
        int count = probeGround(origin, length);
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref _raycastHits[i];
            var other = ownerOf(hit);

            // Nobody stands on a live character's head: walk off it the way we face.
            if (other.Layer == CharacterLayer)
            {
                _movementInput = Direction == CharacterDirection.Left ? -1f : 1f;
                continue;
            }

            float angle = surfaceAngle(hit.Normal);
            if (angle < Slope.MaxWalkAngle) _isOnWalkableSurface = true;
            if (angle != 0f) _isOnLevelGround = false;

            var forward = Transform.Forward;
            if (angle > Slope.MinSlopeAngle && angle < Slope.MaxSlopeAngle && Vector3.Dot(forward, hit.Normal) > 0f)
                probeSlopeAhead(origin + forward * SlopeLookAhead, length);

            if (!wasGrounded && !MathX.IsStrictlyPositive(_landDelay))
            {
                SendMessage("OnLand", -velocity.Y);
                _landDelay = LandMessageDelay;
            }
            _isGrounded = true;
        }
        if (_isGrounded) _canDoSecondJump = true;
        if (!_isGrounded || !(velocity.Y > 0f)) _isRisingFromJump = false;
    }

    /// <summary>The slope goes on falling away a little further ahead: the character slides.</summary>
    void probeSlopeAhead(Vector3 origin, float length)
    {
        int count = probe(origin, -up, length, _secondaryRaycastHits);
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref _secondaryRaycastHits[i];
            if (ownerOf(hit).Layer == CharacterLayer) continue;
            float angle = surfaceAngle(hit.Normal);
            if (angle > Slope.MinSlopeAngle && angle < Slope.MaxSlopeAngle)
            {
                _isOnSlope = true;
                _isSliding = true;
            }
        }
    }

    void updateWallAndObstacle()
    {
        _isWallSliding = false;
        if (_isGrounded)
        {
            _obstacle = findObstacle(WalkAngle, LowObstacleHeight, Walk.ObstacleThreshold, out _)
                ?? findObstacle(WalkAngle, HighObstacleHeight, Walk.ObstacleThreshold, out _);
            _wall = null;
            return;
        }
        _obstacle = null;
        updateWall();
    }

    void updatePush()
    {
        _isPushing = false;
        var d = yawDirection(WalkAngle);
        // Half the product of centre height and body height: about chest high on the game's characters.
        var origin = Transform.Position + up * (_capsule!.Center.Y * height * 0.5f);
        int count = probe(origin, d, Walk.PushThreshold + _capsule.Radius, _raycastHits);
        for (int i = 0; i < count; i++)
        {
            if (ownerOf(_raycastHits[i]).CompareTag("Pushable")) _isPushing = true;
        }
    }

    Vector3 velocity
    {
        get => _body!.Velocity;
        set => _body!.Velocity = value;
    }

    // --- the physics step ---

    internal void applyMovement(float dt)
    {
        _lastMovementIntensity = 0f;
        if (_isDashing)
        {
            stepDash(dt);
            return;
        }
        if (IsHangingOnEdge)
        {
            decideEdgeClimb();
            return;
        }
        if (IsHangingOnRope)
        {
            velocity = Vector3.Zero;
            swingRope(dt);
            return;
        }
        walk(dt);
    }

    void walk(float dt)
    {
        var r = MathX.Yaw(Angle);
        var v = Vector3.Transform(velocity, Quaternion.Inverse(r));
        bool grounded = _isGrounded;
        float speed = grounded ? Walk.Speed : Air.Speed;
        float acceleration = grounded ? Walk.Acceleration : Air.Acceleration;
        float decceleration = grounded ? Walk.Decceleration : Air.Decceleration;
        float top = speed * _speedUp;

        bool canMove = !grounded || _isOnWalkableSurface;
        if (_isSliding && ((Direction == CharacterDirection.Left && _movement < -HeldCommand)
                           || (Direction == CharacterDirection.Right && _movement > HeldCommand)))
            canMove = true;

        float strength = directionStrength;
        float target = top * _movement * strength;
        if (!grounded && MathX.IsStrictlyPositive(_wallJumpTimer))
        {
            // Just pushed off a wall: no air control for a moment.
        }
        else if (_isFalling)
            v.Z = MathX.Lerp(v.Z, 0f, decceleration * dt);
        else if (canMove && MathX.IsStrictlyPositive(MathF.Abs(_movement)))
            v.Z = MathX.Lerp(v.Z, target, acceleration * dt);
        else if (_isOnSlope)
        {
            if (v.Z > SlopeFacingSpeed) Direction = CharacterDirection.Right;
            else if (v.Z < -SlopeFacingSpeed) Direction = CharacterDirection.Left;
            v.Z = canMove ? MathX.Lerp(v.Z, target, acceleration * dt) : 0f;
        }
        else
        {
            // Once the stick has been let go for a moment, stop quickly on the ground.
            float f = _noMovementTimer > QuickStopAfter && grounded ? QuickStopRate * dt : decceleration * dt;
            v.Z = MathX.Lerp(v.Z, 0f, f);
        }

        v.Z = keepClearOfCharacters(v.Z, r, dt);
        _lastMovementIntensity = MathF.Abs(v.Z) * strength / top;
        velocity = Vector3.Transform(new Vector3(0f, v.Y, v.Z), r);
    }

    /// <summary>
    /// Live characters are solid to one another, but walking never shoves one: moving along the path towards a live
    /// character ahead stops a hand's breadth short of its body, and the other stays where it stands. (A knocking
    /// dash still throws it; fallen and dead characters lie on a layer that live ones pass through.)
    /// </summary>
    float keepClearOfCharacters(float along, Quaternion path, float dt)
    {
        if (!MathX.IsStrictlyPositive(MathF.Abs(along)) || !(dt > 0f)) return along;
        float sign = MathF.Sign(along);
        var d = Vector3.Transform(Vector3.UnitZ, path) * sign;
        float radius = _capsule!.Radius;
        var origin = Transform.Position + up * _capsule.Center.Y;
        // Far enough to see one coming the other way as fast.
        // What the frame step gathered around the character still serves while no shape has moved since.
        int count = probe(origin, d, radius + CharacterGap + 2f * MathF.Abs(along) * dt, _secondaryRaycastHits, gather: false);
        float nearest = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref _secondaryRaycastHits[i];
            if (ownerOf(hit).Layer == CharacterLayer && hit.Distance < nearest) nearest = hit.Distance;
        }
        if (nearest == float.MaxValue) return along;
        // Half the room a step: two walking into each other meet in the middle without either closing it all.
        float room = MathF.Max(0f, nearest - radius - CharacterGap) * 0.5f;
        return sign * MathF.Min(MathF.Abs(along), room / dt);
    }

    internal void applyGravity(float dt)
    {
        float g = Air.Gravity;
        if (!IsAlive)
        {
            velocity -= new Vector3(0f, g * dt, 0f);
            return;
        }
        if (IsOnWall && velocity.Y < 0f) g = Wall.Gravity;
        var gravity = new Vector3(0f, g * dt, 0f);
        if (IsHangingOnEdge)
        {
            holdOnEdge(dt);
            return;
        }
        if (IsHangingOnRope) return;
        // The hover after a dash.
        if (!_isGrounded && !_isDashing && _postDashGravityTimer > 0f) return;
        // A jump still rising has left the ground even while the frame's probe still sees the floor under the feet:
        // ordinary gravity, so a jump from a standstill peaks as high as one from a run, at any frame rate. After a
        // long frame the lock-out may have run out before the body left the probe's reach: still rising from it.
        if (_isGrounded && (_jumpTimer >= JumpRiseTime || _isRisingFromJump))
        {
            velocity -= gravity;
            return;
        }
        if (_isGrounded)
        {
            // Pressed onto the ground while moving, on slopes and just after landing; settled, no gravity at all.
            if (_noMovementTimer < PressAfterMoving || _isOnSlope || _groundTimer < PressAfterLanding)
            {
                if (_jumpTimer < JumpRiseTime) velocity -= gravity * (_isDashing ? DashGroundPress : GroundPress);
                else velocity -= gravity;
            }
            return;
        }
        velocity -= gravity;
    }

    /// <summary>
    /// Contact prediction keeps a fast body from sinking into what it lands on or running through a thin wall. A body
    /// walking on level ground needs none, and for a crowd it is the dearest part of a physics step; so it is on for
    /// dashes, the air and landings, slopes, knock-downs and anything faster than a run.
    /// </summary>
    internal void applyContactPrediction()
    {
        var body = _body;
        if (body == null || !_predictsContacts) return;
        var v = velocity;
        body.ContinuousCollision = _isDashing || !_isGrounded || !_isOnLevelGround || _isFalling
            || v.Y < -PredictionFallSpeed || v.LengthSquared() > PredictionSpeed * PredictionSpeed;
    }

    // --- frame step parts ---

    void updateSlide()
    {
        if (!_isSliding && !_isWallSliding) return;
        var p = Transform.Position;
        SendMessage("OnSlide", _isWallSliding ? p + new Vector3(0f, WallSlideDustHeight, 0f) : p);
    }

    void updateFall()
    {
        if (!_isFalling)
        {
            _isStandingUp = false;
            _isTemporaryFall = false;
            _hasBeganFalling = false;
            return;
        }
        if (_isTemporaryFall && IsAlive) _wantsToStandUp = true;

        var current = _animator!.GetCurrentStateInfo(0);
        var next = _animator.GetNextStateInfo(0);
        if (current.IsName("Knock Out") || next.IsName("Knock Out"))
        {
            _hasBeganFalling = true;
            return;
        }
        if (!_hasBeganFalling) return;

        // Lying on the ground: nobody can knock the character down again.
        if (!IsInvincible) _invincibilityTimer = LyingInvincibility;

        bool standing = current.IsName("Standing") || next.IsName("Standing");
        if (_wantsToStandUp && _isGrounded)
        {
            _wantsToStandUp = false;
            _isStandingUp = true;
            if (standing) _isFalling = false;
            return;
        }
        if (standing) _hasBeganFalling = false;
    }
}
