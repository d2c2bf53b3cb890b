using System.Numerics;
using Pathblade.Runtime;

namespace Pathblade.Motor;

// Jumps: from the ground, the second jump in the air, off walls, edges and ropes.
public sealed partial class CharacterMotor
{
    /// <summary>Seconds after a jump before another can be taken.</summary>
    const float JumpLockout = 0.25f;
    /// <summary>
    /// While more than this is left of the lock-out the jump is still rising: no ground press, no edge catch, and
    /// the jump animation flag stays up.
    /// </summary>
    const float JumpRiseTime = 0.1f;
    /// <summary>Seconds the second jump's animation window lasts.</summary>
    const float SecondJumpWindow = 0.4f;

    void applyJump()
    {
        if (_isGrounded || velocity.Y < 0f) _isEdgeJumping = false;

        if (!_wantsToJump || _isFalling) return;
        if (!(_isGrounded || _canDoSecondJump || IsHangingOnEdge || IsHangingOnRope || IsOnWall)) return;
        if (MathX.IsStrictlyPositive(_jumpTimer)) return;

        _isDashing = false;
        _postDashGravityTimer = 0f;
        if (_isDoingCombo) _wantsToBreakCombo = true;
        _jumpTimer = JumpLockout;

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
            _secondJumpTimer = SecondJumpWindow;
            _canDoSecondJump = false;
            _isSecondJumping = true;
        }
        velocity = v;

        releaseEdge();
        _wantsToJump = false;
        _isJumping = true;
        _isRisingFromJump = true;
    }

    void flipDirection() =>
        Direction = Direction == CharacterDirection.Right ? CharacterDirection.Left : CharacterDirection.Right;
}
