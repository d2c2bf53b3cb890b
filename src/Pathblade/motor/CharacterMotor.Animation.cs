using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Motor;

// The motor's state published to the animation state machine, and the footsteps.
public sealed partial class CharacterMotor
{
    void updateAnimator(float dt)
    {
        var animator = _animator!;
        updateFeet(animator, dt);

        animator.SetFloat("Walk", MathF.Abs(_movement) * directionStrength, 0.05f, dt);
        animator.SetBool("IsJumping", _isJumping);
        animator.SetBool("IsGrounded", _isGrounded);
        animator.SetBool("IsPushing", _isPushing);
        animator.SetBool("IsHangingOnEdge", isHangingAtEdgeHeight);
        animator.SetBool("IsHangingOnRope", IsHangingOnRope);
        animator.SetBool("IsEdgeJumping", _isEdgeJumping);
        animator.SetBool("KnockOut", _isFalling && !_hasBeganFalling);
        animator.SetBool("KeepFalling", !IsAlive || (_isFalling && !_isStandingUp));
        animator.SetBool("WasJustHit", _wasJustHit);
        animator.SetBool("IsSliding", _isSliding);
        animator.SetBool("IsEdgeClimbing", _isEdgeClimbing);
        animator.SetBool("IsOnWall", IsOnWall);
        animator.SetBool("IsRopeClimbing", IsHangingOnRope && MathF.Abs(_ropeClimb) > 0.1f);
        animator.SetFloat("Climb", _ropeClimb);
        animator.SetFloat("Turn", MathX.DeltaAngle(bodyYaw, WalkAngle) / 180f);
        animator.SetBool("ComboBreak", _wantsToBreakCombo);
        animator.SetBool("SecondJump", _isSecondJumping);
        if (IsHangingOnRope) animator.SetFloat("Swing", Math.Clamp(_ropeAngle / 30f, -1f, 1f));

        animator.Speed = _speedUp;
    }

    /// <summary>
    /// Which foot leads in the walk cycle, and a step report whenever it changes while really walking.
    /// The first part of the cycle and its end belong to one foot, the middle to the other.
    /// </summary>
    void updateFeet(Animator animator, float dt)
    {
        float phase = MathX.Repeat(animator.GetCurrentStateInfo(0).NormalizedTime, 1f);
        float side = phase >= 0.7f || phase < 0.2f ? 1f : -1f;
        float foot = _movementInput * side;
        if (Direction == CharacterDirection.Left) foot = -foot;

        if (!_isGrounded)
        {
            _jumpLegTimer = 0.5f;
            return;
        }
        if (_jumpLegTimer > 0f) _jumpLegTimer -= dt;
        else animator.SetFloat("JumpLeg", foot);

        if (foot == _currentFoot) return;
        var v = velocity;
        float horizontal = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (horizontal > 1f && !_isSliding && _isOnWalkableSurface && !(_footDelay > 0f))
        {
            var bone = animator.GetBoneTransform(foot < 0f ? HumanBone.LeftFoot : HumanBone.RightFoot);
            if (bone != null)
            {
                SendMessage("OnStep", bone.Position);
                _footDelay = 0.2f;
            }
        }
        _currentFoot = foot;
    }
}
