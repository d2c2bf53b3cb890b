using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Combat;

/// <summary>
/// Makes a character an enemy: once per frame, before its motor's frame step, it gives the motor what the player's
/// controls would give it. On patrol it paces to and fro around where it was switched on and goes for any opponent
/// that comes near; on the attack it closes in along the path, keeps a small gap and strikes at a steady rhythm, and
/// waits behind an ally that stands between it and its target. Level scripts order an attack or calm it down.
/// </summary>
public sealed class AIController : Component, ICharacterAI
{
    /// <summary>Facing a walk direction more squarely than this, a blocked enemy hops over what blocks it.</summary>
    const float HopFacing = 0.5f;

    public AIState State = AIState.Patrol;
    /// <summary>The character being attacked; may be preset in a scene, and is then ignored until an order comes.</summary>
    public SceneObject? Target;
    /// <summary>Patrol reach towards the path's left from the patrol centre, in world units.</summary>
    public float PatrolLeft = 1f;
    /// <summary>Patrol reach towards the path's right.</summary>
    public float PatrolRight = 1f;
    /// <summary>Gap kept to the target, beyond both characters' capsule radii.</summary>
    public float MinEnemyDistance = 0.1f;
    /// <summary>Gap, beyond both radii, at which the attack rhythm starts.</summary>
    public float EnemyAttackDistance = 0.3f;
    /// <summary>Seconds before the first strike and between strikes.</summary>
    public float AttackWait = 1f;
    /// <summary>While the enemy reacts to a hit its rhythm is held back, so a beaten enemy does not strike back at once.</summary>
    public bool ResetAttackCounterOnHit = true;
    /// <summary>On patrol, opponents that come near are attacked.</summary>
    public bool AutoNotice = true;
    /// <summary>Distance between origins under which an opponent is noticed.</summary>
    public float NoticeDistance = 2f;
    /// <summary>After a knock-down the enemy gets up by itself.</summary>
    public bool AutoStandUp;
    /// <summary>Horizontal distance beyond which the target is given up.</summary>
    public float ForgetDistance = 15f;

    internal CharacterMotor? _motor;
    internal CapsuleCollider? _capsule;
    internal Vector3 _center;
    internal bool _hasCenter;
    internal int _direction = 1;
    internal float _attack;

    /// <summary>Goes for the target; with no target the enemy patrols.</summary>
    public void Attack(SceneObject? target)
    {
        State = SceneObject.Alive(target) ? AIState.Attack : AIState.Patrol;
        Target = target;
    }

    /// <summary>Back to patrolling, with no target.</summary>
    public void CalmDown()
    {
        State = AIState.Patrol;
        Target = null;
    }

    protected internal override void OnCreate()
    {
        _motor = GetComponent<CharacterMotor>();
        _capsule = GetComponent<CapsuleCollider>();
    }

    protected internal override void OnEnable()
    {
        _center = Transform.Position;
        _hasCenter = true;
    }

    /// <summary>A "StopNinja" volume sends the enemy at the target it already has (with none it patrols on).</summary>
    protected internal override void OnTriggerEnter(Collider other)
    {
        var o = other.OwnerOrNull;
        if (o != null && o.CompareTag("StopNinja")) State = AIState.Attack;
    }

    protected internal override void OnUpdate()
    {
        var motor = _motor;
        if (!Alive(motor)) return;
        // Knocked down or dead: nothing but, if allowed, getting up.
        if (motor!.IsFalling)
        {
            if (AutoStandUp && motor.IsAlive) motor.StandUp();
            return;
        }

        var position = Transform.Position;
        var facing = motor.Forward;
        var target = SceneObject.Alive(Target) ? Target : null;
        var targetMotor = target?.GetComponent<CharacterMotor>();
        bool inFront = false, allyInWay = false;
        if (targetMotor != null)
        {
            float ahead = Vector3.Dot(facing, target!.Transform.Position - position);
            if (ahead > 0f)
            {
                inFront = true;
                allyInWay = AllyBetween(facing, position, ahead);
            }
        }

        UpdateRhythm(motor, targetMotor, inFront, allyInWay);

        if (State == AIState.Patrol) Patrol(motor, position);
        else GoFor(motor, target, position, allyInWay);
    }

