using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Physics;

public class PhysicsAllocationTests
{
    /// <summary>Casts 500 rays and 100 sphere overlaps every frame, into its own buffers.</summary>
    sealed class Prober : Component
    {
        public readonly RaycastHit[] Hits = new RaycastHit[32];
        public readonly Collider[] Found = new Collider[32];
        public long HitsSeen;

        protected internal override void OnUpdate()
        {
            var world = Runtime.Physics;
            for (int i = 0; i < 500; i++)
            {
                var from = new Vector3(i % 50 - 25f, 3f, 0f);
                if (i % 5 == 0) HitsSeen += world.Raycast(from, new Vector3(1f, -1f, 0f), out _, 6f) ? 1 : 0;
                else HitsSeen += world.RaycastAll(from, -Vector3.UnitY, 4f, Hits);
            }
            for (int i = 0; i < 100; i++) HitsSeen += world.OverlapSphere(new Vector3(i % 50 - 25f, 0.5f, 0f), 0.8f, Found);
        }
    }

    sealed class TriggerCounter : Component
    {
        public int Calls;

        protected internal override void OnTriggerEnter(Collider other) => Calls++;

        protected internal override void OnTriggerStay(Collider other) => Calls++;

        protected internal override void OnTriggerLeave(Collider other) => Calls++;
    }

    [Fact]
    public void Six_hundred_frames_of_stepping_casting_and_overlapping_allocate_nothing()
    {
        var s = new PhysicsScene();
        s.Floor();
        for (int i = 0; i < 40; i++) s.Box($"Block{i}", new Vector3(i * 1.3f - 26f, 0.5f, 0f), new Vector3(0.5f, 1f, 1f));
        var volume = s.Box("Volume", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 2f), trigger: true);
        var counter = volume.AddComponent<TriggerCounter>();
        for (int i = 0; i < 6; i++)
        {
            var ch = s.Character(new Vector3(i * 4f - 12f, 2f, 0f), $"Walker{i}");
            ch.GetComponent<Walker>()!.Walk = new Vector3(i % 2 == 0 ? 2f : -2f, 0f, 0f);
        }
        s.Crate(new Vector3(3f, 1f, 0f));
        var prober = s.Runtime.CreateObject("Prober").AddComponent<Prober>();
        // Warm up until the scene has settled: first calls, buffer growth, the engine's contact pools filling up
        // while the walkers fall, land and meet the blocks, tiered compilation.
        s.Run(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Run(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(prober.HitsSeen > 600 * 100, $"probes found only {prober.HitsSeen} hits");
        Assert.True(counter.Calls > 600, $"only {counter.Calls} trigger calls");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Bodies_meeting_for_the_first_time_after_the_warm_up_allocate_nothing()
    {
        // Crates dropped from different heights land one after another, long after the warm-up: every landing is a
        // new pair of touching things, a fast fall is caught by contact prediction, the stack joins them into one
        // island and the ones that topple off split it again.
        var s = new PhysicsScene();
        s.Floor();
        var crates = new List<SceneObject>();
        for (int i = 0; i < 12; i++) crates.Add(s.Crate(new Vector3((i % 3) * 0.45f, 12f + i * 4f, (i % 2) * 0.3f)));
        s.Run(60);
        Assert.All(crates, c => Assert.True(c.Transform.Position.Y > 2f, $"{c.Name} landed during the warm-up"));

        long worst = 0;
        for (int f = 0; f < 540; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Run();
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.All(crates, c => Assert.True(c.Transform.Position.Y < 8f, $"{c.Name} is still falling at {c.Transform.Position.Y}"));
        Assert.Equal(0, worst);
    }
}
