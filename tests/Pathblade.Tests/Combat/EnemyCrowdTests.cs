using Pathblade.Combat;
using Pathblade.Labs;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Tests.Combat;

// Fifty enemies with AI, sleep and health bars, one of them fighting the hero: nothing allocated frame after frame.
public class EnemyCrowdTests
{
    [Fact]
    public void Fifty_enemies_with_ai_sleep_and_bars_allocate_nothing_per_frame_once_warmed_up()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        var crowd = rt.CreateObject("Crowd").AddComponent<EnemyCrowd>();
        for (int i = 0; i < 300; i++) rt.Step(0.02f);

        int asleep = 0, awake = 0;
        foreach (var e in crowd.Crowd)
        {
            if (e.GetComponent<CharacterSleep>()!.IsAsleep) asleep++;
            else awake++;
        }
        Assert.True(asleep > 20 && awake > 5, $"{asleep} asleep, {awake} awake");
        Assert.InRange(crowd.Bars!.BarCount, 4, 12);
        Assert.Equal(AIState.Attack, crowd.Crowd[0].GetComponent<AIController>()!.State);
        var bar = crowd.Bars.BarOf(crowd.Crowd[2].Object);
        Assert.NotNull(bar);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) rt.Step(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The same bars lived all along: none was made or destroyed while measuring.
        Assert.Same(bar, crowd.Bars.BarOf(crowd.Crowd[2].Object));
    }
}
