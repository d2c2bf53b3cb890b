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
/// every physics step. Measures one physics step, and the query layer's rays against the engine's own ray casts.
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
    readonly RawHit[] rawHits = new RawHit[32];
    int rawCount;
    DynamicTree.RayCastFilterPost rawRecord = null!;
    public long Sink;

    struct RawHit
    {
        public IDynamicTreeProxy Proxy;
        public JVector Normal;
        public float Lambda;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        runtime = new GameRuntime();
        world = runtime.Physics;
        for (int i = 0; i < 500; i++)
        {
            var box = runtime.CreateObject($"Block{i}");
            box.Transform.Position = new Vector3(i, i % 7 == 0 ? -0.2f : -0.5f, 0f);
            var c = box.AddComponent<BoxCollider>();
            c.Size = new Vector3(1f, 1f, 4f);
            c.Friction = 0f;
        }
        // The game's character body, from its template; the probing walker stands in for the motor.
        var template = runtime.Content.GetTemplate("Enemy");
        for (int i = 0; i < Characters; i++)
        {
            var o = runtime.Spawn(template, new Vector3(10f + i * 2.4f, 0.5f, 0f), Quaternion.Identity);
            // Only the body takes part: motor, animation and the rest are switched off.
            foreach (var c in o.Components)
                if (c is not RigidBody && c is not Collider) c.Enabled = false;
            o.Transform.Rotation = Quaternion.Identity;
            o.AddComponent<ProbingWalker>().Speed = i % 2 == 0 ? 3f : -3f;
        }
        rawRecord = RecordRaw;
        // Settle: everyone lands, walks, meets bumps and each other; the engine's pools fill up.
        for (int i = 0; i < 2000; i++) runtime.Step(0.02f);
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
    }

    [Benchmark(Description = "one physics step (200 characters, 4 rays each)")]
    [BenchmarkCategory("Step")]
    public void PhysicsStep() => runtime.Step(0.02f);

    [Benchmark(OperationsPerInvoke = Characters, Description = "per character")]
    [BenchmarkCategory("StepPerCharacter")]
    public void PhysicsStepPerCharacter() => runtime.Step(0.02f);

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays, Description = "engine ray cast, all hits")]
    [BenchmarkCategory("RayAll")]
    public int EngineRayAll()
    {
        int total = 0;
        var tree = world.Engine.DynamicTree;
        for (int i = 0; i < Rays; i++)
        {
            rawCount = 0;
            var o = origins[i];
            var d = directions[i];
            tree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), lengths[i], null, rawRecord, out _, out _, out _);
            total += rawCount;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Rays, Description = "RaycastAll")]
    [BenchmarkCategory("RayAll")]
    public int OurRayAll()
    {
        int total = 0;
        for (int i = 0; i < Rays; i++) total += world.RaycastAll(origins[i], directions[i], lengths[i], hits);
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
            var o = origins[i];
            var d = directions[i];
            if (tree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), lengths[i], null, null, out _, out _, out _)) total++;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Rays, Description = "Raycast")]
    [BenchmarkCategory("RayNearest")]
    public int OurRayNearest()
    {
        int total = 0;
        for (int i = 0; i < Rays; i++)
            if (world.Raycast(origins[i], directions[i], out _, lengths[i], PhysicsWorld.AllLayers, true)) total++;
        return total;
    }

    bool RecordRaw(DynamicTree.RayCastResult r)
    {
        if (rawCount < rawHits.Length) rawHits[rawCount++] = new RawHit { Proxy = r.Entity!, Normal = r.Normal, Lambda = r.Lambda };
        return false;
    }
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
        var ahead = new Vector3(MathF.Sign(Speed), 0f, 0f);
        switch (which)
        {
            case 0: origin = p + new Vector3(0f, 0.9f, 0f); direction = -Vector3.UnitY; length = 1.2f; break;
            case 1: origin = p + new Vector3(0f, 0.9f, 0f); direction = Vector3.UnitY; length = 1.2f; break;
            case 2: origin = p + new Vector3(0f, 0.5f, 0f); direction = ahead; length = 0.8f; break;
            default: origin = p + new Vector3(0f, 1.5f, 0f); direction = ahead; length = 0.8f; break;
        }
    }

    protected internal override void OnPhysicsStep()
    {
        var world = Runtime.Physics;
        for (int r = 0; r < 4; r++)
        {
            Ray(r, out var o, out var d, out float l);
            Seen += world.RaycastAll(o, d, l, hits);
        }
        if (++steps % 100 == 0) Speed = -Speed;
        var v = body.Velocity;
        float dt = Time.FixedDeltaTime;
        body.Velocity = new Vector3(Speed, v.Y - 9.81f * dt, -Transform.Position.Z / dt);
    }
}
