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
    const int BufferSize = 32;

    public bool IsAlive = true;
    public bool CanBeMadeToFall = true;
    public bool HittingInterruptsAttacks = true;
    public SceneObject? Shield;
    /// <summary>Yaw of the path line, degrees.</summary>
    public float Angle = 90f;
    public CharacterDirection Direction = CharacterDirection.Right;
    public Trail? SpeedTrail;
    public WalkSettings Walk = WalkSettings.Default();
    public DashSettings Dash = DashSettings.Default();
    public SlopeSettings Slope = SlopeSettings.Default();
    public AirSettings Air = AirSettings.Default();
    public WallSettings Wall = WallSettings.Default();
    public ClimbingSettings Climbing = ClimbingSettings.Default();
    public IKSettings IK = IKSettings.Default();

    internal bool _hasRegistered;
    internal Animator? _animator;
    internal RigidBody? _body;
    internal CapsuleCollider? _capsule;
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
    internal readonly RaycastHit[] _raycastHits = new RaycastHit[BufferSize];
    internal readonly RaycastHit[] _secondaryRaycastHits = new RaycastHit[BufferSize];
    internal readonly Collider[] _colliders = new Collider[BufferSize];
    internal Edge? _edge;
    internal bool _wasHangingOnEdge;
    internal Vector3 _lastEdgeRight;
    internal Vector3 _lastLocalPointOnEdge;
    internal Vector3 _lastEdgeRelevantPosition;
    internal Vector3 _relativeHeadPosition;
    internal Vector3 _relativeLeftHandPosition;
    internal Vector3 _relativeRightHandPosition;
    internal Vector3 _relativeHipPosition;
    internal float _ropeHipOffset;
    internal float _relativeHeadHeight;
    internal float _relativeHipHeight;
    internal float _ropeAngle;
    // Room for the turns of a level, so taking one mid-run does not grow the list.
    internal readonly List<TurnDesc> _turns = new(16);
    internal Vector3 _originalPosition;
    internal float _armIKIntensity;
    internal float _headIKIntensity;
    internal float _hipIKIntensity;

    /// <summary>One turn of the path taken: which, where it stood, and the line's yaw before it.</summary>
    public struct TurnDesc
    {
        public Turn? Turn;
        public Vector3 Position;
        public float PreviousAngle;
    }

    // --- state queries ---

    public bool IsDashing => _isDashing;

    /// <summary>The path yaw a pending turn is about to bring (the camera swings towards it early).</summary>
    public float NextAngle => _nextAngle;

    public float WalkAngle => Direction == CharacterDirection.Right ? Angle : Angle - 180f;

    public bool IsBlocked => _obstacle != null;

    public SceneObject? Obstacle => _obstacle;

    public bool IsGrounded => _isGrounded;

    public bool IsPushing => _isPushing;

    public bool IsFacingWalkDirection => directionStrength > 0.5f;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, MathX.Yaw(WalkAngle));

    public Vector3 CameraRight => Vector3.Transform(Vector3.UnitZ, MathX.Yaw(Angle));

    public Vector3 CameraLeft => Vector3.Transform(-Vector3.UnitZ, MathX.Yaw(Angle));

    public bool IsInvincible => MathX.IsStrictlyPositive(_invincibilityTimer);

    public bool IsFalling => _isFalling;

    public bool IsGettingHit => _isGettingHit;

    public bool IsAttacking => _isDoingCombo;

    public bool IsOnSlope => _isOnSlope;

    public bool IsOnWalkableSurface => _isOnWalkableSurface;

    public bool IsOnWall =>
        !_isGrounded && _wall != null && _edge == null && !IsHangingOnRope
        && Vector3.Dot(Transform.Forward, _wallNormal) < 0f;

    public bool IsRopeClimbing => IsHangingOnRope && MathF.Abs(_ropeClimb) > 0.5f;

    /// <summary>1 while the body faces within 90° of its walk direction, falling linearly to 0 at 180°.</summary>
    public float directionStrength
    {
        get
        {
            float d = MathF.Abs(MathX.DeltaAngle(bodyYaw, WalkAngle));
            return MathX.Clamp01(1f - 2f * MathX.Clamp01(d / 180f - 0.5f));
        }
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
    internal float handHeight => height * 0.8f;
    internal float hipHeight => height * 0.4f;
    internal float legHeight => height * 0.2f;
    internal Vector3 headPosition => Transform.Position + new Vector3(0f, headHeight, 0f);
    internal Vector3 handPosition => Transform.Position + new Vector3(0f, handHeight, 0f);
    internal Vector3 hipPosition => Transform.Position + new Vector3(0f, hipHeight, 0f);
    internal Vector3 legPosition => Transform.Position + new Vector3(0f, legHeight, 0f);

    // --- commands ---

    public void InputMovement(float value) => _movementInput = value;

    public void InputJump() => _jumpInput = true;

    public void InputAttack() => _wantsToAttack = true;

    public void InputClimb(float direction) => _climbInput = direction;

    public void StandUp()
    {
        if (IsAlive) _wantsToStandUp = true;
    }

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
            Schedule(nameof(SomeDelay), 5f);
    }

    /// <summary>The physics step; the character time component also calls it with its own step time.</summary>
    public void PerformPixedUpdate(float dt)
    {
        applyMovement(dt);
        applyGravity(dt);
        applyTurn(dt);
        applyEdge(dt);
        applyPath();
    }

    void SomeDelay() => Object.SetActive(false);

    protected internal override void OnAfterAnimation()
    {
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
        if (_isDoingCombo && MathF.Abs(_movementInput) > 0.5f) _wantsToBreakCombo = true;

        _movement = _movementInput;
        _wantsToJump = _jumpInput && !_previousJumpInput;
        _previousJumpInput = _jumpInput;

        updateRopeClimb(dt);
        updateTimers(dt);

        _movementInput = 0f;
        _climbInput = 0f;
        _jumpInput = false;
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
    /// The time this frame step advances by: the frame time. Characters with a clock of their own (running through
    /// a hit pause or a slowed world) will take theirs from the character time component.
    /// </summary>
    float stepTime() => Time.FrameDeltaTime;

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
        if (_speedUp > 1.01f || _isDashing) SpeedTrail.Show();
        else SpeedTrail.Hide();
    }

    void updateRopeClimb(float dt)
    {
        // Rope climbing smooths the climb command while hanging; without a rope in hand it rests at zero.
        if (!IsHangingOnRope) _ropeClimb = 0f;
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
        if (_jumpTimer < 0.1f) _isJumping = false;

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
