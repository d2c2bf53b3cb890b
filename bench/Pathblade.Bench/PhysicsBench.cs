/*
 * Times whole runtime steps, and rays and sphere overlaps made through PhysicsWorld against the
 * same queries made directly on the Jitter tree. Setup lets 200 walkers run for 2000 steps, then
 * copies their probe rays and sphere centres into arrays. The query benchmarks replay those
 * arrays, so their input stays fixed, and they hand back hit totals. CheckSameWork compares the
 * totals of both sides before anything is measured. The engine side works through filter callbacks
 * that share the raw fields, so those fields must be set before each cast.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Bench;

/// <summary>
/// A level of 500 static boxes with 200 character capsules; each character casts 4 rays and writes its velocity
/// every physics step. Measures one physics step, and the query layer's rays and sphere overlaps against the
/// engine's own queries doing the same work.
/// Run with: dotnet run -c Release --project bench/Pathblade.Bench -- --filter '*PhysicsBench*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class PhysicsBench
{
    public const int Characters = 200;
    public const int RaysPerCharacter = 4;
    const int Rays = Characters * RaysPerCharacter;

    GameRuntime runtime = null!;
    PhysicsWorld world = null!;
    internal PhysicsWorld World => world;
    internal GameRuntime Runtime => runtime;
    readonly Vector3[] origins = new Vector3[Rays];
    readonly Vector3[] directions = new Vector3[Rays];
    readonly float[] lengths = new float[Rays];
    readonly RaycastHit[] hits = new RaycastHit[32];
    readonly RaycastHit[] rawHits = new RaycastHit[32];
    /// <summary>
    /// Hits stored for the ray being cast; EngineRayAll resets it for each ray and RecordRaw raises
    /// it.
    /// </summary>
    int rawCount;
    DynamicTree.RayCastFilterPost rawRecord = null!;
    public long Sink;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        runtime = new GameRuntime();
        world = runtime.Physics;
        for (int i = 0; i < 500; i++)
        {
            var box = runtime.CreateObject($"Block{i}");
            // Boxes one unit wide at every whole x form an unbroken floor. Its top is at 0, except
            // on every seventh box, where it is at 0.3 and makes a bump.
            box.Transform.Position = new Vector3(i, i % 7 == 0 ? -0.2f : -0.5f, 0f);
            var c = box.AddComponent<BoxCollider>();
            c.Size = new Vector3(1f, 1f, 4f);
            c.Friction = 0f;
        }
        // The game's character body, from its template; the probing walker stands in for the motor.
        var template = runtime.Content.GetTemplate("Enemy");
        for (int i = 0; i < Characters; i++)
        {
            // The last character starts at 10 + 199 * 2.4 = 487.6, still over the floor, which
            // ends at 499.5.
            var o = runtime.Spawn(template, new Vector3(10f + i * 2.4f, 0.5f, 0f), Quaternion.Identity);
            // Only the body takes part: motor, animation and the rest are switched off.
            foreach (var c in o.Components)
                if (c is not RigidBody && c is not Collider) c.Enabled = false;
            o.Transform.Rotation = Quaternion.Identity;
            // Added after the loop above, which would otherwise switch it off as well. Neighbours
            // start in opposite directions, so they run into each other.
            o.AddComponent<ProbingWalker>().Speed = i % 2 == 0 ? 3f : -3f;
        }
        // The delegates are made once and kept in fields; passing the methods by name in each cast
        // would create a new delegate every time and show up in the allocation column.
        rawRecord = RecordRaw;
        rawAllPre = RawAllPre;
        rawSolidPre = RawSolidPre;
        rawNearestPost = RawNearestPost;
        // Settle: everyone lands, walks, meets bumps and each other; the engine's pools fill up.
        for (int i = 0; i < 2000; i++) runtime.Step(0.02f);
        // Walker j fills slots 4j to 4j + 3, so walker 2 owns rays 8 to 11. The arrays hold
        // exactly 200 walkers' rays, so further walkers in this runtime would overrun them.
        int k = 0;
        var all = new List<ProbingWalker>();
        runtime.FindObjectsOfType(all);
        foreach (var w in all)
        {
            for (int r = 0; r < RaysPerCharacter; r++)
            {
                w.Ray(r, out origins[k], out directions[k], out lengths[k]);
                k++;
            }
        }
        for (int i = 0; i < all.Count; i++) sphereCentres[i] = all[i].Transform.Position + new Vector3(0f, 0.9f, 0f);
        // Must come last: it runs the query benchmarks, which need the delegates, rays and sphere
        // centres filled in above.
        CheckSameWork();
    }

    [Benchmark(Description = "one physics step (200 characters, 4 rays each)")]
    [BenchmarkCategory("Step")]
    public void PhysicsStep() => runtime.Step(0.02f);

    /// <summary>
    /// The same work as PhysicsStep, with the time divided by 200. Its own category keeps it from
    /// being grouped with the whole step.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Characters, Description = "per character")]
    [BenchmarkCategory("StepPerCharacter")]
    public void PhysicsStepPerCharacter() => runtime.Step(0.02f);

    // --- queries: the query layer against the engine doing the same work by hand ---
    //
    // Both sides do the same work and must find the same hits (checked in the setup): the same layer mask and trigger
    // rule, a hit at distance 0 (a ray starting inside a collider, such as the caster's own capsule) not counted,
    // each hit written out as a record with its collider, point, unit normal and distance, nearest searches stopping
    // at the first hit beyond 0.

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays, Description = "engine ray cast, all hits")]
    [BenchmarkCategory("RayAll")]
    public int EngineRayAll()
    {
        int total = 0;
        var tree = world.Engine.DynamicTree;
        for (int i = 0; i < Rays; i++)
        {
            rawCount = 0;
            rawOrigin = origins[i];
            // With a unit direction, the lambda the engine reports is a distance in world units
            // and can be compared with lengths[i].
            rawDirection = Vector3.Normalize(directions[i]);
            // The cast's own result is ignored: RecordRaw gathers the hits while the cast runs,
            // and rawCount holds the outcome.
            tree.RayCast(Jv(rawOrigin), Jv(rawDirection), lengths[i], rawAllPre, rawRecord, out _, out _, out _);
            total += rawCount;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Rays, Description = "RaycastAll")]
    [BenchmarkCategory("RayAll")]
    public int OurRayAll()
    {
        int total = 0;
        for (int i = 0; i < Rays; i++) total += world.RaycastAll(origins[i], directions[i], lengths[i], hits, PhysicsWorld.DefaultRaycastLayers);
        return total;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays, Description = "engine ray cast, nearest")]
    [BenchmarkCategory("RayNearest")]
    public int EngineRayNearest()
    {
        int total = 0;
        var tree = world.Engine.DynamicTree;
        for (int i = 0; i < Rays; i++)
        {
            rawOrigin = origins[i];
            rawDirection = Vector3.Normalize(directions[i]);
            if (!tree.RayCast(Jv(rawOrigin), Jv(rawDirection), lengths[i], rawSolidPre, rawNearestPost, out var proxy, out var normal, out float lambda)) continue;
            // Builds the full hit record so that this side also pays for it; slot 0 is overwritten
            // by each ray.
            rawHits[0] = Record(proxy!, normal, lambda);
            total++;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Rays, Description = "Raycast")]
    [BenchmarkCategory("RayNearest")]
    public int OurRayNearest()
    {
        int total = 0;
        for (int i = 0; i < Rays; i++)
            if (world.Raycast(origins[i], directions[i], out _, lengths[i], PhysicsWorld.DefaultRaycastLayers, false)) total++;
        return total;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Characters, Description = "engine overlap: tree query and narrow phase")]
    [BenchmarkCategory("OverlapSphere")]
    public int EngineOverlapSphere()
    {
        int total = 0;
        var tree = world.Engine.DynamicTree;
        var identity = JQuaternion.Identity;
        for (int i = 0; i < Characters; i++)
        {
            var c = Jv(sphereCentres[i]);
            var r = new JVector(SphereRadius);
            // The tree can only be asked for boxes, so this returns candidates, some of them
            // outside the sphere. A point 0.9 away on both x and y is inside the box but about
            // 1.27 from the centre; the narrow phase below rejects it.
            var box = new JBoundingBox(c - r, c + r);
            // Add appends, so the count must go back to zero before each query. The array is kept,
            // along with any growth.
            rawSink.Count = 0;
            tree.Query(ref rawSink, in box);
            var sphere = SupportPrimitives.CreateSphere(SphereRadius);
            int found = 0;
            // Stops at 32 found colliders, the size of the buffer that OurOverlapSphere fills too.
            for (int k = 0; k < rawSink.Count && found < overlaps.Length; k++)
            {
                if (rawSink.Items[k] is not IColliderShape cs) continue;
                var collider = cs.Collider;
                if (((1 << collider.OwnerOrNull!.Layer) & PhysicsWorld.AllLayers) == 0) continue;
                var shape = (Jitter2.Collision.Shapes.RigidBodyShape)rawSink.Items[k];
                var body = shape.RigidBody;
                var q = body.Orientation;
                var p = body.Position;
                // The sphere is tested unrotated at its centre, the shape at its body's current
                // orientation and position.
                if (NarrowPhase.Overlap(in sphere, in shape, in identity, in q, in c, in p)) overlaps[found++] = collider;
            }
            // Drops the references in the used slots, so the sink doesn't keep shapes alive after
            // the query.
            Array.Clear(rawSink.Items, 0, rawSink.Count);
            total += found;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Characters, Description = "OverlapSphere")]
    [BenchmarkCategory("OverlapSphere")]
    public int OurOverlapSphere()
    {
        int total = 0;
        for (int i = 0; i < Characters; i++) total += world.OverlapSphere(sphereCentres[i], SphereRadius, overlaps, PhysicsWorld.AllLayers);
        return total;
    }

    /// <summary>The same hits on both sides, or the comparison means nothing.</summary>
    void CheckSameWork()
    {
        // Compares totals over all 800 rays and 200 spheres; a mismatch throws and so fails the
        // setup.
        int all = EngineRayAll(), ourAll = OurRayAll();
        int nearest = EngineRayNearest(), ourNearest = OurRayNearest();
        int overlap = EngineOverlapSphere(), ourOverlap = OurOverlapSphere();
        Console.WriteLine($"// hits: all {ourAll} (engine {all}), nearest {ourNearest} (engine {nearest}), overlaps {ourOverlap} (engine {overlap})");
        if (all != ourAll || nearest != ourNearest || overlap != ourOverlap)
            throw new InvalidOperationException($"The two sides found different hits: all {ourAll} against {all}, nearest {ourNearest} against {nearest}, overlaps {ourOverlap} against {overlap}.");
    }

    const float SphereRadius = 1f;
    readonly Vector3[] sphereCentres = new Vector3[Characters];
    readonly Collider[] overlaps = new Collider[32];
    DynamicTree.RayCastFilterPre rawAllPre = null!, rawSolidPre = null!;
    DynamicTree.RayCastFilterPost rawNearestPost = null!;
    Vector3 rawOrigin, rawDirection;
    ProxySink rawSink = new() { Items = new IDynamicTreeProxy[64] };

    /// <summary>
    /// A mutable struct: it has to be passed by ref, or the new Count and a regrown Items array
    /// would be lost with the copy.
    /// </summary>
    struct ProxySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public IDynamicTreeProxy[] Items;
        public int Count;

        public void Add(in IDynamicTreeProxy item)
        {
            // Doubles when full, 64 to 128 and so on. Items must start with at least one slot,
            // since doubling zero gives no room.
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = item;
        }
    }

    static JVector Jv(Vector3 v) => new(v.X, v.Y, v.Z);

    static bool InMask(IDynamicTreeProxy proxy, out Collider collider)
    {
        collider = null!;
        if (proxy is not IColliderShape cs) return false;
        collider = cs.Collider;
        // The layer number picks one bit of the mask: layer 3 tests bit value 8. The collider is
        // handed out even when its layer is not in the mask, so callers must check the result
        // first.
        return ((1 << collider.OwnerOrNull!.Layer) & PhysicsWorld.DefaultRaycastLayers) != 0;
    }

    bool RawAllPre(IDynamicTreeProxy proxy) => InMask(proxy, out _);

    bool RawSolidPre(IDynamicTreeProxy proxy) => InMask(proxy, out var c) && !c.IsTrigger;

    /// <summary>
    /// Relies on rawOrigin and rawDirection still describing the ray being cast. From (5, 0.9, 0)
    /// straight down, a lambda of 0.9 gives the point (5, 0, 0). A normal of zero length can't be
    /// scaled to a unit, so the reversed ray direction takes its place.
    /// </summary>
    RaycastHit Record(IDynamicTreeProxy proxy, in JVector normal, float lambda)
    {
        var n = new Vector3(normal.X, normal.Y, normal.Z);
        float len = n.Length();
        return new RaycastHit
        {
            Collider = ((IColliderShape)proxy).Collider,
            Point = rawOrigin + rawDirection * lambda,
            Normal = len > 0f ? n / len : -rawDirection,
            Distance = lambda,
        };
    }

    bool RecordRaw(DynamicTree.RayCastResult r)
    {
        // Written as a negation so that NaN is turned away along with 0.
        if (!(r.Lambda > 0f)) return false;
        // Returning false rejects a hit, so the cast goes on to other colliders at full length.
        // Once 32 hits are stored, true accepts the hit instead, and rawCount stays at 32.
        if (rawCount >= rawHits.Length) return true;
        rawHits[rawCount++] = Record(r.Entity!, r.Normal, r.Lambda);
        return false;
    }

    /// <summary>
    /// Accepting a hit lets the engine narrow the search to nearer ones. One at distance 0 is
    /// refused, so the caster's own capsule can't hide what lies beyond it.
    /// </summary>
    bool RawNearestPost(DynamicTree.RayCastResult r) => r.Lambda > 0f;
}

/// <summary>Walks back and forth on its line and probes the ground, the ceiling and ahead every physics step.</summary>
public sealed class ProbingWalker : Component
{
    public float Speed = 3f;

    readonly RaycastHit[] hits = new RaycastHit[32];
    RigidBody body = null!;
    int steps;
    public int Seen;

    protected internal override void OnCreate() => body = GetComponent<RigidBody>()!;

    /// <summary>The probe rays from where the character stands now: ground, ceiling, two ahead.</summary>
    public void Ray(int which, out Vector3 origin, out Vector3 direction, out float length)
    {
        var p = Transform.Position;
        // Only the sign of Speed counts, so -3 probes towards -x with a unit vector; a Speed of 0
        // would give a direction of no length.
        var ahead = new Vector3(MathF.Sign(Speed), 0f, 0f);
        switch (which)
        {
            // Starts 0.9 above the position and ends 0.3 below it, so it still reaches ground
            // slightly lower than the character.
            case 0: origin = p + new Vector3(0f, 0.9f, 0f); direction = -Vector3.UnitY; length = 1.2f; break;
            case 1: origin = p + new Vector3(0f, 0.9f, 0f); direction = Vector3.UnitY; length = 1.2f; break;
            case 2: origin = p + new Vector3(0f, 0.5f, 0f); direction = ahead; length = 0.8f; break;
            default: origin = p + new Vector3(0f, 1.5f, 0f); direction = ahead; length = 0.8f; break;
        }
    }

    protected internal override void OnPhysicsStep()
    {
        var world = Runtime.Physics;
        // Must stay equal to RaysPerCharacter, so that the step casts as many rays as the setup
        // records for each walker.
        for (int r = 0; r < 4; r++)
        {
            Ray(r, out var o, out var d, out float l);
            Seen += world.RaycastAll(o, d, l, hits);
        }
        // Turns round every 100 physics steps; at speed 3 and 0.02 s a step that is 6 units each
        // way when nothing blocks the path.
        if (++steps % 100 == 0) Speed = -Speed;
        var v = body.Velocity;
        float dt = Time.FixedDeltaTime;
        // X is set outright, while Y keeps its old value less one step of gravity. Z is chosen to
        // bring the body back to z = 0 within one step: an offset of 0.01 at 0.02 s gives -0.5.
        body.Velocity = new Vector3(Speed, v.Y - 9.81f * dt, -Transform.Position.Z / dt);
    }
}
