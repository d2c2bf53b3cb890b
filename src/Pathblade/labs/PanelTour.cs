using Pathblade.Flow;
using Pathblade.Runtime;

namespace Pathblade.Labs;

/// <summary>
/// Test-scene driver for the level screens: number keys bring up each outcome the way play would, so every panel
/// can be looked at without playing up to it. 1 the mission, 2 pause, 3 the goal (complete, with the rating panel
/// from level 1 on), 4 a failure, 5 the fifth death.
/// </summary>
public sealed class PanelTour : Component
{
    public gameplaycontroller? Controller;

    protected internal override void OnUpdate()
    {
        var c = Controller;
        if (!Alive(c)) return;
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.D1)) c!.ShowLevelObjective();
        if (input.GetKeyDown(Key.D2)) c!.LevelPause();
        if (input.GetKeyDown(Key.D3)) c!.ShowLevelComplete();
        if (input.GetKeyDown(Key.D4)) c!.LevelFailed();
        if (input.GetKeyDown(Key.D5))
        {
            Runtime.Store.SetInt(SavedKeys.Deaths, SavedKeys.Lives - 1);
            Runtime.FindWithTag("Player")?.SendMessage("Die");
        }
    }
}