    /// <summary>Whether a living ally stands ahead, nearer along the facing than the target's <paramref name="ahead"/>.</summary>
    bool AllyBetween(Vector3 facing, Vector3 position, float ahead)
    {
        var me = Characters.Get(Object);
        foreach (var c in Characters.All)
        {
            var o = c.Object;
            if (o == Object || !SceneObject.Alive(o) || !me.IsSameSide(c)) continue;
            float d = Vector3.Dot(facing, o!.Transform.Position - position);
            if (d > 0f && d < ahead) return true;
        }
        return false;
    }

    /// <summary>
    /// Counts down to the next strike while the rhythm runs and the target lives; strikes when the target stands in
    /// front with no ally in between. A stopped rhythm starts again only when the target comes within range.
    /// </summary>
    void UpdateRhythm(CharacterMotor motor, CharacterMotor? targetMotor, bool inFront, bool allyInWay)
    {
        if (!MathX.IsStrictlyPositive(_attack) || targetMotor == null || !targetMotor.IsAlive)
        {
            _attack = 0f;
            return;
        }
        if (ResetAttackCounterOnHit && motor.IsGettingHit) _attack = AttackWait;
        _attack -= Time.FrameDeltaTime;
        if (inFront && !MathX.IsStrictlyPositive(_attack) && !allyInWay)
        {
            motor.InputAttack();
            _attack = AttackWait;
        }
    }

    void Patrol(CharacterMotor motor, Vector3 position)
    {
        if (AutoNotice) Notice(position);

        if (!_hasCenter)
        {
            _center = position;
            _hasCenter = true;
        }
        var path = motor.CameraRight;
        float here = Vector3.Dot(path, position);
        if (_direction >= 1)
        {
            motor.Direction = CharacterDirection.Right;
            // At the end the enemy stands for a frame and turns on the next.
            if (here >= Vector3.Dot(path, _center + path * PatrolRight)) _direction = -1;
            else if (motor.IsBlocked && motor.directionStrength > HopFacing) motor.InputJump();
            else motor.InputMovement(1f);
        }
        else
        {
            motor.Direction = CharacterDirection.Left;
            if (here <= Vector3.Dot(path, _center - path * PatrolLeft)) _direction = 1;
            else if (motor.IsBlocked && motor.directionStrength > HopFacing) motor.InputJump();
            else motor.InputMovement(-1f);
        }
    }

    /// <summary>Every opponent near enough is taken as the target in turn, so the last one in the registry wins.</summary>
    void Notice(Vector3 position)
    {
        var me = Characters.Get(Object);
        float reach = NoticeDistance;
        foreach (var c in Characters.All)
        {
            var o = c.Object;
            if (!SceneObject.Alive(o) || o == Object || me.IsSameSide(c)) continue;
            if (Vector3.Distance(o!.Transform.Position, position) < reach) Attack(o);
        }
    }

    void GoFor(CharacterMotor motor, SceneObject? target, Vector3 position, bool allyInWay)
    {
        if (target == null)
        {
            State = AIState.Patrol;
            return;
        }
        var targetPosition = target.Transform.Position;
        float mine = RadiusOf(_capsule), theirs = RadiusOf(target.GetComponent<CapsuleCollider>());
        float attackRange = EnemyAttackDistance + mine + theirs;
        float keepRange = MinEnemyDistance + mine + theirs;

        if (Vector3.Distance(position, targetPosition) < attackRange && !MathX.IsStrictlyPositive(_attack))
            _attack = AttackWait;

        var flatOffset = new Vector2(targetPosition.X - position.X, targetPosition.Z - position.Z);
        float flat = flatOffset.Length();
        if (flat > ForgetDistance)
        {
            Target = null;
            State = AIState.Patrol;
            return;
        }

        var path = motor.CameraRight;
        float here = Vector3.Dot(path, position), there = Vector3.Dot(path, targetPosition);
        if (flat > mine) motor.Direction = here >= there ? CharacterDirection.Left : CharacterDirection.Right;
        if (flat <= keepRange || allyInWay) return;

        float way = here < there ? 1f : -1f;
        if (motor.IsBlocked && motor.directionStrength > HopFacing)
        {
            // Bumping into the target itself is arriving, not an obstacle to hop over.
            if (motor.Obstacle != target) motor.InputJump();
        }
        else motor.InputMovement(way);
    }

    /// <summary>A capsule's radius at its character's scale (carried along the forward axis into the world); 0 without one.</summary>
    static float RadiusOf(CapsuleCollider? capsule) =>
        Alive(capsule) ? capsule!.Transform.TransformVector(Vector3.UnitZ * capsule.Radius).Length() : 0f;
}
