using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Physics;

namespace Pathblade.Motor;

/// <summary>
/// Keeps its character going at full speed through a hit pause: each frame it advances the character's motor,
/// animation and position by the share of real time the hit pause takes from the world. It makes up only the hit
/// pause: behind a paused panel (a requested time scale near 0) the character stands still like everything else.
/// </summary>
public sealed class CharacterTime : Component
{
    internal float _lastTime;
    internal float _dt;
    internal Animator? _animator;
    internal RigidBody? _body;
    internal CharacterMotor? _motor;

    /// <summary>The character's step time of this frame; its motor's frame step uses it instead of the frame time.</summary>
    public float DeltaTime => _dt;

    protected internal override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        _body = GetComponent<RigidBody>();
        _motor = GetComponent<CharacterMotor>();
        if (_motor != null) _motor._characterTime = this;
        // Counted from now: a level loaded long after start-up must not take all that time as its first step.
        _lastTime = (float)Time.RealTime;
    }

    protected internal override void OnEnable() => _lastTime = (float)Time.RealTime;

    protected internal override void OnUpdate()
    {
        float now = (float)Time.RealTime;
        float last = _lastTime;
        _lastTime = now;
        var motor = _motor;
        // A sleeping character (its motor switched off) keeps no time of its own.
        if (motor == null || !motor.IsActiveAndEnabled || !(Time.TimeScale < 1f))
        {
            _dt = Time.FrameDeltaTime;
            return;
        }
        // Real time is cut like the frame's, so a hitch never becomes one giant step.
        float real = Math.Clamp(now - last, 0f, Clock.MaxFrameTime);
        _dt = real * Time.RequestedTimeScale * (1f - Time.HitPauseFactor);
        if (!(_dt > 0f)) return;
        motor.PerformPixedUpdate(_dt);
        _animator?.Advance(_dt);
        if (_body != null) Transform.Position += _body.Velocity * _dt;
    }
}
