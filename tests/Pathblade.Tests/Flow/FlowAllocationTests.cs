using Pathblade.Flow;
using Pathblade.Runtime;

namespace Pathblade.Tests.Flow;

public class FlowAllocationTests
{
    [Fact]
    public void Playing_a_level_with_its_hud_spinning_coins_and_props_allocates_nothing_per_frame()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        rt.Store.SetInt(SavedKeys.CutScene, 1);
        rt.Store.SetInt(SavedKeys.SelectedLevelNum, 1);
        // A balance beyond the small numbers whose texts the framework keeps ready.
        rt.Store.SetInt(SavedKeys.Coinss, 4321);
        Assert.True(rt.LoadSceneNow("GamePlay"), string.Join("\n", rt.SceneErrors));
        rt.Step(0.02f);
        rt.FindObjectOfType<gameplaycontroller>()!.CloseObjective();
        // Warm-up: first-frame calls, buffers grown, code compiled; the hero stands still, the world goes on.
        for (int i = 0; i < 120; i++) rt.Step(0.02f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) rt.Step(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
