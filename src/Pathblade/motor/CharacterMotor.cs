using System.Numerics;
using Pathblade.Effects;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Physics;

namespace Pathblade.Motor;

/// <summary>
/// Moves one character (the hero or an enemy) along the level's path line on its rigid body. Controllers only issue
/// commands; the physics step turns them into velocities and the frame step after animation senses the
/// surroundings, advances falls, jumps and animation, latches the frame's input and runs the timers.
/// </summary>
public sealed partial class CharacterMotor : Component
{
    /// <summary>Live characters stand on this layer; probes treat it specially.</summary>
    public const int CharacterLayer = 8;
    /// <summary>Characters fallen for good or dead lie on this layer.</summary>
    public const int FallenLayer = 9;
    /// <summary>Entries of each reused query buffer; a probe examines at most this many hits.</summary>
    const int BufferSize = 32;
    /// <summary>Seconds a dead enemy stays in the scene after going down.</summary>
    const float DeadEnemyLifetime = 5f;
    /// <summary>The speed trail shows while the speed-up factor is above this.</summary>
    const float SpeedTrailFactor = 1.01f;
    /// <summary>Facing the walk direction at least this squarely counts as facing it.</summary>
    const float FacingStrength = 0.5f;
    /// <summary>Shares of the body's height at which the hands, the hips and the legs are.</summary>
    const float HandShare = 0.8f, HipShare = 0.4f, LegShare = 0.2f;

    // --- settings, set per character in the scene ---

    /// <summary>The character lives; <see cref="Die"/> clears it and the next frame step takes it out of the registry.</summary>
    public bool IsAlive = true;
    /// <summary>Fall volumes may knock this character down.</summary>
    public bool CanBeMadeToFall = true;
    /// <summary>A hit cancels an attack in progress.</summary>
    public bool HittingInterruptsAttacks = true;
    /// <summary>Shown and hidden with the weapon (put away while hanging).</summary>
    public SceneObject? Shield;
    /// <summary>Yaw of the path line, degrees. Turns, the level flow and the store set it; the frame step notices.</summary>
    public float Angle = 90f;
    /// <summary>Facing along (<c>Right</c>) or against (<c>Left</c>) the path line; controllers set it directly.</summary>
    public CharacterDirection Direction = CharacterDirection.Right;
    /// <summary>Ribbon shown while sped up or dashing.</summary>
    public Trail? SpeedTrail;
    /// <summary>Ground movement.</summary>
    public WalkSettings Walk = WalkSettings.Default();
    /// <summary>The dash.</summary>
    public DashSettings Dash = DashSettings.Default();
    /// <summary>Which slopes are walked and which are slid down.</summary>
    public SlopeSettings Slope = SlopeSettings.Default();
    /// <summary>Air movement, jumps, gravity and the ground probe's reach.</summary>
    public AirSettings Air = AirSettings.Default();
    /// <summary>Wall slides and wall jumps.</summary>
    public WallSettings Wall = WallSettings.Default();
    /// <summary>Edges and ropes.</summary>
    public ClimbingSettings Climbing = ClimbingSettings.Default();
    /// <summary>Limb IK.</summary>
    public IKSettings IK = IKSettings.Default();

    // --- state: read by the motor's own partials and by tests observing it; others use the queries below ---

