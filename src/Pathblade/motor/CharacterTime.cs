using System.Numerics;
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
    /// <summary>A surface steeper than this (degrees from level) stops the body going sideways; gentler ones are walked up.</summary>
    const float WallAngle = 60f;
    /// <summary>Room kept between the capsule and what it is stopped by.</summary>
    const float Skin = 0.01f;

    internal float _lastTime;
    internal float _dt;
    internal Animator? _animator;
    internal RigidBody? _body;
    internal CharacterMotor? _motor;
    internal CapsuleCollider? _capsule;
    readonly RaycastHit[] _hits = new RaycastHit[16];

    /// <summary>The character's step time of this frame; its motor's frame step uses it instead of the frame time.</summary>
    public float DeltaTime => _dt;

    protected internal override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        _body = GetComponent<RigidBody>();
        _motor = GetComponent<CharacterMotor>();
        _capsule = GetComponent<CapsuleCollider>();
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
        if (_body != null) move(_body, _dt);
    }

    /// <summary>
    /// Moves the body by its velocity over the step. The world stands still meanwhile and nothing resolves its
    /// contacts, so the move itself stops at walls, floors and ceilings (and drops the speed into them) instead of
    /// carrying the character into or through them; walkable slopes lift the feet onto them.
    /// </summary>
    void move(RigidBody body, float dt)
    {
        var capsule = _capsule;
        var v = body.Velocity;
        var position = Transform.Position;
        if (capsule == null || !Alive(capsule) || capsule.IsTrigger)
        {
            Transform.Position = position + v * dt;
            return;
        }
        var bounds = capsule.Bounds;
        float radius = bounds.Size.X * 0.5f;
        float centre = bounds.Center.Y - position.Y, top = bounds.Max.Y - position.Y;

        var across = new Vector3(v.X, 0f, v.Z) * dt;
        float reach = across.Length();
        if (reach > 0f)
        {
            var d = across / reach;
            // Low and chest high, as the motor looks for walls.
            float length = radius + reach;
            float wall = MathF.Min(freeDistance(position + Vector3.UnitY * (centre * 0.3f), d, length, WallAngle),
                freeDistance(position + Vector3.UnitY * (centre * 0.9f), d, length, WallAngle));
            if (wall < length)
            {
                across = d * Math.Clamp(wall - radius - Skin, 0f, reach);
                v -= d * Vector3.Dot(v, d);
            }
            position += across;
        }

        float y = position.Y + v.Y * dt;
        // The ground: from the capsule's middle down, so feet already a little in it are put back on it.
        float below = centre + MathF.Max(0f, -v.Y * dt);
        float ground = freeDistance(position + Vector3.UnitY * centre, -Vector3.UnitY, below, -1f);
        if (ground < below && y < position.Y + centre - ground)
        {
            y = position.Y + centre - ground;
            if (v.Y < 0f) v.Y = 0f;
        }
        else if (v.Y > 0f)
        {
            float above = top - centre + v.Y * dt;
            float ceiling = freeDistance(position + Vector3.UnitY * centre, Vector3.UnitY, above, -1f);
            if (ceiling < above)
            {
                y = MathF.Max(position.Y, position.Y + centre + ceiling - top - Skin);
                v.Y = 0f;
            }
        }
        position.Y = y;
        Transform.Position = position;
        body.Velocity = v;
    }

    /// <summary>
    /// How far the ray runs before it meets something solid that collides with the character (its own colliders,
    /// volumes and, with a steepness given, surfaces gentler than it excepted); the length when nothing.
    /// </summary>
    float freeDistance(Vector3 origin, Vector3 direction, float length, float steeperThan)
    {
        var physics = Runtime.Physics;
        int count = physics.RaycastSolid(origin, direction, length, _hits, PhysicsWorld.DefaultRaycastLayers, Object);
        float nearest = length;
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref _hits[i];
            var other = hit.Collider?.OwnerOrNull;
            if (other == null || other == Object || hit.Collider!.IsTrigger) continue;
            if (physics.GetIgnoreLayerCollision(other.Layer, Object.Layer)) continue;
            if (steeperThan >= 0f && CharacterMotor.surfaceAngle(hit.Normal) <= steeperThan) continue;
            if (hit.Distance < nearest) nearest = hit.Distance;
        }
        return nearest;
    }
}
