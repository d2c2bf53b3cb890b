using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Motor;

// Ground sensing, walking, gravity, jumps, the dash, slides, pushing and falls.
public sealed partial class CharacterMotor
{
    static readonly Vector3 up = Vector3.UnitY;

    /// <summary>Whether a probe hit is to be ignored: volumes, layers that never touch ours, our own collider.</summary>
    bool isForeign(in RaycastHit hit, out SceneObject other)
    {
        other = null!;
        var c = hit.Collider;
        var o = c?.OwnerOrNull;
        if (c == null || o == null || c.IsTrigger || o == Object) return false;
        if (Runtime.Physics.GetIgnoreLayerCollision(o.Layer, Object.Layer)) return false;
        other = o;
        return true;
    }

    /// <summary>Degrees between the surface normal and the vertical; nearly level ground reads as exactly level.</summary>
    internal static float surfaceAngle(Vector3 normal)
    {
        float c = Vector3.Dot(up, normal);
        return c > 0.99f ? 0f : MathF.Acos(Math.Clamp(c, -1f, 1f)) * MathX.Rad2Deg;
    }

    void updateGround()
    {
        bool wasGrounded = _isGrounded;
        _isOnSlope = false;
        _isSliding = false;
        _isOnWalkableSurface = false;
        _isGrounded = false;

        var position = Transform.Position;
        var origin = position + new Vector3(0f, 0.1f, 0f);
        float length = Air.GroundThreshold + 0.1f;
        int count = Runtime.Physics.RaycastAll(origin, -up, length, _raycastHits, PhysicsWorld.DefaultRaycastLayers);
        if (count > BufferSize) count = BufferSize;
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref _raycastHits[i];
            if (!isForeign(hit, out var other)) continue;

            // Nobody stands on a live character's head: walk off it the way we face.
            if (other.Layer == CharacterLayer)
            {
                _movementInput = Direction == CharacterDirection.Left ? -1f : 1f;
                continue;
            }

            float angle = surfaceAngle(hit.Normal);
            if (angle < Slope.MaxWalkAngle) _isOnWalkableSurface = true;

            var forward = Transform.Forward;
            if (angle > Slope.MinSlopeAngle && angle < Slope.MaxSlopeAngle && Vector3.Dot(forward, hit.Normal) > 0f)
                probeSlopeAhead(origin + forward * 0.1f, length);

            if (!wasGrounded && !MathX.IsStrictlyPositive(_landDelay))
            {
                SendMessage("OnLand", -velocity.Y);
                _landDelay = 0.2f;
            }
            _isGrounded = true;
        }
        if (_isGrounded) _canDoSecondJump = true;
    }

    /// <summary>The slope goes on falling away a little further ahead: the character slides.</summary>
    void probeSlopeAhead(Vector3 origin, float length)
    {
        int count = Runtime.Physics.RaycastAll(origin, -up, length, _secondaryRaycastHits, PhysicsWorld.DefaultRaycastLayers);
        if (count > BufferSize) count = BufferSize;
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref _secondaryRaycastHits[i];
            if (!isForeign(hit, out var other) || other.Layer == CharacterLayer) continue;
            float angle = surfaceAngle(hit.Normal);
            if (angle > Slope.MinSlopeAngle && angle < Slope.MaxSlopeAngle)
            {
                _isOnSlope = true;
                _isSliding = true;
            }
        }
    }

    /// <summary>
    /// The first steep surface within reach along the yaw, probed at a share of the capsule's centre height.
    /// Live characters are never obstacles. The normal points back towards the character.
    /// </summary>
    internal SceneObject? findObstacle(float directionAngle, float heightFactor, float threshold, out Vector3 normal)
    {
        var d = Vector3.Transform(Vector3.UnitZ, MathX.Yaw(directionAngle));
        var origin = Transform.Position + up * (_capsule!.Center.Y * heightFactor);
        int count = Runtime.Physics.RaycastAll(origin, d, _capsule.Radius + threshold, _raycastHits, PhysicsWorld.DefaultRaycastLayers);
        if (count > BufferSize) count = BufferSize;
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref _raycastHits[i];
            if (!isForeign(hit, out var other) || other.Layer == CharacterLayer) continue;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(up, hit.Normal), -1f, 1f)) * MathX.Rad2Deg;
            if (angle <= Wall.MinAngle) continue;
            normal = -d;
            return other;
        }
        normal = Vector3.Zero;
        return null;
    }

    void updateWallAndObstacle()
    {
        _isWallSliding = false;
        if (_isGrounded)
        {
            _obstacle = findObstacle(WalkAngle, 0.3f, Walk.ObstacleThreshold, out _)
                ?? findObstacle(WalkAngle, 0.9f, Walk.ObstacleThreshold, out _);
            _wall = null;
            return;
        }
        _obstacle = null;
        updateWall();
    }

    void updatePush()
    {
        _isPushing = false;
        var d = Vector3.Transform(Vector3.UnitZ, MathX.Yaw(WalkAngle));
        var origin = Transform.Position + up * (_capsule!.Center.Y * height * 0.5f);
        int count = Runtime.Physics.RaycastAll(origin, d, Walk.PushThreshold + _capsule.Radius, _raycastHits, PhysicsWorld.DefaultRaycastLayers);
        if (count > BufferSize) count = BufferSize;
        for (int i = 0; i < count; i++)
        {
            if (isForeign(_raycastHits[i], out var other) && other.CompareTag("Pushable")) _isPushing = true;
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
        if (_isSliding && ((Direction == CharacterDirection.Left && _movement < -0.5f)
                           || (Direction == CharacterDirection.Right && _movement > 0.5f)))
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
            if (v.Z > 0.3f) Direction = CharacterDirection.Right;
            else if (v.Z < -0.3f) Direction = CharacterDirection.Left;
            v.Z = canMove ? MathX.Lerp(v.Z, target, acceleration * dt) : 0f;
        }
        else
        {
            // Once the stick has been let go for a moment, stop quickly on the ground.
            float f = _noMovementTimer > 0.1f && grounded ? 30f * dt : decceleration * dt;
            v.Z = MathX.Lerp(v.Z, 0f, f);
        }

        _lastMovementIntensity = MathF.Abs(v.Z) * strength / top;
        velocity = Vector3.Transform(new Vector3(0f, v.Y, v.Z), r);
    }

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
        int count = Runtime.Physics.OverlapSphere(Transform.Position, r + 0.5f, _colliders, PhysicsWorld.AllLayers);
        if (count > BufferSize) count = BufferSize;
        var push = Dash.Push.X * Forward + Dash.Push.Y * up;
        for (int i = 0; i < count; i++)
        {
            var o = _colliders[i]?.OwnerOrNull;
            if (o == null || o == Object || o.Layer != Object.Layer || _dashHits.Contains(o)) continue;
            o.GetComponent<RigidBody>()?.AddForce(push, ForceMode.Force);
            var motor = o.GetComponent<CharacterMotor>();
            if (motor != null && !motor.IsInvincible) motor.KnockOut(true);
            _dashHits.Add(o);
        }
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
        if (_isGrounded)
        {
            // Pressed onto the ground while moving, on slopes and just after landing; settled, no gravity at all.
            if (_noMovementTimer < 0.1f || _isOnSlope || _groundTimer < 0.2f)
            {
                if (_jumpTimer < 0.1f) velocity -= gravity * (_isDashing ? 10f : 2f);
                else velocity -= gravity;
            }
            return;
        }
        velocity -= gravity;
    }

    // --- frame step parts ---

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

    void applyJump()
    {
        if (_isGrounded || velocity.Y < 0f) _isEdgeJumping = false;

        if (!_wantsToJump || _isFalling) return;
        if (!(_isGrounded || _canDoSecondJump || IsHangingOnEdge || IsHangingOnRope || IsOnWall)) return;
        if (MathX.IsStrictlyPositive(_jumpTimer)) return;

        _isDashing = false;
        _postDashGravityTimer = 0f;
        if (_isDoingCombo) _wantsToBreakCombo = true;
        _jumpTimer = 0.25f;

        var v = velocity;
        v.Y = _isGrounded ? Air.GroundJumpStrength : Air.AirJumpStrength;
        if (IsOnWall)
        {
            v += _wallNormal * Wall.JumpStrength;
            _wallJumpTimer = Wall.JumpTime;
            if (Vector3.Dot(_wallNormal, Transform.Forward) < 0f) flipDirection();
        }
        else if (IsHangingOnEdge)
        {
            if (!_isEdgeClimbing) _isEdgeJumping = true;
            _isEdgeClimbing = false;
        }
        else if (IsHangingOnRope)
            v += jumpOffRope();
        else if (!_isGrounded && _canDoSecondJump)
        {
            _secondJumpTimer = 0.4f;
            _canDoSecondJump = false;
            _isSecondJumping = true;
        }
        velocity = v;

        releaseEdge();
        _wantsToJump = false;
        _isJumping = true;
    }

    void flipDirection() =>
        Direction = Direction == CharacterDirection.Right ? CharacterDirection.Left : CharacterDirection.Right;

    void updateSlide()
    {
        if (!_isSliding && !_isWallSliding) return;
        var p = Transform.Position;
        SendMessage("OnSlide", _isWallSliding ? p + new Vector3(0f, 0.5f, 0f) : p);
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
        if (!IsInvincible) _invincibilityTimer = 1f;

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