    internal bool _hasRegistered;
    internal Animator? _animator;
    /// <summary>Handles of the animator parameters written every frame, for the animator they were found in.</summary>
    internal readonly AnimatorParameterId[] _parameterIds = new AnimatorParameterId[parameterNames.Length];
    internal Animator? _parametersOf;
    /// <summary>Where each of those parameters sits in the animator's values (-1: the controller lacks it; unfound:
    /// not taken yet), for the controller named here.</summary>
    internal readonly int[] _parameterSlots = new int[parameterNames.Length];
    internal AnimatorController? _slotsController;
    internal RigidBody? _body;
    internal CapsuleCollider? _capsule;
    /// <summary>The body was made to predict its contacts; the motor keeps that for fast moves only.</summary>
    internal bool _predictsContacts;
    internal float _speedUp = 1f;
    internal float _speedTimer;
    internal bool _isDashing;
    internal bool _doesDashCausesToFall;
    internal float _dashDelta;
    internal float _coveredDashDistance;
    internal float _dashDistance;
    internal readonly List<SceneObject> _dashHits = new(BufferSize);
    internal float _nextAngle;
    internal float _previousAngle;
    internal float _movementInput;
    internal float _climbInput;
    internal bool _jumpInput;
    internal bool _previousJumpInput;
    internal float _noMovementTimer;
    internal float _groundTimer;
    internal float _jumpTimer;
    internal float _hangTimer;
    internal float _freeRopeTimer = 1f;
    internal Rope? _freeTimedRope;
    internal float _wallJumpTimer;
    internal float _postDashGravityTimer;
    internal float _directionTimer = 1f;
    internal CharacterDirection _previousDirection = CharacterDirection.Right;
    internal float _movement;
    internal float _lastMovementIntensity;
    internal float _ropeClimb;
    internal bool _wantsToStandUp;
    internal bool _wasJustHit;
    internal bool _isGettingHit;
    internal bool _isEdgeJumping;
    internal bool _isGrounded = true;
    internal bool _isPushing;
    internal bool _isEdgeClimbing;
    internal SceneObject? _obstacle;
    internal SceneObject? _wall;
    internal Vector3 _wallNormal;
    internal bool _canDoSecondJump = true;
    internal bool _isSecondJumping;
    internal float _secondJumpTimer;
    internal int _comboIndex;
    internal bool _isDoingCombo;
    internal bool _isDoingNonComboAttack;
    internal bool _wantsToAttack;
    internal bool _hasStartedCurrentAttack;
    internal bool _hasReachedComboAnimation;
    internal bool _wantsToBreakCombo;
    internal bool _wantsToJump;
    internal bool _isJumping;
    /// <summary>A jump has left the ground and still rises while the probe sees the floor (cleared by the probe).</summary>
    internal bool _isRisingFromJump;
    internal float _jumpLegTimer;
    internal float _currentFoot;
    internal float _footDelay;
    internal float _slideDelay;
    internal float _landDelay;
    internal float _invincibilityTimer;
    internal bool _isFalling;
    internal bool _isStandingUp;
    internal bool _isTemporaryFall;
    internal bool _hasBeganFalling;
    internal bool _isOnSlope;
    internal bool _isSliding;
    internal bool _isWallSliding;
    internal bool _isOnWalkableSurface;
    /// <summary>Everything under the feet is level (no slope, no edge of a step).</summary>
    internal bool _isOnLevelGround;
    internal readonly RaycastHit[] _raycastHits = new RaycastHit[BufferSize];
    internal readonly RaycastHit[] _secondaryRaycastHits = new RaycastHit[BufferSize];
    internal ProbeRecord _lastProbe;
    internal readonly RaycastHit[] _groundHits = new RaycastHit[BufferSize];
    internal GroundProbe _groundProbe;
    internal readonly Collider[] _colliders = new Collider[BufferSize];
    internal readonly Collider[] _nearColliders = new Collider[BufferSize];
    internal NearColliders _near;
    internal YawDirection _yawDirection;
    internal Edge? _edge;
    internal bool _wasHangingOnEdge;
    internal Vector3 _lastEdgeRight;
    internal Vector3 _lastLocalPointOnEdge;
    internal Vector3 _lastEdgeRelevantPosition;
    internal RopeBit _handGrabbedRope;
    internal Rope? _nearestHipRope;
    internal Vector3 _relativeHeadPosition;
    internal Vector3 _relativeLeftHandPosition;
    internal Vector3 _relativeRightHandPosition;
    internal Vector3 _relativeHipPosition;
    internal float _ropeHipOffset;
    internal float _relativeHeadHeight;
    internal float _relativeHipHeight;
    internal Rope? _legGrabbedRope;
    internal float _ropeAngle;
    internal readonly List<RopeBit> _collidedRopeBits = new(BufferSize);
    /// <summary>False only while <see cref="_collidedRopeBits"/> is empty: away from ropes the checks of it look no further.</summary>
    internal bool _touchesRopes;
    // Room for the turns of a level, so taking one mid-run does not grow the list.
    internal readonly List<TurnDesc> _turns = new(16);
    internal Vector3 _originalPosition;
    internal readonly IK _leftArmIK = new();
    internal readonly IK _rightArmIK = new();
    internal readonly IK _headIK = new();
    internal float _armIKIntensity;
    internal float _headIKIntensity;
    internal float _hipIKIntensity;
    /// <summary>The character's own clock, when its object carries one (it introduces itself when created).</summary>
    internal CharacterTime? _characterTime;
    /// <summary>Which IK end bones (1 left hand, 2 right hand, 4 head) come from the rig; 8 marks the choice made.</summary>
    internal int _ikFromRig;
    /// <summary>The IK end bones as last found, all there, when <see cref="SceneObject.GoneCount"/> stood at the count kept.</summary>
    internal (Transform? LeftHand, Transform? RightHand, Transform? Head) _ikBones;
    internal bool _ikBonesStand;
    internal int _ikBonesGone;

