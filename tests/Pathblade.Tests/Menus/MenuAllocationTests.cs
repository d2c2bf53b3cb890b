using Pathblade.Flow;
using Pathblade.Runtime;

namespace Pathblade.Tests.Menus;

public class MenuAllocationTests
{
    [Theory]
    [InlineData(SceneNames.TapToContinue)]
    [InlineData(SceneNames.MainMenu)]
    [InlineData(SceneNames.InventoryScene)]
    public void A_front_door_screen_left_standing_allocates_nothing_per_frame(string scene)
    {
        using var w = new MenuWorld();
        w.Runtime.Store.SetInt(SavedKeys.JustOne, 1);
        // A balance beyond the small numbers whose texts the framework keeps ready.
        w.Runtime.Store.SetInt(SavedKeys.Coinss, 4321);
        w.Load(scene);
        // Warm-up past the menu's opening wait: first-frame calls, buffers grown, code compiled.
        w.Step(600);

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
