using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pathblade.Runtime.Physics;

public sealed partial class PhysicsWorld
{
    // State of the query being run; queries never nest (no game code runs inside one).
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPostAll;
    readonly DynamicTree.RayCastFilterPost rayPostNearest;
    RaycastHit[]? rayResults;
    int rayCount;
    int rayMask;
    bool rayTriggers;
    bool raySolidOnly;
    SceneObject? rayExclude;
    Vector3 rayOrigin;
    Vector3 rayDirection;

    /// <summary>
    /// Every collider crossed by the ray within the distance (triggers too), in no promised order. Returns the count
    /// written. A collider the ray starts inside is not reported.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, RaycastHit[] results, int layerMask = DefaultRaycastLayers)
    {
        if (results.Length == 0 || !PrepareRay(origin, direction, maxDistance, layerMask, true, out var dir)) return 0;
        if (freshColliders.Count > 0 || freshBodies.Count > 0) SyncFresh();
        rayResults = results;
        rayCount = 0;
        world.DynamicTree.RayCast(JitterMath.J(origin), JitterMath.J(dir), Reach(maxDistance), rayPre, rayPostAll, out _, out _, out _);
        rayResults = null;
        return rayCount;
    }

    /// <summary>
    /// <see cref="RaycastAll"/> for a probe that wants solid colliders of other objects only: colliders set to be
    /// triggers and those of the excluded object are passed over before their shapes are tested. The hits left are
    /// exactly those of RaycastAll less these, in the same order.
    /// </summary>
    internal int RaycastSolid(Vector3 origin, Vector3 direction, float maxDistance, RaycastHit[] results, int layerMask, SceneObject exclude)
    {
        raySolidOnly = true;
        rayExclude = exclude;
        try
        {
            return RaycastAll(origin, direction, maxDistance, results, layerMask);
        }
        finally
        {
            raySolidOnly = false;
            rayExclude = null;
        }
    }