    /// <summary>One turn of the path taken: which, where it stood, and the line's yaw before it.</summary>
    public struct TurnDesc
    {
        /// <summary>The turn passed.</summary>
        public Turn? Turn;
        /// <summary>Where the turn stood: the anchor of the line after it.</summary>
        public Vector3 Position;
        /// <summary>The path yaw before the turn, restored when coming back through it.</summary>
        public float PreviousAngle;
    }

    // --- state queries ---

    /// <summary>A dash is in progress.</summary>
    public bool IsDashing => _isDashing;

    /// <summary>The path yaw a pending turn is about to bring (the camera swings towards it early).</summary>
    public float NextAngle => _nextAngle;

    /// <summary>The yaw the character walks and faces: <see cref="Angle"/> facing right, <see cref="Angle"/> − 180 facing left.</summary>
    public float WalkAngle => Direction == CharacterDirection.Right ? Angle : Angle - 180f;

    /// <summary>An obstacle stands ahead while grounded.</summary>
    public bool IsBlocked => _obstacle != null;

    /// <summary>The obstacle ahead while grounded, if any.</summary>
    public SceneObject? Obstacle => _obstacle;

    /// <summary>Standing on ground.</summary>
    public bool IsGrounded => _isGrounded;

    /// <summary>Pushing a "Pushable" object.</summary>
    public bool IsPushing => _isPushing;

    /// <summary>The body faces its walk direction closely enough to walk (<see cref="directionStrength"/> above 0.5).</summary>
    public bool IsFacingWalkDirection => directionStrength > FacingStrength;

    /// <summary>The world forward axis turned to <see cref="WalkAngle"/>: where the character looks.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, MathX.Yaw(WalkAngle));

    /// <summary>The direction of the path line (yaw <see cref="Angle"/>).</summary>
    public Vector3 CameraRight => Vector3.Transform(Vector3.UnitZ, MathX.Yaw(Angle));

    /// <summary>Against the path line.</summary>
    public Vector3 CameraLeft => Vector3.Transform(-Vector3.UnitZ, MathX.Yaw(Angle));

    /// <summary>Invincibility time is left: nothing knocks the character down.</summary>
    public bool IsInvincible => MathX.IsStrictlyPositive(_invincibilityTimer);

    /// <summary>Knocked down or dying.</summary>
    public bool IsFalling => _isFalling;

    /// <summary>The hit reaction plays.</summary>
    public bool IsGettingHit => _isGettingHit;

    /// <summary>A combo attack is in progress.</summary>
    public bool IsAttacking => _isDoingCombo;

    /// <summary>Standing on a slide slope.</summary>
    public bool IsOnSlope => _isOnSlope;

    /// <summary>The ground under the feet is walkable.</summary>
    public bool IsOnWalkableSurface => _isOnWalkableSurface;

    /// <summary>Airborne, facing a wall at hand, not on an edge or a rope.</summary>
    public bool IsOnWall =>
        !_isGrounded && _wall != null && _edge == null && !IsHangingOnRope
        && Vector3.Dot(Transform.Forward, _wallNormal) < 0f;

    /// <summary>Hanging on a rope and climbing it.</summary>
    public bool IsRopeClimbing => IsHangingOnRope && MathF.Abs(_ropeClimb) > HeldCommand;

    /// <summary>1 while the body faces within 90° of its walk direction, falling linearly to 0 at 180°.</summary>
    public float directionStrength => directionStrengthAt(bodyYaw);

    /// <summary><see cref="directionStrength"/> for a body at the given yaw.</summary>
    float directionStrengthAt(float yaw)
    {
        float d = MathF.Abs(MathX.DeltaAngle(yaw, WalkAngle));
        return MathX.Clamp01(1f - 2f * MathX.Clamp01(d / 180f - 0.5f));
    }

