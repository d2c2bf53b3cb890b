using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Input;
using Pathblade.Tests.Input;

namespace Pathblade.Tests.Runtime;

/// <summary>
/// The scripted crossings of the Sandbox and the motor lab, played headless as the window plays them at a fixed
/// frame time, with the bytes each frame allocates counted: after a warm-up not a single frame may allocate.
/// The worst frame decides, so a spike in one frame cannot hide behind quiet ones.
/// </summary>
public class ScriptedRunAllocationTests
{
    const float Frame = 0.02f;
    const int WarmUpFrames = 60;

    public ScriptedRunAllocationTests() => Log.ToConsole = false;

    [Theory]
    [InlineData("Sandbox", "SandboxKeyboard.txt", 2000)]
    [InlineData("Sandbox", "SandboxStick.txt", 2200)]
    [InlineData("MotorLab", "MotorLab.txt", 1500)]
    public void No_frame_of_a_scripted_run_allocates_after_the_warm_up(string scene, string script, int frames)
    {
        var rt = new GameRuntime();
        Assert.True(rt.LoadSceneNow(scene), string.Join("\n", rt.SceneErrors));
        var input = Autoplay.Load(rt, script);
        var perFrame = new long[frames];
        for (int f = 0; f < frames; f++)
        {
            Autoplay.Feed(rt, input, Frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            rt.Step(Frame);
            perFrame[f] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        int worst = WarmUpFrames;
        for (int f = WarmUpFrames; f < frames; f++)
            if (perFrame[f] > perFrame[worst]) worst = f;
        long total = 0;
        for (int f = WarmUpFrames; f < frames; f++) total += perFrame[f];
        Assert.True(perFrame[worst] == 0,
            $"frame {worst + 1} allocated {perFrame[worst]} bytes ({total} bytes over frames {WarmUpFrames + 1} to {frames})");
    }
}
