using BenchmarkDotNet.Attributes;
using Pathblade.Labs;
using Pathblade.Runtime;

namespace Pathblade.Bench;

/// <summary>
/// One 0.02 s frame of 100 cycling pieces, 100 movers chasing them and 20 trigger volumes with scripts. In
/// <see cref="Frame"/> the volumes' scripts wait (they fired once, at the start): the allocation column must read 0.
/// <see cref="FrameFiring"/> also fires all 20 scripts every frame, as if 20 volumes were entered each frame; its
/// allocation divided by 20 is what starting one run costs. The baseline is the same objects with the scripting
/// components switched off, so the ratio shows what the scripting itself adds to the frame loop and physics.
/// </summary>
[MemoryDiagnoser]
public class ScriptBench
{
    GameRuntime waiting = null!;
    GameRuntime firing = null!;
    GameRuntime idle = null!;
    ScriptCrowd firingCrowd = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        idle = Build(hold: 1e6f, out _);
        foreach (var o in idle.Objects)
            foreach (var c in o.Components)
                if (c is not ScriptCrowd && c.GetType().Namespace == "Pathblade.Scripting") c.Enabled = false;
        waiting = Build(hold: 1e6f, out _);
        firing = Build(hold: 0.5f, out firingCrowd);
        for (int i = 0; i < 100; i++)
        {
            Frame();
            FrameFiring();
            Baseline();
        }
    }

    static GameRuntime Build(float hold, out ScriptCrowd crowd)
    {
        var rt = new GameRuntime();
        crowd = rt.CreateObject("Crowd").AddComponent<ScriptCrowd>();
        crowd.Hold = hold;
        rt.Step(0.02f);
        return rt;
    }

    [Benchmark(Baseline = true)]
    public void Baseline() => idle.Step(0.02f);

    [Benchmark]
    public void Frame() => waiting.Step(0.02f);

    [Benchmark]
    public void FrameFiring()
    {
        var scripts = firingCrowd.Scripts;
        var visitors = firingCrowd.Visitors;
        for (int i = 0; i < scripts.Count; i++) scripts[i].Execute(visitors[i]);
        firing.Step(0.02f);
    }
}