    /// <summary>The body's current yaw in degrees.</summary>
    internal float bodyYaw
    {
        get
        {
            var f = Transform.Forward;
            return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        }
    }

    // --- body geometry ---

    /// <summary>Height of the capsule's world bounding box.</summary>
    internal float height => _capsule!.Bounds.Size.Y;

    internal float headHeight => height;
    internal float handHeight => height * HandShare;
    internal float hipHeight => height * HipShare;
    internal float legHeight => height * LegShare;
    internal Vector3 headPosition => Transform.Position + new Vector3(0f, headHeight, 0f);
    internal Vector3 handPosition => Transform.Position + new Vector3(0f, handHeight, 0f);
    internal Vector3 hipPosition => Transform.Position + new Vector3(0f, hipHeight, 0f);
    internal Vector3 legPosition => Transform.Position + new Vector3(0f, legHeight, 0f);

    // --- commands: each takes effect at the next frame step or physics step, never at once on the body ---

    /// <summary>This frame's movement command, −1 (against the path line) to +1 (along it). Issue it every frame.</summary>
    public void InputMovement(float value) => _movementInput = value;

    /// <summary>Jump this frame. A jump is taken on the first frame with the command after one without it.</summary>
    public void InputJump() => _jumpInput = true;

    /// <summary>Requests an attack; it stays requested until the attack logic takes or drops it.</summary>
    public void InputAttack() => _wantsToAttack = true;

    /// <summary>This frame's climb command, +1 up, −1 down.</summary>
    public void InputClimb(float direction) => _climbInput = direction;

    /// <summary>Asks a knocked-down character to get up once it lies on the ground; nothing for the dead.</summary>
    public void StandUp()
    {
        if (IsAlive) _wantsToStandUp = true;
    }

    /// <summary>Multiplies top speed, turning and animation speed by the scale for the duration (character seconds).</summary>
    public void SpeedUp(float scale, float duration)
    {
        _speedUp = scale;
        _speedTimer = duration;
    }

    // --- creation and the two steps ---

    protected internal override void OnCreate()
    {
        _capsule = GetComponent<CapsuleCollider>();
        _animator = GetComponent<Animator>();
        _body = GetComponent<RigidBody>();
        _predictsContacts = _body?.ContinuousCollision ?? false;
        _originalPosition = Transform.Position;
        _nextAngle = Angle;
        _previousAngle = Angle;
        Transform.Rotation = MathX.Euler(0f, WalkAngle, 0f);
    }

    protected internal override void OnPhysicsStep()
    {
        PerformPixedUpdate(Time.FixedDeltaTime);
        // A dead enemy leaves the scene a while after it went down; one pending call is enough.
        if (!IsAlive && Object.CompareTag("Enemy") && !IsScheduled(nameof(SomeDelay)))
            Schedule(nameof(SomeDelay), DeadEnemyLifetime);
    }

    /// <summary>The physics step; the character time component also calls it with its own step time.</summary>
    public void PerformPixedUpdate(float dt)
    {
        forgetProbes();
        dropLostHolds();
        applyMovement(dt);
        applyGravity(dt);
        applyTurn(dt);
        applyEdge(dt);
        applyPath();
        applyContactPrediction();
    }

    void SomeDelay() => Object.SetActive(false);

    protected internal override void OnAfterAnimation()
    {
        forgetProbes();
        updateRegistration();
        HitPauseManager.Update();
        float dt = stepTime();

        // A turn or a script changed the line from outside: any pending turn is stale.
        if (Angle != _previousAngle)
        {
            _previousAngle = Angle;
            _nextAngle = Angle;
        }

        updateDeathAndLayer();
        dropLostHolds();

        updateGround();
        updateWallAndObstacle();
        updatePush();
        updateFall();

        if (_invincibilityTimer > 0f) _invincibilityTimer -= dt;

        updateGettingHit();
        updateWeapons();
        updateEdge();
        updateRope(dt);
        updateSlide();
        updateAnimator(dt);
        updateIK(dt);
        applyJump();

        updateSpeedUp(dt);

        // A slide carries the character on in its facing direction.
        if (_isSliding) _movementInput = Direction == CharacterDirection.Right ? 1f : -1f;
        if (_isDoingCombo && MathF.Abs(_movementInput) > HeldCommand) _wantsToBreakCombo = true;

        _movement = _movementInput;
        _wantsToJump = _jumpInput && !_previousJumpInput;
        _previousJumpInput = _jumpInput;

        updateRopeClimb(dt);
        updateTimers(dt);

        _movementInput = 0f;
        _climbInput = 0f;
        _jumpInput = false;
        forgetProbes();
    }

