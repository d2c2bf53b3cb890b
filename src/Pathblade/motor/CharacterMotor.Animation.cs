using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Motor;

// The motor's state published to the animation state machine, the footsteps and limb IK.
public sealed partial class CharacterMotor
{
    /// <summary>Damping time of the walk blend, seconds.</summary>
    const float WalkBlendDamping = 0.05f;
    /// <summary>The swing angle on a rope, degrees, that shows as a full swing.</summary>
    const float FullSwingAngle = 30f;
    /// <summary>A climb command smoothed past this shows as climbing the rope.</summary>
    const float RopeClimbShown = 0.1f;
    /// <summary>The walk cycle from this phase round to that one belongs to one foot, the middle to the other.</summary>
    const float OneFootFrom = 0.7f, OneFootUntil = 0.2f;
    /// <summary>Seconds after leaving the ground before the legs follow the walk cycle again.</summary>
    const float JumpLegTime = 0.5f;
    /// <summary>Steps are reported only above this horizontal speed, and at most one per this many seconds.</summary>
    const float StepSpeed = 1f, StepDelay = 0.2f;

    void updateAnimator(float dt)
    {
        var animator = _animator!;
        updateFeet(animator, dt);

        animator.SetFloat("Walk", MathF.Abs(_movement) * directionStrength, WalkBlendDamping, dt);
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
        animator.SetBool("IsRopeClimbing", IsHangingOnRope && MathF.Abs(_ropeClimb) > RopeClimbShown);
        animator.SetFloat("Climb", _ropeClimb);
        // Signed the way the body turns, so a turn about leans into it from its first frame.
        animator.SetFloat("Turn", turnLeft(bodyYaw) / 180f);
        animator.SetBool("ComboBreak", _wantsToBreakCombo);
        animator.SetBool("SecondJump", _isSecondJumping);
        if (IsHangingOnRope) animator.SetFloat("Swing", Math.Clamp(_ropeAngle / FullSwingAngle, -1f, 1f));

        animator.Speed = _speedUp;
    }

    /// <summary>
    /// Which foot leads in the walk cycle, and a step report whenever it changes while really walking.
    /// The first part of the cycle and its end belong to one foot, the middle to the other.
    /// </summary>
    void updateFeet(Animator animator, float dt)
    {
        float phase = MathX.Repeat(animator.GetCurrentStateInfo(0).NormalizedTime, 1f);
        float side = phase >= OneFootFrom || phase < OneFootUntil ? 1f : -1f;
        float foot = _movementInput * side;
        if (Direction == CharacterDirection.Left) foot = -foot;

        if (!_isGrounded)
        {
            _jumpLegTimer = JumpLegTime;
            return;
        }
        if (_jumpLegTimer > 0f) _jumpLegTimer -= dt;
        else animator.SetFloat("JumpLeg", foot);

        if (foot == _currentFoot) return;
        var v = velocity;
        float horizontal = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (horizontal > StepSpeed && !_isSliding && _isOnWalkableSurface && !(_footDelay > 0f))
        {
            var bone = animator.GetBoneTransform(foot < 0f ? HumanBone.LeftFoot : HumanBone.RightFoot);
            if (bone != null)
            {
                SendMessage("OnStep", bone.Position);
                _footDelay = StepDelay;
            }
        }
        _currentFoot = foot;
    }

    /// <summary>Frame step: limb IK onto edges and ropes; the animated pose stands as it is until then.</summary>
    void updateIK(float dt) { }
}
