using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Physics;

namespace Pathblade.Combat;

/// <summary>
/// Puts a character to sleep while the hero is far away (no motor, animation, collider or AI at work, the body held
/// still) and wakes it when the hero comes near. Waking and sleeping distances differ, so a character standing
/// near one of them does not toggle every frame.
/// </summary>
public sealed class CharacterSleep : Component
{
    /// <summary>Distance from the hero under which a sleeping character wakes.</summary>
    public float On = 20f;
    /// <summary>Distance from the hero beyond which an awake character sleeps.</summary>
    public float Off = 60f;

    internal CharacterMotor? _motor;
    internal RigidBody? _body;
    internal Animator? _animator;
    internal CapsuleCollider? _capsule;
    internal AIController? _ai;
    internal bool _isFirst = true;

    /// <summary>Whether the character sleeps now (its motor is switched off).</summary>
    public bool IsAsleep => _motor != null && !_motor.Enabled;

    protected internal override void OnCreate()
    {
        _motor = GetComponent<CharacterMotor>();
        _body = GetComponent<RigidBody>();
        _animator = GetComponent<Animator>();
        _capsule = GetComponent<CapsuleCollider>();
        _ai = GetComponent<AIController>();
    }

    protected internal override void OnUpdate()
    {
        var hero = Characters.MainPlayer.Object;
        bool hasHero = SceneObject.Alive(hero);
        float distance = hasHero ? Vector3.Distance(Transform.Position, hero!.Transform.Position) : float.PositiveInfinity;
        if (_isFirst)
        {
            _isFirst = false;
            if (hasHero && distance > On) off();
            return;
        }
        if (_motor == null) return;
        if (_motor.Enabled)
        {
            if (!hasHero || distance > Off) off();
        }
        else if (hasHero && distance < On) on();
    }

    /// <summary>Wakes the character: its parts work again and its body moves and collides.</summary>
    void on() => Switch(true);

    /// <summary>Puts the character to sleep: its parts stop and its body is held where it is.</summary>
    void off() => Switch(false);

    void Switch(bool awake)
    {
        if (_motor != null) _motor.Enabled = awake;
        if (_animator != null) _animator.Enabled = awake;
        if (_capsule != null) _capsule.Enabled = awake;
        if (_ai != null) _ai.Enabled = awake;
        if (_body == null) return;
        _body.IsKinematic = !awake;
        _body.DetectCollisions = awake;
    }
}
