using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Motor;

// The motor's senses: ray probes into its reused buffers, and the readings of the surfaces they meet.
public sealed partial class CharacterMotor
{
    /// <summary>Closer than this to level (cosine of the angle to the vertical), ground reads as exactly level.</summary>
    const float LevelCosine = 0.99f;

    static readonly Vector3 up = Vector3.UnitY;

    /// <summary>Probes starting closer together than this (units) start from one point.</summary>
    const float SameOrigin = 1e-5f;

    /// <summary>
    /// Casts a probe ray into one of the motor's buffers and keeps at its front, in the order found, only the hits
    /// that count: solid colliders of other objects on layers that meet ours. Returns how many were kept.
    /// Probes along the ray the last probe into the same buffer took, no longer than it, within one step of the
    /// motor, read its hits instead of casting again (the chest-high obstacle probe and the push probe of a
    /// character of the usual height start from one point, but for rounding). The buffers are written through here
    /// only.
    /// </summary>
    int probe(Vector3 origin, Vector3 direction, float length, RaycastHit[] hits)
    {
        if (ReferenceEquals(hits, _lastProbe.Hits) && Vector3.DistanceSquared(origin, _lastProbe.Origin) <= SameOrigin * SameOrigin
            && direction == _lastProbe.Direction && length <= _lastProbe.Length)
            return reprobe(length, hits);
        int count = Runtime.Physics.RaycastSolid(origin, direction, length, hits, PhysicsWorld.DefaultRaycastLayers, Object);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (!counts(hits[i])) continue;
            if (kept != i) hits[kept] = hits[i];
            kept++;
        }
        _lastProbe = new ProbeRecord { Hits = hits, Origin = origin, Direction = direction, Length = length, Kept = kept };
        return kept;
    }

    /// <summary>
    /// The ground probe: straight down into the motor's buffer like any probe, cast in full (triggers and our own
    /// colliders too) and kept as cast, so that the platform follower probing down from the same point in the same
    /// frame reads it instead of casting again.
    /// </summary>
    int probeGround(Vector3 origin, float length)
    {
        var down = -up;
        if (ReferenceEquals(_raycastHits, _lastProbe.Hits) && Vector3.DistanceSquared(origin, _lastProbe.Origin) <= SameOrigin * SameOrigin
            && down == _lastProbe.Direction && length <= _lastProbe.Length)
            return reprobe(length, _raycastHits);
        var physics = Runtime.Physics;
        int count = physics.RaycastAll(origin, down, length, _groundHits, PhysicsWorld.DefaultRaycastLayers);
        _groundProbe = new GroundProbe { Origin = origin, Length = length, Count = count, Version = physics.QueryVersion, Made = true };
        int kept = 0;
        for (int i = 0; i < count; i++)
            if (counts(_groundHits[i])) _raycastHits[kept++] = _groundHits[i];
        _lastProbe = new ProbeRecord { Hits = _raycastHits, Origin = origin, Direction = down, Length = length, Kept = kept };
        return kept;
    }

    /// <summary>
    /// The hits a ray straight down from the point would find within the length, in the order it would find them,
    /// read from the last ground probe; -1 unless that probe started at exactly this point, reached at least as
    /// far, lost nothing to a full buffer, and nothing the world's queries see has changed since.
    /// </summary>
    internal int sharedGroundHits(Vector3 origin, float length, RaycastHit[] into)
    {
        ref readonly var g = ref _groundProbe;
        if (!g.Made || !(length <= g.Length) || g.Count >= _groundHits.Length || !sameBits(origin, g.Origin)) return -1;
        var physics = Runtime.Physics;
        if (physics.QueryVersion != g.Version || physics.FreshCount > 0) return -1;
        int n = 0;
        for (int i = 0; i < g.Count; i++)
        {
            // A ray of this length takes the hits nearer than its end.
            if (!(_groundHits[i].Distance < length)) continue;
            if (n == into.Length) return -1;
            into[n++] = _groundHits[i];
        }
        return n;
    }

    static bool sameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Where the last ground probe went, what it met (all of it, in <see cref="_groundHits"/>) and when.</summary>
    internal struct GroundProbe
    {
        public Vector3 Origin;
        public float Length;
        public int Count;
        public int Version;
        public bool Made;
    }

    /// <summary>The last probe's kept hits within the shorter length, in the order found.</summary>
    int reprobe(float length, RaycastHit[] hits)
    {
        int kept = 0;
        for (int i = 0; i < _lastProbe.Kept; i++)
        {
            if (!(hits[i].Distance <= length)) continue;
            if (kept != i) hits[kept] = hits[i];
            kept++;
        }
        _lastProbe.Length = length;
        _lastProbe.Kept = kept;
        return kept;
    }

    /// <summary>The world may have moved since: the next probe casts.</summary>
    void forgetProbes() => _lastProbe = default;

    /// <summary>Where the last probe went and what it kept.</summary>
    internal struct ProbeRecord
    {
        public RaycastHit[]? Hits;
        public Vector3 Origin;
        public Vector3 Direction;
        public float Length;
        public int Kept;
    }

    /// <summary>Whether a probe hit counts: not a volume, not our own collider, not on a layer that never touches ours.</summary>
    bool counts(in RaycastHit hit)
    {
        var c = hit.Collider;
        var o = c?.OwnerOrNull;
        if (c == null || o == null || c.IsTrigger || o == Object) return false;
        return !Runtime.Physics.GetIgnoreLayerCollision(o.Layer, Object.Layer);
    }

    /// <summary>The scene object a kept probe hit belongs to.</summary>
    static SceneObject ownerOf(in RaycastHit hit) => hit.Collider!.OwnerOrNull!;

    /// <summary>Degrees between the surface normal and the vertical; nearly level ground reads as exactly level.</summary>
    internal static float surfaceAngle(Vector3 normal)
    {
        float c = Vector3.Dot(up, normal);
        return c > LevelCosine ? 0f : MathF.Acos(Math.Clamp(c, -1f, 1f)) * MathX.Rad2Deg;
    }

    /// <summary>
    /// The first steep surface within reach along the yaw, probed at a share of the capsule's centre height.
    /// Live characters are never obstacles. The normal points back towards the character.
    /// </summary>
    internal SceneObject? findObstacle(float directionAngle, float heightFactor, float threshold, out Vector3 normal)
    {
        var d = Vector3.Transform(Vector3.UnitZ, MathX.Yaw(directionAngle));
        var origin = Transform.Position + up * (_capsule!.Center.Y * heightFactor);
        int count = probe(origin, d, _capsule.Radius + threshold, _raycastHits);
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref _raycastHits[i];
            var other = ownerOf(hit);
            if (other.Layer == CharacterLayer) continue;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(up, hit.Normal), -1f, 1f)) * MathX.Rad2Deg;
            if (angle <= Wall.MinAngle) continue;
            normal = -d;
            return other;
        }
        normal = Vector3.Zero;
        return null;
    }
}
