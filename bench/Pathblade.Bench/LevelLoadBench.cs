using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Bench;

/// <summary>
/// Loading a real scene over the one before, the way the game does between levels: the old scene goes, the new one
/// is read, built and brought to life, and a frame runs between loads (without it, pending work of the old scene
/// would pile up, which the runtime now also drops). Warm: the same process loading again and again.
/// Run with: dotnet run -c Release --project bench/Pathblade.Bench -- --filter '*SceneLoad*Bench*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 1, warmupCount: 3, iterationCount: 20)]
public class SceneLoadWarmBench
{
    GameRuntime runtime = null!;

    [Params("Sandbox", "MotorLab")]
    public string Scene = "Sandbox";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        runtime = new GameRuntime();
        runtime.LoadSceneNow(Scene);
        runtime.Step(0.02f);
    }

    /// <summary>The frame between two loads, not measured.</summary>
    [IterationSetup]
    public void FrameBetween() => runtime.Step(0.02f);

    [Benchmark(Description = "load over the last scene (warm)")]
    public int Load()
    {
        if (!runtime.LoadSceneNow(Scene)) throw new InvalidOperationException(string.Join("\n", runtime.SceneErrors));
        return runtime.Objects.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => Characters.Reset();
}

/// <summary>
/// The first load of a scene in a fresh process: reading the project, compiling the loading code, building every
/// component type's message receivers for the first time. One measurement per process.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1)]
public class SceneLoadColdBench
{
    GameRuntime runtime = null!;

    [Params("Sandbox", "MotorLab")]
    public string Scene = "Sandbox";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        runtime = new GameRuntime();
    }

    [Benchmark(Description = "first load in a new process (cold)")]
    public int Load()
    {
        if (!runtime.LoadSceneNow(Scene)) throw new InvalidOperationException(string.Join("\n", runtime.SceneErrors));
        return runtime.Objects.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => Characters.Reset();
}