    /// <summary>The nearest hit along the ray (for sight lines). A collider the ray starts inside is not reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, layerMask, hitTriggers, out var dir)) return false;
        if (freshColliders.Count > 0 || freshBodies.Count > 0) SyncFresh();
        if (!world.DynamicTree.RayCast(JitterMath.J(origin), JitterMath.J(dir), Reach(maxDistance), rayPre, rayPostNearest,
                out var proxy, out var normal, out float lambda)) return false;
        hit = MakeHit(((IColliderShape)proxy!).Collider, lambda, normal);
        return true;
    }

    /// <summary>Colliders overlapping the sphere (triggers too). Returns the count written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers)
    {
        if (results.Length == 0 || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        if (freshColliders.Count > 0 || freshBodies.Count > 0) SyncFresh();
        var c = JitterMath.J(center);
        var r = new JVector(radius);
        var box = new JBoundingBox(c - r, c + r);
        sink.Count = 0;
        world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        int count = 0;
        for (int i = 0; i < sink.Count && count < results.Length; i++)
        {
            if (sink.Items[i] is not IColliderShape cs) continue;
            var collider = cs.Collider;
            if (((1 << collider.owner!.Layer) & layerMask) == 0) continue;
            var shape = (RigidBodyShape)sink.Items[i];
            var body = shape.RigidBody;
            var q = body.Orientation;
            var p = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in q, in c, in p)) results[count++] = collider;
        }
        Array.Clear(sink.Items, 0, sink.Count);
        return count;
    }

    /// <summary>
    /// Colliders whose boxes in the broad phase overlap the box (triggers too): every collider that a ray or shape
    /// inside the box can meet, and perhaps some that only come near it. Returns the count written; a full buffer may
    /// have left some out. With <see cref="Raycast(Collider, Vector3, Vector3, float, out RaycastHit)"/>, several rays
    /// through one small region (a character's looks ahead) cost one search of the world instead of one each.
    /// </summary>
    public int OverlapBounds(Vector3 min, Vector3 max, Collider[] results, int layerMask = AllLayers)
    {
        if (results.Length == 0 || !(min.X <= max.X && min.Y <= max.Y && min.Z <= max.Z)
            || !float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return 0;
        if (freshColliders.Count > 0 || freshBodies.Count > 0) SyncFresh();
        var box = new JBoundingBox(JitterMath.J(min), JitterMath.J(max));
        sink.Count = 0;
        world.DynamicTree.Query(ref sink, in box);
        int count = 0;
        for (int i = 0; i < sink.Count && count < results.Length; i++)
        {
            if (sink.Items[i] is not IColliderShape cs) continue;
            var collider = cs.Collider;
            if (((1 << collider.owner!.Layer) & layerMask) == 0) continue;
            results[count++] = collider;
        }
        Array.Clear(sink.Items, 0, sink.Count);
        return count;
    }

    /// <summary>
    /// The ray against one collider of this world alone, as <see cref="RaycastAll"/> would meet it: a hit within the
    /// distance (exclusive), a collider the ray starts inside not reported. False for a collider not in the world.
    /// </summary>
    public bool Raycast(Collider collider, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (collider == null || collider.world != this) return false;
        if (freshColliders.Count > 0 || freshBodies.Count > 0) SyncFresh();
        if (collider.shape is not IRayCastable shape || !PrepareRay(origin, direction, maxDistance, AllLayers, true, out var dir)) return false;
        var o = JitterMath.J(origin);
        var d = JitterMath.J(dir);
        if (!shape.RayCast(in o, in d, out var normal, out float lambda) || !(lambda > 0f) || !(lambda < Reach(maxDistance))) return false;
        hit = MakeHit(collider, lambda, normal);
        return true;
    }

    /// <summary>
    /// <see cref="Raycast(Collider, Vector3, Vector3, float, out RaycastHit)"/> from several origins along one direction,
    /// when only how far each ray meets the collider is wanted: the same test for each, the direction made unit once.
    /// Writes each ray's distance, or positive infinity where it misses; false when the collider is not in the world.
    /// </summary>
    internal bool RaycastDistances(Collider collider, ReadOnlySpan<Vector3> origins, Vector3 direction, float maxDistance, Span<float> distances)
    {
        for (int k = 0; k < distances.Length; k++) distances[k] = float.PositiveInfinity;
        if (collider == null || collider.world != this) return false;
        if (freshColliders.Count > 0 || freshBodies.Count > 0) SyncFresh();
        if (collider.shape is not IRayCastable shape) return false;
        int count = Math.Min(origins.Length, distances.Length);
        float reach = Reach(maxDistance);
        bool prepared = false;
        var d = default(JVector);
        for (int k = 0; k < count; k++)
        {
            var origin = origins[k];
            if (!prepared)
            {
                if (!PrepareRay(origin, direction, maxDistance, AllLayers, true, out var dir)) continue;
                d = JitterMath.J(dir);
                prepared = true;
            }
            else if (!float.IsFinite(origin.X + origin.Y + origin.Z)) continue;
            var o = JitterMath.J(origin);
            if (shape.RayCast(in o, in d, out _, out float lambda) && lambda > 0f && lambda < reach) distances[k] = lambda;
        }
        return true;
    }

    /// <summary>
    /// <see cref="RaycastAll"/> (or, with an object to exclude, <see cref="RaycastSolid"/>) against colliders gathered
    /// beforehand by <see cref="OverlapBounds"/> over a box holding the whole ray, instead of a search of the world:
    /// the same hits, found by the same shape tests, but in the order of the candidates rather than the order the
    /// search meets them. The gathering holds while <see cref="ShapeVersion"/> does. Returns -1 where it cannot
    /// promise the same hits: colliders waiting to enter the world (a query would take them in first), or more hits
    /// than the buffer holds (which ones a cast keeps depends on its order).
    /// </summary>
    internal int RaycastAmong(Collider[] candidates, int candidateCount, Vector3 origin, Vector3 direction, float maxDistance,
        RaycastHit[] results, int layerMask, SceneObject? solidExcept)
    {
        if (results.Length == 0 || !PrepareRay(origin, direction, maxDistance, layerMask, true, out var dir)) return 0;
        if (freshColliders.Count > 0 || freshBodies.Count > 0) return -1;
        var o = JitterMath.J(origin);
        var d = JitterMath.J(dir);
        float reach = Reach(maxDistance);
        // The ray's own box, a little grown: a shape whose box misses it cannot be hit.
        var end = origin + dir * MathF.Min(reach, 1e6f);
        var lo = JitterMath.J(Vector3.Min(origin, end) - new Vector3(AmongPad));
        var hi = JitterMath.J(Vector3.Max(origin, end) + new Vector3(AmongPad));
        var rayBox = new JBoundingBox(lo, hi);
        int count = 0;
        for (int i = 0; i < candidateCount; i++)
        {
            var c = candidates[i];
            if (c == null || c.world != this || c.shape is not IRayCastable shape) continue;
            if (solidExcept != null && (c.IsTrigger || c.OwnerOrNull == solidExcept)) continue;
            // The box first: most candidates miss the ray's box, and their objects need not be looked at.
            if (JBoundingBox.Disjoint(c.shape.WorldBoundingBox, in rayBox)) continue;
            if (((1 << c.owner!.Layer) & layerMask) == 0) continue;
            if (!shape.RayCast(in o, in d, out var normal, out float lambda) || !(lambda < reach) || !(lambda > 0f)) continue;
            if (count == results.Length) return -1;
            results[count++] = MakeHit(c, lambda, normal);
        }
        return count;
    }

    /// <summary>How much the ray's box grows for <see cref="RaycastAmong"/>'s first test, against rounding.</summary>
    const float AmongPad = 0.01f;

    bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out Vector3 dir)
    {
        dir = default;
        float length = direction.Length();
        if (!(maxDistance > 0f) || !(length > 1e-12f) || !float.IsFinite(length) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        dir = direction / length;
        rayOrigin = origin;
        rayDirection = dir;
        rayMask = layerMask;
        rayTriggers = hitTriggers;
        return true;
    }

    static float Reach(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;

    bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Collider;
        if (raySolidOnly && (c.IsTrigger || c.OwnerOrNull == rayExclude)) return false;
        return ((1 << c.owner!.Layer) & rayMask) != 0 && (rayTriggers || !c.builtSettings.IsTrigger);
    }

    /// <summary>Records a hit and rejects it, so the search goes on and finds every hit.</summary>
    bool RecordHit(DynamicTree.RayCastResult result)
    {
        if (!(result.Lambda > 0f)) return false;
        var results = rayResults!;
        if (rayCount >= results.Length) return true;
        results[rayCount++] = MakeHit(((IColliderShape)result.Entity!).Collider, result.Lambda, result.Normal);
        return false;
    }

    bool AcceptNearest(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    RaycastHit MakeHit(Collider c, float lambda, in JVector normal)
    {
        var n = JitterMath.V(normal);
        float len = n.Length();
        return new RaycastHit
        {
            Collider = c,
            Point = rayOrigin + rayDirection * lambda,
            Normal = len > 0f ? n / len : -rayDirection,
            Distance = lambda,
        };
    }
}
