using System.Numerics;
using Pathblade.Flow;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Flow;

/// <summary>
/// A whole run of level 0 in the real gameplay scene, played by scripted input as a player would: the mission panel
/// clicked away, the cut-scene watched, the path run with the arrow key and jumps, deaths, the failed panel, a restart
/// from it and the goal.
/// </summary>
public class LevelRunTests
{
    [Fact]
    public void A_whole_run_of_the_first_level_from_the_menu_to_the_goal()
    {
        using var ads = new RecordingAdverts();
        Log.ToConsole = false;
        var rt = new GameRuntime();
        rt.Store.SetInt("Coinss", 20);
        var p = new ScriptedPlayer(rt);
        Assert.True(rt.LoadSceneNow("GamePlay"), string.Join("\n", rt.SceneErrors));

        // First entry: the mission over the frozen cut-scene; the hero is not placed yet.
        p.Frame_();
        Assert.True(p.Showing("Objective Panel"));
        Assert.Equal(0, rt.Store.GetInt("CutScene"));
        p.Click("Panels/Objective Panel/Card/Go Button");
        Assert.False(p.Showing("Objective Panel"));
        Assert.Equal(1f, rt.Time.TimeScale);
        p.Until(() => rt.Store.GetInt("CutScene") == 1, 15f, "the cut-scene's hand-over");
        var start = rt.Find("Level 0 Meadow/Start")!.Transform.Position;
        Assert.True(Vector3.Distance(start, p.Hero.Transform.Position) < 0.01f);
        Assert.True(rt.Find("HUD")!.ActiveSelf);
        Assert.Null(rt.Find("Cut Scene"));

        // Run to the first checkpoint.
        p.Until(() => rt.Store.GetInt("CheckPoint") == 1, 20f, "checkpoint 1", run: true);
        p.StopRunning();
        float coinsBeforeDeath = rt.Store.GetInt("Coinss");

        // A hazard kills the hero: three seconds later the scene reloads with the hero at checkpoint 1.
        p.Hero.SendMessage("Die");
        var firstController = p.Controller;
        p.Until(() => p.Controller != firstController, 4f, "the respawn");
        var respawn = rt.Find("Level 0 Meadow/Respawn 1")!.Transform.Position;
        Assert.True(Vector3.Distance(respawn, p.Hero.Transform.Position) < 0.01f, $"respawned at {p.Hero.Transform.Position}");
        Assert.Equal(0f, p.Motor.Angle);
        Assert.Equal((1, 1, 1), (rt.Store.GetInt("CheckPoint"), rt.Store.GetInt("Deaths"), rt.Store.GetInt("CutScene")));
        Assert.Equal(coinsBeforeDeath, rt.Store.GetInt("Coinss"));
        Assert.Equal(4, Hearts(rt));
        Assert.True(p.Showing("Objective Panel"));
        // The keyboard (or the pad's A) closes it: the Go button has the focus.
        p.Press(Key.Enter);
        Assert.False(p.Showing("Objective Panel"));

        // Four more deaths: the fifth fails the level with one heart lit.
        for (int death = 2; death <= 5; death++)
        {
            p.Frame_();
            var before = p.Controller;
            p.Hero.SendMessage("Die");
            if (death < 5)
            {
                p.Until(() => p.Controller != before, 4f, $"respawn {death}");
                Assert.Equal(5 - death, Hearts(rt));
                p.Press(Key.Enter);
                continue;
            }
            p.Until(() => p.Showing("Failed Panel"), 6f, "the failed panel");
            Assert.Same(before, p.Controller);
        }
        Assert.Equal(5, rt.Store.GetInt("Deaths"));
        Assert.Equal(1, Hearts(rt));
        Assert.Equal(gameplaycontroller.PanelTimeScale, rt.Time.TimeScale);
        Assert.Contains("LevelFailAnalytics 0", ads.Calls);

        // Retry from the failed panel: the level from its start with five lives, without the cut-scene.
        var failedController = p.Controller;
        p.Click("Panels/Failed Panel/Card/Retry Button");
        p.Until(() => p.Controller != failedController, 1f, "the restart");
        Assert.Equal((0, 0, 1), (rt.Store.GetInt("CheckPoint"), rt.Store.GetInt("Deaths"), rt.Store.GetInt("CutScene")));
        Assert.Equal(gameplaycontroller.ObjectiveTimeScale, rt.Time.TimeScale);
        Assert.True(Vector3.Distance(start, p.Hero.Transform.Position) < 0.01f);
        Assert.Equal(5, Hearts(rt));
        p.Press(Key.Enter);

        // Run the whole level to the goal.
        int coinsAtGoal = -1;
        p.Until(() => p.Controller.IsCompleting, 60f, "the goal", run: true);
        coinsAtGoal = rt.Store.GetInt("Coinss");
        p.StopRunning();
        Assert.Equal(4, rt.Store.GetInt("CheckPoint"));
        Assert.True(p.Hero.GetComponent<Pathblade.Runtime.Physics.RigidBody>()!.IsKinematic);
        Assert.False(p.Showing("Complete Panel"));
        p.Until(() => p.Showing("Complete Panel"), 2.2f, "the complete panel");
        Assert.False(p.Showing("Rate Panel"));          // never after level 0
        Assert.Equal(coinsAtGoal, rt.Store.GetInt("Coinss"));
        Assert.True(coinsAtGoal >= 20 + 100, $"{coinsAtGoal} coins");
        Assert.Equal(0, (coinsAtGoal - 20 - 100) % 5);  // the rest are coins picked up on the way
        Assert.Equal(1, rt.Store.GetInt("unlockLevel"));
        Assert.Contains("LevelWinAnalytics 0", ads.Calls);
    }

    static int Hearts(GameRuntime rt)
    {
        int n = 0;
        for (int k = 0; k < 5; k++)
            if (rt.Find($"HUD/Lives/Heart {k}")!.ActiveSelf) n++;
        return n;
    }
}
