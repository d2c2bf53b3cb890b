using BenchmarkDotNet.Attributes;
using Pathblade.Labs;
using Pathblade.Runtime;

namespace Pathblade.Bench;

/// <summary>
/// One 0.02 s frame of 50 enemies along the path with their AI, sleep and health bars: the nearest fights the hero,
/// those in view carry bars, the far ones sleep. The baseline is the same 50 characters without AI, sleep or bars,
/// so the ratio shows what those add to motors, animation and physics; <see cref="FrameAllAwake"/> keeps every
/// enemy awake, which shows what the AI and the bars cost by themselves and what sleep saves. The allocation column
/// must read 0.
/// </summary>
[MemoryDiagnoser]
public class EnemyBench
{
    GameRuntime world = null!;

    // Each case gets a world of its own: the character registry is process-wide and follows the newest world.
    [GlobalSetup(Target = nameof(Baseline))]
    public void SetupBare() => world = Build(bare: true);

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFull() => world = Build(bare: false);

    [GlobalSetup(Target = nameof(FrameAllAwake))]
    public void SetupAwake() => world = Build(bare: false, sleep: false);

    static GameRuntime Build(bool bare, bool sleep = true)
    {
        var rt = new GameRuntime();
        var crowd = rt.CreateObject("Crowd").AddComponent<EnemyCrowd>();
        crowd.Bare = bare;
        crowd.Sleep = sleep;
        // Long enough for the fight to start, the far enemies to fall asleep and the bars in view to be made.
        for (int i = 0; i < 300; i++) rt.Step(0.02f);
        return rt;
    }

    [Benchmark(Baseline = true)]
    public void Baseline() => world.Step(0.02f);

    [Benchmark]
    public void Frame() => world.Step(0.02f);

    [Benchmark]
    public void FrameAllAwake() => world.Step(0.02f);
}
