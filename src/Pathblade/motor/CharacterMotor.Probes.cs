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
    /// <remarks>
    /// The hits may come from the colliders gathered around the character (<see cref="nearHits"/>) rather than a cast,
    /// in another order; <see cref="ProbeRecord.Unordered"/> says so. With <paramref name="gather"/> false a probe
    /// uses what is gathered already but gathers nothing itself. <see cref="probeCast"/> always casts.
    /// </remarks>
    int probe(Vector3 origin, Vector3 direction, float length, RaycastHit[] hits, bool gather = true)
    {
        if (ReferenceEquals(hits, _lastProbe.Hits) && Vector3.DistanceSquared(origin, _lastProbe.Origin) <= SameOrigin * SameOrigin
            && direction == _lastProbe.Direction && length <= _lastProbe.Length)
            return reprobe(length, hits);
        int count = nearHits(origin, direction, length, hits, Object, gather);
        bool unordered = count >= 0;
        if (!unordered) count = Runtime.Physics.RaycastSolid(origin, direction, length, hits, PhysicsWorld.DefaultRaycastLayers, Object);
        return keep(origin, direction, length, hits, count, unordered);
    }

    /// <summary><see cref="probe"/> cast in full: the hits in the order the ray meets them.</summary>
    int probeCast(Vector3 origin, Vector3 direction, float length, RaycastHit[] hits)
    {
        int count = Runtime.Physics.RaycastSolid(origin, direction, length, hits, PhysicsWorld.DefaultRaycastLayers, Object);
        return keep(origin, direction, length, hits, count, false);
    }

    int keep(Vector3 origin, Vector3 direction, float length, RaycastHit[] hits, int count, bool unordered)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (!counts(hits[i])) continue;
            if (kept != i) hits[kept] = hits[i];
            kept++;
        }
        _lastProbe = new ProbeRecord { Hits = hits, Origin = origin, Direction = direction, Length = length, Kept = kept, Unordered = unordered };
        return kept;
    }

    /// <summary>How far past the frame's probes the gathered box reaches, so that a physics step's look ahead along
    /// the path falls inside it too.</summary>
    const float NearMargin = 0.25f;
    /// <summary>How far above and below the frame's probes the gathered box reaches.</summary>
    const float NearHeightMargin = 0.1f;
    /// <summary>A probe must stay this far inside the gathered box (shapes nudged since their boxes were fitted may
    /// stand out of those boxes by a little).</summary>
    const float NearInset = 0.01f;

    /// <summary>
    /// A probe's hits (all of them, or with <paramref name="solidExcept"/> only solid ones of other objects) read from
    /// the colliders gathered around the character in one search of the world, instead of a search of its own: the
    /// frame's probes and the next physics step's look ahead start close together and reach little. The same hits a
    /// cast finds, but in the candidates' order. Gathers anew when nothing gathered holds (a shape moved, came or
    /// went since) and <paramref name="gather"/> allows it. -1 when the probe must cast: nothing gathered holds, the
    /// ray leaves the gathered box, or the world cannot promise the same hits.
    /// </summary>
    int nearHits(Vector3 origin, Vector3 direction, float length, RaycastHit[] hits, SceneObject? solidExcept, bool gather)
    {
        var physics = Runtime.Physics;
        bool holds = _near.World == physics && _near.Version == physics.ShapeVersion;
        if (!holds || !insideNear(origin, direction, length))
        {
            if (!gather || !gatherNear(physics) || !insideNear(origin, direction, length)) return -1;
        }
        return physics.RaycastAmong(_nearColliders, _near.Count, origin, direction, length, hits, PhysicsWorld.DefaultRaycastLayers, solidExcept);
    }

    bool insideNear(Vector3 origin, Vector3 direction, float length)
    {
        float l = direction.Length();
        if (!(l > 1e-12f) || !(length >= 0f) || !float.IsFinite(length)) return false;
        var end = origin + direction * (length / l);
        var lo = _near.Min + new Vector3(NearInset);
        var hi = _near.Max - new Vector3(NearInset);
        return Vector3.Min(origin, end) is var a && Vector3.Max(origin, end) is var b
            && a.X >= lo.X && a.Y >= lo.Y && a.Z >= lo.Z && b.X <= hi.X && b.Y <= hi.Y && b.Z <= hi.Z;
    }

    /// <summary>Gathers the colliders around the character's probes; false (nothing gathered) when that cannot be
    /// done without changing the world or without leaving some out.</summary>
    bool gatherNear(PhysicsWorld physics)
    {
        _near.World = null;
        Array.Clear(_nearColliders, 0, _near.Count);
        _near.Count = 0;
        // A query would first take in what waits to enter the world: the probes' own casts do that.
        if (physics.FreshCount > 0 || _capsule == null) return false;
        var p = Transform.Position;
        float r = _capsule.Radius;
        float reach = r + MathF.Max(MathF.Max(Walk.ObstacleThreshold, Walk.PushThreshold), MathF.Max(Wall.Threshold, SlopeLookAhead)) + NearMargin;
        // The highest probe: the look ahead at the capsule's centre, or the push probe at chest height. The box need
        // only be generous (a probe leaving it casts), so the capsule's own height stands in for its height in the world.
        float centre = _capsule.Center.Y;
        float tall = MathF.Max(_capsule.Height, 2f * r);
        float top = MathF.Max(centre, centre * tall * 0.5f) + NearHeightMargin;
        var min = new Vector3(p.X - reach, p.Y - MathF.Max(Air.GroundThreshold, 0f) - NearHeightMargin, p.Z - reach);
        var max = new Vector3(p.X + reach, p.Y + MathF.Max(top, NearHeightMargin), p.Z + reach);
        int n = physics.GatherNear(min, max, _nearColliders);
        if (n < 0)
        {
            Array.Clear(_nearColliders);
            return false;
        }
        _near = new NearColliders { World = physics, Version = physics.ShapeVersion, Count = n, Min = min, Max = max };
        return true;
    }

    /// <summary>What <see cref="gatherNear"/> gathered: where, when, and how many (in <see cref="_nearColliders"/>).</summary>
    internal struct NearColliders
    {
        public PhysicsWorld? World;
        public int Version;
        public int Count;
        public Vector3 Min;
        public Vector3 Max;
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
        // Meeting several things, the platform follower reading the probe needs them in the ray's order: cast.
        int count = nearHits(origin, down, length, _groundHits, null, true);
        if (count < 0 || count > 1) count = physics.RaycastAll(origin, down, length, _groundHits, PhysicsWorld.DefaultRaycastLayers);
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
        /// <summary>The hits are not in the order the ray meets them (see <see cref="nearHits"/>).</summary>
        public bool Unordered;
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
        var d = yawDirection(directionAngle);
        var origin = Transform.Position + up * (_capsule!.Center.Y * heightFactor);
        float length = _capsule.Radius + threshold;
        int count = probe(origin, d, length, _raycastHits);
        int first = firstObstacle(count, out bool several);
        // The first along the ray is the one: when several stand there and the hits came in another order, cast.
        if (several && _lastProbe.Unordered) first = firstObstacle(probeCast(origin, d, length, _raycastHits), out _);
        if (first < 0)
        {
            normal = Vector3.Zero;
            return null;
        }
        normal = -d;
        return ownerOf(_raycastHits[first]);
    }

    /// <summary>
    /// The world forward axis turned by the yaw (degrees). The frame's probes along the walk direction ask for the
    /// same yaw several times: the last one is kept.
    /// </summary>
    Vector3 yawDirection(float degrees)
    {
        ref var y = ref _yawDirection;
        if (!y.Made || BitConverter.SingleToInt32Bits(degrees) != BitConverter.SingleToInt32Bits(y.Degrees))
            y = new YawDirection { Degrees = degrees, Direction = Vector3.Transform(Vector3.UnitZ, MathX.Yaw(degrees)), Made = true };
        return y.Direction;
    }

    /// <summary>A yaw and the forward axis turned by it (see <see cref="yawDirection"/>).</summary>
    internal struct YawDirection
    {
        public float Degrees;
        public Vector3 Direction;
        public bool Made;
    }

    /// <summary>The first of the kept hits that is an obstacle (not a live character, steeper than a wall's least
    /// angle), -1 if none; and whether another follows it.</summary>
    int firstObstacle(int count, out bool several)
    {
        int first = -1;
        several = false;
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref _raycastHits[i];
            if (ownerOf(hit).Layer == CharacterLayer) continue;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(up, hit.Normal), -1f, 1f)) * MathX.Rad2Deg;
            if (angle <= Wall.MinAngle) continue;
            if (first >= 0)
            {
                several = true;
                break;
            }
            first = i;
        }
        return first;
    }
}
