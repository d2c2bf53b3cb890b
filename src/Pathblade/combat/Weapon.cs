using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Combat;

/// <summary>
/// A weapon on a scene object of its own with a trigger volume. Its wielder's motor initiates attacks, begins each
/// strike and finishes them; a strike opens a short window, in units of the attack state's length, in which the
/// first character whose collider enters the volume in front of the wielder is hit, once.
/// </summary>
public sealed class Weapon : CharacterWeapon
{
    /// <summary>The attacks of the combo, in order: none, or at least two.</summary>
    public Attack[]? Combo = Array.Empty<Attack>();
    /// <summary>The single attack used while running, in the air, or without a combo.</summary>
    public Attack Attack = Attack.Default();

    const int HitListSize = 5;

    internal bool _wasAttackInitiated;
    /// <summary>Strike time left, counted down from the attack's duration; 0 when no strike runs.</summary>
    internal float _attackTimer;
    /// <summary>1 / the attack state's length in seconds.</summary>
    internal float _timeScale = 1f;
    internal CharacterMotor? _damagePerformer;
    internal readonly SceneObject?[] _hitList = new SceneObject?[HitListSize];
    internal int _hitCount;
    internal Attack _attack;
    internal Vector3 _forward;

    /// <summary>A strike runs and its window is open: the blade hurts what enters the volume now.</summary>
    public bool IsHurting =>
        MathX.IsStrictlyPositive(_attackTimer) && _attackTimer < _attack.Duration - _attack.HitDelay;

    // --- what the wielder's motor reads and calls ---

    public override int ComboLength => Combo?.Length ?? 0;

    public override AttackCue ComboCue(int index) => cueOf(Combo![index]);

    public override AttackCue SingleCue => cueOf(Attack);

    static AttackCue cueOf(in Attack a) => new(a.AnimationState, a.AlternateAnimationState, a.Start);

    public override void InputDuration(float duration)
    {
        // A state without length would make the strike rate infinite; the last good rate stays.
        if (MathX.IsStrictlyPositive(duration) && float.IsFinite(duration)) _timeScale = 1f / duration;
    }

    public override void InitiateAttack()
    {
        if (_wasAttackInitiated) return;
        _wasAttackInitiated = true;
        SendMessage("OnInitiateAttack");
    }

    public override void StrikeBy(CharacterMotor performer, int comboIndex, Vector3 forward) =>
        AttackBy(performer, comboIndex < 0 ? Attack : Combo![comboIndex], forward);

    /// <summary>Begins a strike of the attack by the performer facing forward; a dash on the attack carries the performer on.</summary>
    public void AttackBy(CharacterMotor? performer, Attack attack, Vector3 forward)
    {
        _damagePerformer = performer;
        _hitCount = 0;
        _attack = attack;
        _forward = forward;
        _attackTimer = attack.Duration;
        SendMessage("OnAttack", attack);
        if (MathX.IsStrictlyPositive(attack.Dash) && Component.Alive(performer)) performer!.PerformDash(attack.Dash, attack.IsStrongDash);
    }

    public override void FinishAttack()
    {
        if (!_wasAttackInitiated) return;
        _attackTimer = 0f;
        _wasAttackInitiated = false;
        SendMessage("OnFinishAttack");
    }

    // --- the strike ---

    protected internal override void OnUpdate()
    {
        if (_attackTimer > 0f) _attackTimer -= Time.FrameDeltaTime * _timeScale;
    }

    protected internal override void OnTriggerEnter(Collider other) => damageCheck(other.Object);

    /// <summary>Strikes the target if the window is open, it is a character other than the wielder, in front of it and not yet struck.</summary>
    internal void damageCheck(SceneObject? target)
    {
        if (!MathX.IsStrictlyPositive(_attackTimer) || _attackTimer >= _attack.Duration - _attack.HitDelay || target == null) return;
        for (int i = 0; i < _hitCount; i++)
            if (_hitList[i] == target) return;
        var motor = target.GetComponent<CharacterMotor>();
        var wielder = _damagePerformer;
        if (motor == null || motor == wielder) return;
        bool hasWielder = Component.Alive(wielder);
        if (hasWielder)
        {
            var d = target.Transform.Position - wielder!.Transform.Position;
            d.Y = 0f;
            // Beside the wielder counts as in front; behind does not.
            if (Vector3.Dot(d, _forward) < 0f) return;
        }
        if (_hitCount < HitListSize) _hitList[_hitCount++] = target;

        var at = Transform.Position;
        var normal = at - target.Transform.Position;
        if (normal.Length() > 0f) normal = Vector3.Normalize(normal);
        var hit = new Hit(at, normal, _attack.Damage, hasWielder ? wielder!.Object : null, _attack.HitPause, _attack.HitPauseDelay);

        target.SendMessage("OnHit", hit);
        SendMessage("OnHitTarget", hit);
        if (hasWielder) wielder!.Object.SendMessage("OnHitTarget", hit);
        // One strike damages one character at most.
        _attackTimer = 0f;
    }
}
