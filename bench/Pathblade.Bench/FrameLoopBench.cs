using BenchmarkDotNet.Attributes;
using Pathblade.Runtime;

namespace Pathblade.Bench;

/// <summary>
/// The cost of the frame loop itself: 1,000 objects whose component takes per-frame, after-animation and
/// physics-step calls (one physics step per frame at 0.02 s), and message sends with a float.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    GameRuntime runtime = null!;
    SceneObject target = null!;

    public sealed class Busy : Component
    {
        public float Value;
        protected internal override void OnUpdate() => Value += 1f;
        protected internal override void OnAfterAnimation() => Value -= 0.5f;
        protected internal override void OnPhysicsStep() => Value *= 0.999f;
        void Hit(float amount) => Value += amount;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        runtime = new GameRuntime();
        for (int i = 0; i < 1000; i++) runtime.CreateObject($"O{i}").AddComponent<Busy>();
        target = runtime.CreateObject("Target");
        target.AddComponent<Busy>();
        target.AddComponent<Busy>();
        for (int i = 0; i < 10; i++) runtime.Step(0.02f);
    }

    /// <summary>One frame: 3,000 component calls. Divide by 3,000 for the cost of one call.</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    public void Frame() => runtime.Step(0.02f);

    /// <summary>One send reaching two receivers.</summary>
    [Benchmark]
    public void MessageWithFloat() => target.SendMessage("Hit", 0.25f);

    /// <summary>Baseline: the same 3,000 calls made directly through virtual dispatch, without the runtime.</summary>
    [Benchmark(Baseline = true)]
    public void DirectVirtualCalls()
    {
        var objs = runtime.Objects;
        for (int i = 0; i < 1000; i++)
        {
            var c = (Busy)objs[i].Components[0];
            c.Value += 1f;
            c.Value -= 0.5f;
            c.Value *= 0.999f;
        }
    }
}
