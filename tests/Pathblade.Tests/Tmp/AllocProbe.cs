/*
 * Steps the Sandbox in process and prints how many bytes the test thread allocates over 300 steps
 * after a 300-step warm-up. It asserts only that the scene loads; the figures per mode are for
 * comparing by eye.
 */
using System.Numerics;
using Pathblade.Combat;
using Pathblade.Runtime;
using Xunit.Abstractions;

namespace Pathblade.Tests.Tmp;

public class AllocProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)]
    public void Probe(int mode)
    {
        Log.ToConsole = false; Characters.Reset(); HitPauseManager.Reset();
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow("Sandbox"));
        if (mode == 2) rt.FindObjectOfType<Pathblade.Cameras.PlatformerCamera>()!.Enabled = false;
        if (mode == 3) foreach (var o in rt.Objects) if (o.Name is "Lift" or "Shuttle" or "Crate") o.SetActive(false);
        // Mode 0 never presses Right; the others hold it for 200 steps (4 s), leaving 100 to
        // settle before measuring.
        for (int i = 0; i < 300; i++) { rt.Input.SetKey(Key.Right, mode >= 1 && i < 200); rt.Step(0.02f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) { rt.Input.SetKey(Key.Right, false); rt.Step(0.02f); }
        output.WriteLine($"mode {mode}: {GC.GetAllocatedBytesForCurrentThread() - before} bytes");
    }
}
