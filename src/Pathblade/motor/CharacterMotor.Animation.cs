using System.Numerics;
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
    /// <summary>An IK weight above this acts.</summary>
    const float IKOn = 0.01f;
    /// <summary>IK weights follow their goals at this rate, the body offsets at that one.</summary>
    const float WeightRate = 10f, OffsetRate = 4f;
    /// <summary>How far along the rope's cross axis the hips hang, climbing and hanging still.</summary>
    const float ClimbingHipOffset = 0.05f, HangingHipOffset = 0.25f;
    /// <summary>Without a hip segment the hips hang this far below the anchor's line.</summary>
    const float HipBelowAnchor = 0.2f;
    /// <summary>The hips close on their goal at this rate (per unit of distance and per second).</summary>
    const float HipRate = 4f;
    /// <summary>The head leans towards a point this far ahead of the anchor, raised by this share of the height.</summary>
    const float HeadAhead = 0.4f, HeadRaise = 0.2f;
    /// <summary>The grips lie this far behind the anchor, this far apart along the rope, twisted this much across it.</summary>
    const float GripBehind = 0.15f, GripSpread = 0.1f, GripTwist = 0.03f;
    /// <summary>The head keeps at least this far in front of the grip.</summary>
    const float HeadClearance = 0.6f;
    /// <summary>Shares of each correction the rig's chains give their first and last bone.</summary>
    const float RootBoneWeight = 0.5f, EndBoneWeight = 1f;

    /// <summary>The parameters the motor writes every frame, by the names the controllers use.</summary>
    internal enum Parameter
    {
        Walk, IsJumping, IsGrounded, IsPushing, IsHangingOnEdge, IsHangingOnRope, IsEdgeJumping, KnockOut, KeepFalling,
        WasJustHit, IsSliding, IsEdgeClimbing, IsOnWall, IsRopeClimbing, Climb, Turn, ComboBreak, SecondJump, Swing,
        JumpLeg,
    }

    static readonly string[] parameterNames = Enum.GetNames<Parameter>();

    static readonly AnimatorParameterKind[] parameterKinds = Kinds();

    static AnimatorParameterKind[] Kinds()
    {
        var kinds = new AnimatorParameterKind[parameterNames.Length];
        Array.Fill(kinds, AnimatorParameterKind.Bool);
        foreach (var p in new[] { Parameter.Walk, Parameter.Climb, Parameter.Turn, Parameter.Swing, Parameter.JumpLeg })
            kinds[(int)p] = AnimatorParameterKind.Float;
        return kinds;
    }

    /// <summary>
    /// The parameter's handle in this character's animator, found by name on its first use (so a controller without
    /// it is reported when the motor first needs it, as before) and kept: a write then costs an array store.
    /// </summary>
    AnimatorParameterId parameter(Parameter p)
    {
        var animator = _animator!;
        if (_parametersOf != animator)
        {
            Array.Clear(_parameterIds);
            _parametersOf = animator;
            _slotsController = null;
        }
        ref var id = ref _parameterIds[(int)p];
        if (id.Name == null) id = animator.ParameterId(parameterNames[(int)p], parameterKinds[(int)p]);
        if (_slotsController != null && ReferenceEquals(id.Controller, _slotsController)) _parameterSlots[(int)p] = id.Index;
        return id;
    }

    /// <summary>A parameter whose handle has not been found yet (see <see cref="_parameterSlots"/>).</summary>
    const int UnfoundSlot = int.MinValue;

    /// <summary>
    /// The animator's parameter values while its controller is still the one the slots were taken in, for writes
    /// straight into the slots (what the setters would store); null while the writes must go through the handles.
    /// </summary>
    float[]? parameterValues(Animator animator)
    {
        if (_parametersOf != animator) return null;
        var values = animator.ValuesWhileUsing(_slotsController);
        if (values != null) return values;
        // Another controller: each slot is taken again from its handle at its next write.
        var c = animator.ControllerInUse;
        if (c == null) return null;
        _slotsController = c;
        Array.Fill(_parameterSlots, UnfoundSlot);
        return animator.ValuesWhileUsing(c);
    }

    void setBool(Animator animator, float[]? values, Parameter p, bool value)
    {
        int slot = values != null ? _parameterSlots[(int)p] : UnfoundSlot;
        if (slot >= 0) values![slot] = value ? 1f : 0f;
        else if (slot == UnfoundSlot) animator.SetBool(parameter(p), value);
    }

    void setFloat(Animator animator, float[]? values, Parameter p, float value)
    {
        int slot = values != null ? _parameterSlots[(int)p] : UnfoundSlot;
        if (slot >= 0) animator.WriteFloat(slot, value);
        else if (slot == UnfoundSlot) animator.SetFloat(parameter(p), value);
    }

    void setFloat(Animator animator, float[]? values, Parameter p, float value, float dampTime, float dt)
    {
        int slot = values != null ? _parameterSlots[(int)p] : UnfoundSlot;
        if (slot >= 0) animator.DampFloat(slot, value, dampTime, dt);
        else if (slot == UnfoundSlot) animator.SetFloat(parameter(p), value, dampTime, dt);
    }

    void updateAnimator(float dt)
    {
        var animator = _animator!;
        updateFeet(animator, dt);

        var values = parameterValues(animator);
        float yaw = bodyYaw;
        setFloat(animator, values, Parameter.Walk, MathF.Abs(_movement) * directionStrengthAt(yaw), WalkBlendDamping, dt);
        setBool(animator, values, Parameter.IsJumping, _isJumping);
        setBool(animator, values, Parameter.IsGrounded, _isGrounded);
        setBool(animator, values, Parameter.IsPushing, _isPushing);
        setBool(animator, values, Parameter.IsHangingOnEdge, isHangingAtEdgeHeight);
        setBool(animator, values, Parameter.IsHangingOnRope, IsHangingOnRope);
        setBool(animator, values, Parameter.IsEdgeJumping, _isEdgeJumping);
        setBool(animator, values, Parameter.KnockOut, _isFalling && !_hasBeganFalling);
        setBool(animator, values, Parameter.KeepFalling, !IsAlive || (_isFalling && !_isStandingUp));
        setBool(animator, values, Parameter.WasJustHit, _wasJustHit);
        setBool(animator, values, Parameter.IsSliding, _isSliding);
        setBool(animator, values, Parameter.IsEdgeClimbing, _isEdgeClimbing);
        setBool(animator, values, Parameter.IsOnWall, IsOnWall);
        setBool(animator, values, Parameter.IsRopeClimbing, IsHangingOnRope && MathF.Abs(_ropeClimb) > RopeClimbShown);
        setFloat(animator, values, Parameter.Climb, _ropeClimb);
        // Signed the way the body turns, so a turn about leans into it from its first frame.
        setFloat(animator, values, Parameter.Turn, turnLeft(yaw) / 180f);
        setBool(animator, values, Parameter.ComboBreak, _wantsToBreakCombo);
        setBool(animator, values, Parameter.SecondJump, _isSecondJumping);
        if (IsHangingOnRope) setFloat(animator, values, Parameter.Swing, Math.Clamp(_ropeAngle / FullSwingAngle, -1f, 1f));

        animator.Speed = _speedUp;
    }

    /// <summary>
    /// Which foot leads in the walk cycle, and a step report whenever it changes while really walking.
    /// The first part of the cycle and its end belong to one foot, the middle to the other.
    /// </summary>
    void updateFeet(Animator animator, float dt)
    {
        float phase = MathX.Repeat(animator.GetCurrentNormalizedTime(0), 1f);
        float side = phase >= OneFootFrom || phase < OneFootUntil ? 1f : -1f;
        float foot = _movementInput * side;
        if (Direction == CharacterDirection.Left) foot = -foot;

        if (!_isGrounded)
        {
            _jumpLegTimer = JumpLegTime;
            return;
        }
        if (_jumpLegTimer > 0f) _jumpLegTimer -= dt;
        else setFloat(animator, parameterValues(animator), Parameter.JumpLeg, foot);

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

    /// <summary>
    /// Frame step, after the animation has posed the character: hands onto a ledge's corners or a rope, the hips and
    /// the upper body drawn onto a rope, with weights that fade in and out. A missing bone skips its step.
    /// </summary>
    void updateIK(float dt)
    {
        ensureIKBones();
        var held = _handGrabbedRope.Object;
        bool onRope = held != null;
        float side = Direction == CharacterDirection.Left ? 1f : -1f;
        var f = onRope ? held!.Forward : Vector3.Zero;
        var u = onRope ? held!.Up : Vector3.Zero;
        var leftHand = IK.LeftHand;
        var rightHand = IK.RightHand;
        var head = IK.Head;
        // Only a rope or hips still drawn towards one move the hips.
        var hips = onRope || _hipIKIntensity > IKOn ? _animator?.GetBoneTransform(HumanBone.Hips) : null;

        // 1. What the weights head for.
        float headGoal, hipGoal;
        if (onRope)
        {
            float swing = Math.Clamp(_ropeAngle / FullSwingAngle, -1f, 1f);
            float climb = MathF.Abs(_ropeClimb);
            headGoal = 1f - climb * climb * climb * climb * (1f - MathF.Abs(swing));
            hipGoal = 1f;
        }
        else
        {
            _relativeHeadPosition = Vector3.Zero;
            headGoal = 0f;
            hipGoal = 0f;
            // Rope grips mean nothing off the rope; left over, they would pull the hands off a ledge.
            _relativeLeftHandPosition = Vector3.Zero;
            _relativeRightHandPosition = Vector3.Zero;
        }

        // 2. Hands on the ledge's corners.
        float armGoal = headGoal;
        if (IsHangingOnEdge)
        {
            var edge = _edge!;
            if (leftHand != null) solve(_leftArmIK, IK.LeftArmChain, leftHand, edge.LeftPoint, _armIKIntensity);
            if (rightHand != null) solve(_rightArmIK, IK.RightArmChain, rightHand, edge.RightPoint, _armIKIntensity);
            armGoal = _isEdgeClimbing ? headGoal : 1f;
        }

        // 3. The rope anchor at head height; 4. where the hips should hang.
        var anchor = onRope ? held!.Transform.Position + u * _relativeHeadHeight : Vector3.Zero;
        var hipGoalOffset = Vector3.Zero;
        float newHipOffset = _ropeHipOffset;
        var hipRope = _nearestHipRope;
        if (onRope && hips != null)
        {
            newHipOffset = IsRopeClimbing ? ClimbingHipOffset : HangingHipOffset;
            Vector3 hipBase;
            if (hipRope != null)
                hipBase = hipRope.Transform.Position + hipRope.Up * _relativeHipHeight + hipRope.Forward * (side * _ropeHipOffset);
            else
                hipBase = anchor + (hipPosition - handPosition) - u * HipBelowAnchor + f * (side * _ropeHipOffset);
            hipGoalOffset = hipBase - hips.Position;
        }

        // 5. The hips move towards last frame's goal.
        if (_hipIKIntensity > IKOn && hips != null)
        {
            var hp = hips.Position;
            var g = hp + _relativeHipPosition;
            hips.Position = MathX.Lerp(hp, g, _hipIKIntensity * (HipRate * Vector3.Distance(hp, g) + HipRate * dt));
        }

        // 6. Where the head should lean: towards the rope ahead of the anchor, at the body's own reach.
        var headGoalOffset = Vector3.Zero;
        if (onRope && hipRope != null && head != null && hips != null)
        {
            var p = anchor + f * (side * HeadAhead);
            var hp = hips.Position;
            var towards = p - hp;
            if (towards.LengthSquared() > 1e-12f)
            {
                var q = hp + Vector3.Normalize(towards) * Vector3.Distance(head.Position, hp)
                    + hipRope.Up * (HeadRaise * height);
                headGoalOffset = q - head.Position;
            }
        }

        // 7. The upper body bends the head towards its goal.
        if (_headIKIntensity > IKOn && head != null)
            solve(_headIK, IK.UpperBodyChain, head, head.Position + _relativeHeadPosition, _headIKIntensity);

        // 8. The hands' grips on the rope, one above the other.
        Vector3 leftGoal = Vector3.Zero, rightGoal = Vector3.Zero;
        if (onRope)
        {
            var grip = anchor - f * (side * GripBehind);
            var across = Vector3.Cross(u, f);
            leftGoal = grip - u * GripSpread + across * GripTwist;
            rightGoal = grip + u * GripSpread - across * GripTwist;
            _relativeLeftHandPosition = leftHand != null ? leftGoal - leftHand.Position : Vector3.Zero;
            _relativeRightHandPosition = rightHand != null ? rightGoal - rightHand.Position : Vector3.Zero;
        }

        // 9. The arms reach for their goals.
        if (_armIKIntensity > IKOn)
        {
            if (leftHand != null) solve(_leftArmIK, IK.LeftArmChain, leftHand, leftHand.Position + _relativeLeftHandPosition, _armIKIntensity);
            if (rightHand != null) solve(_rightArmIK, IK.RightArmChain, rightHand, rightHand.Position + _relativeRightHandPosition, _armIKIntensity);
        }

        // 10. Hanging still, a hand short of its grip moves the hips under it, and the head keeps clear of the rope.
        if (onRope && !IsRopeClimbing)
        {
            var facing = Direction == CharacterDirection.Right ? -f : f;
            var hand = leftHand ?? rightHand;
            var goal = leftHand != null ? leftGoal : rightGoal;
            if (hand != null)
            {
                newHipOffset -= Vector3.Dot(facing, hand.Position - goal) * _armIKIntensity;
                if (head != null)
                {
                    float d = Vector3.Dot(facing, head.Position - goal);
                    if (d < HeadClearance) headGoalOffset += facing * (HeadClearance - d);
                }
            }
        }

        // 11. Blending.
        float blend = dt * WeightRate;
        _armIKIntensity = MathX.Lerp(_armIKIntensity, armGoal, blend);
        _headIKIntensity = MathX.Lerp(_headIKIntensity, headGoal, blend);
        _hipIKIntensity = MathX.Lerp(_hipIKIntensity, hipGoal, blend);
        if (onRope) _ropeHipOffset = newHipOffset;
        _relativeHipPosition = MathX.Lerp(_relativeHipPosition, hipGoalOffset, dt * OffsetRate);
        _relativeHeadPosition = MathX.Lerp(_relativeHeadPosition, headGoalOffset, dt * OffsetRate);
    }

    static void solve(IK solver, in IKChain chain, Transform end, Vector3 goal, float weight)
    {
        if (chain.IsEmpty) return;
        solver.Target = end;
        solver.Bones = chain.Bones;
        solver.UpdateMove(goal, 0f, weight, chain.Iterations);
    }

    /// <summary>
    /// Chains and end bones left empty in the character's settings are taken from its humanoid rig once the rig
    /// exists (and again after it is rebuilt, say for a new costume). Without such bones the IK steps do nothing.
    /// </summary>
    void ensureIKBones()
    {
        var animator = _animator;
        if (animator == null || !IK.FromRig) return;
        if (_ikFromRig == 0) _ikFromRig = (IK.LeftHand == null ? 1 : 0) | (IK.RightHand == null ? 2 : 0) | (IK.Head == null ? 4 : 0) | 8;
        // The bones found last time are still named and nothing anywhere has gone since: they all still exist.
        int gone = SceneObject.GoneCount;
        if (_ikBonesStand && gone == _ikBonesGone && IK.LeftHand == _ikBones.LeftHand && IK.RightHand == _ikBones.RightHand
            && IK.Head == _ikBones.Head) return;
        if ((_ikFromRig & 1) != 0 && !boneExists(IK.LeftHand))
            IK.LeftHand = rigChain(animator, ref IK.LeftArmChain, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand);
        if ((_ikFromRig & 2) != 0 && !boneExists(IK.RightHand))
            IK.RightHand = rigChain(animator, ref IK.RightArmChain, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
        if ((_ikFromRig & 4) != 0 && !boneExists(IK.Head))
            IK.Head = rigChain(animator, ref IK.UpperBodyChain, HumanBone.Spine, HumanBone.Chest, HumanBone.Head);
        // A bone the rig lacks is looked for again every frame (the rig may be built later).
        _ikBonesStand = ((_ikFromRig & 1) == 0 || boneExists(IK.LeftHand)) && ((_ikFromRig & 2) == 0 || boneExists(IK.RightHand))
            && ((_ikFromRig & 4) == 0 || boneExists(IK.Head));
        _ikBonesGone = gone;
        _ikBones = (IK.LeftHand, IK.RightHand, IK.Head);
    }

    static bool boneExists(Transform? t) => t != null && t.Object.Exists;

    /// <summary>A two-bone chain and its end from the rig, or nothing when the rig lacks any of them.</summary>
    Transform? rigChain(Animator animator, ref IKChain chain, HumanBone first, HumanBone second, HumanBone end)
    {
        var a = animator.GetBoneTransform(first);
        var b = animator.GetBoneTransform(second);
        var e = animator.GetBoneTransform(end);
        if (a == null || b == null || e == null) return null;
        var bones = chain.Bones;
        if (bones == null || bones.Length != 2) bones = chain.Bones = new IKBone[2];
        bones[0] = new IKBone(a, RootBoneWeight);
        bones[1] = new IKBone(b, EndBoneWeight);
        if (chain.Iterations < 1) chain.Iterations = IKChain.Default().Iterations;
        return e;
    }
}