    void updateRegistration()
    {
        if (IsAlive && !_hasRegistered)
        {
            _hasRegistered = true;
            Characters.Register(this);
        }
        else if (!IsAlive && _hasRegistered)
        {
            _hasRegistered = false;
            Characters.Unregister(this);
        }
    }

    /// <summary>
    /// The time this frame step advances by: the frame time, or for a character with a clock of its own (running
    /// through a hit pause) that clock's step.
    /// </summary>
    float stepTime()
    {
        var clock = _characterTime;
        if (clock != null && clock.IsActiveAndEnabled) return clock.DeltaTime;
        return Time.FrameDeltaTime;
    }

    /// <summary>
    /// Lets go of what the character can no longer hold: a ledge, wall, obstacle or rope destroyed or switched off
    /// reads as gone, and a character knocked down or dead lets go of ledges and ropes.
    /// </summary>
    void dropLostHolds()
    {
        forgetMissingEdgeAndWalls();
        forgetMissingRopes();
        if (_isFalling || !IsAlive)
        {
            letGoOfEdge();
            letGoOfRope();
        }
    }

    void updateDeathAndLayer()
    {
        if (!IsAlive && !_isFalling && !IsInvincible)
        {
            _isFalling = true;
            _isStandingUp = false;
            _isTemporaryFall = false;
            _hasBeganFalling = false;
        }
        Object.Layer = IsAlive && (!_isFalling || _isTemporaryFall) ? CharacterLayer : FallenLayer;
    }

    void updateSpeedUp(float dt)
    {
        if (_speedTimer >= 0f) _speedTimer -= dt;
        if (!MathX.IsStrictlyPositive(_speedTimer)) _speedUp = 1f;
        if (SpeedTrail == null) return;
        if (_speedUp > SpeedTrailFactor || _isDashing) SpeedTrail.Show();
        else SpeedTrail.Hide();
    }

    void updateTimers(float dt)
    {
        if (_secondJumpTimer >= 0f)
        {
            _secondJumpTimer -= dt;
            if (_secondJumpTimer <= 0f) _isSecondJumping = false;
        }
        if (_postDashGravityTimer >= 0f) _postDashGravityTimer -= dt;
        if (_wallJumpTimer >= 0f) _wallJumpTimer -= dt;

        if (_directionTimer < 1f) _directionTimer += dt;
        if (_previousDirection != Direction)
        {
            _previousDirection = Direction;
            _directionTimer = 0f;
        }

        if (IsHangingOnRope) _freeRopeTimer = Climbing.RopeIgnoreTime;
        else if (_freeRopeTimer >= 0f) _freeRopeTimer -= dt;

        if (IsHangingOnEdge || IsHangingOnRope)
        {
            if (_hangTimer < 1f) _hangTimer += dt;
        }
        else _hangTimer = 0f;

        if (MathX.IsStrictlyPositive(MathF.Abs(_movementInput))) _noMovementTimer = 0f;
        else if (_noMovementTimer < 1f) _noMovementTimer += dt;

        if (_isGrounded)
        {
            if (_groundTimer < 1f) _groundTimer += dt;
        }
        else _groundTimer = 0f;

        if (_jumpTimer >= 0f) _jumpTimer -= dt;
        if (_jumpTimer < JumpRiseTime) _isJumping = false;

        if (_footDelay >= 0f) _footDelay -= dt;
        if (_slideDelay >= 0f) _slideDelay -= dt;
        if (_landDelay >= 0f) _landDelay -= dt;
    }

    // --- trigger volumes that command any character entering them ---

    protected internal override void OnTriggerEnter(Collider other) => onVolume(other);

    void onVolume(Collider other)
    {
        var o = other.OwnerOrNull;
        if (o == null) return;
        if (o.CompareTag("JumpNinja")) _jumpInput = true;
        else if (o.CompareTag("ActionNinja")) _wantsToAttack = true;
    }
}
