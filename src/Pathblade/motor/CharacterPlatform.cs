using System.Numerics;
using System.Runtime.InteropServices;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Motor;

/// <summary>
/// Lets a character ride lifts and moving ledges: while it keeps standing on the same object, the character is
/// shifted by exactly the displacement that object underwent since the previous frame. Velocity is left alone.
/// </summary>
public sealed class CharacterPlatform : Component
{
    const int BufferSize = 16;
    /// <summary>The probe starts this far above the feet.</summary>
    const float ProbeRaise = 0.1f;

    /// <summary>Length of the downward probe below its origin (0.1 above the feet), world units.</summary>
    public float Threshold = 0.2f;

    internal SceneObject? _platform;
    internal SceneObject? _previousPlatform;
    internal Vector3 _lastLocalPointOnPlatform;
    internal Vector3 _lastPlatformRelevantPosition;
    internal readonly RaycastHit[] _cache = new RaycastHit[BufferSize];
    RigidBody? _body;
    CharacterMotor? _motor;
    internal PlatformInverse _platformInverse;
    /// <summary>Frames whose probe was read from the motor's rather than cast.</summary>
    internal int _sharedReads;

    protected internal override void OnCreate()
    {
        _body = GetComponent<RigidBody>();
        _motor = GetComponent<CharacterMotor>();
    }

    protected internal override void OnAfterAnimation()
    {
        // A platform destroyed since the last frame is no platform: nothing recorded against it counts.
        if (!SceneObject.Alive(_previousPlatform)) _previousPlatform = null;
        if (!SceneObject.Alive(_platform)) _platform = null;
        findPlatform();
        // What the physics steps already carried the rider by (riding a moving kinematic body) is part of the
        // platform's displacement, not an addition to it.
        var carried = _body != null ? _body.TakeCarried() : Vector3.Zero;
        // Only a platform stood on last frame too has points recorded against it.
        if (_platform != null && _platform == _previousPlatform)
        {
            var p = _platform.Transform.TransformPoint(_lastLocalPointOnPlatform);
            Transform.Position += p - _lastPlatformRelevantPosition - carried;
            updatePlatformPoints();
        }
        _previousPlatform = _platform;
        // Off every platform, nothing keeps the last one's pose (nor the object) alive.
        if (_platform == null) _platformInverse = default;
        if (_body != null) _body.Carrier = kinematicBodyOf(_platform);
    }

    protected internal override void OnDisable()
    {
        if (_body != null) _body.Carrier = null;
        _platform = null;
        _previousPlatform = null;
        _platformInverse = default;
    }

    /// <summary>The kinematic body that moves a platform object (on it or on an ancestor), if any.</summary>
    static RigidBody? kinematicBodyOf(SceneObject? platform)
    {
        for (var t = platform?.Transform; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<RigidBody>();
            if (rb != null) return rb.IsKinematic && rb.IsActiveAndEnabled ? rb : null;
        }
        return null;
    }

    void findPlatform()
    {
        var origin = Transform.Position + Vector3.UnitY * ProbeRaise;
        // The motor has just probed down from the same point, further: its hits are the ones this ray would find.
        int count = _motor != null ? _motor.sharedGroundHits(origin, Threshold, _cache) : -1;
        if (count < 0) count = Runtime.Physics.RaycastAll(origin, -Vector3.UnitY, Threshold, _cache, PhysicsWorld.DefaultRaycastLayers);
        else _sharedReads++;
        SceneObject? candidate = null;
        for (int i = 0; i < count; i++)
        {
            var c = _cache[i].Collider;
            var o = c?.OwnerOrNull;
            if (c == null || o == null || c.IsTrigger || o == Object) continue;
            candidate = o;
        }
        if (candidate == _platform) return;
        _platform = candidate;
        if (_platform != null) updatePlatformPoints();
    }

    void updatePlatformPoints()
    {
        _lastPlatformRelevantPosition = Transform.Position;
        _lastLocalPointOnPlatform = Vector3.Transform(_lastPlatformRelevantPosition, worldToPlatform(_platform!.Transform));
    }

    /// <summary>
    /// The platform's world-to-local matrix (as <see cref="Transform.WorldToLocal"/> gives it), inverted again only
    /// when the platform stands anywhere else than when last inverted: a platform at rest is inverted once.
    /// </summary>
    Matrix4x4 worldToPlatform(Transform platform)
    {
        var world = platform.LocalToWorld;
        ref var f = ref _platformInverse;
        if (f.Of != platform || !MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in world))
                .SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in f.World))))
        {
            Matrix4x4.Invert(world, out var inverse);
            f = new PlatformInverse { Of = platform, World = world, Inverse = inverse };
        }
        return f.Inverse;
    }

    /// <summary>A platform's world matrix and its inverse (see <see cref="worldToPlatform"/>).</summary>
    internal struct PlatformInverse
    {
        public Transform? Of;
        public Matrix4x4 World;
        public Matrix4x4 Inverse;
    }
}
