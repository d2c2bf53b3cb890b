/*
 * Tests what follows when a level's goal is reached and what the panel buttons do: coin reward,
 * unlock counter, rating panel, next level, restart, pause, menu and level timer. Each test loads
 * the fixture's gameplay scene with prepared save values, calls the level controller directly in
 * place of a player, steps frames, and then reads the store, the HUD objects, the time scale or a
 * recorder. Changing or reloading the scene needs a further frame before the result can be
 * checked. After a reload the controller has to be fetched again, because a reference taken
 * earlier still points at the old one.
 */
using Pathblade.Flow;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;

namespace Pathblade.Tests.Flow;

public class CompletionAndPanelTests
{
    /// <summary>
    /// Brings a level to the state just after its complete panel has opened. The save values go in
    /// before the scene loads, and the wait of 2.05 s lies just past the two seconds the panel
    /// takes. The returned runtime still holds the finished level, so a test can press a button at
    /// once.
    /// </summary>
    static GameRuntime Completed(int level, int unlock = 0, int rateDone = 0, int coins = 0)
    {
        var rt = FlowFixture.Loaded(level: level, more: s =>
        {
            s.SetInt("unlockLevel", unlock);
            s.SetInt("rateDone", rateDone);
            s.SetInt("Coinss", coins);
        });
        rt.Controller().CloseObjective();
        rt.Controller().ShowLevelComplete();
        rt.Seconds(2.05f);
        return rt;
    }

    [Fact]
    public void The_goal_pays_100_at_once_and_the_complete_panel_follows_two_seconds_later_with_the_success_sound()
    {
        // The recorder registers itself before the scene loads, so it also hears calls made while
        // loading. The using takes it out again even when an assertion throws, which keeps it from
        // hearing a later test.
        using var ads = new RecordingAdverts();
        var rt = FlowFixture.Loaded(level: 1, more: s => s.SetInt("Coinss", 35));
        var c = rt.Controller();
        c.CloseObjective();
        c.ShowLevelComplete();
        Assert.Equal(135, rt.Store.GetInt("Coinss"));
        Assert.Equal(new[] { "showAdds", "LevelWinAnalytics 1" }, ads.Calls);
        // 1.95 s rounds up to 98 frames of 0.02 s, or 1.96 s, so the panel must still be closed.
        // The 5 frames after that reach 2.06 s, just past the two seconds.
        rt.Seconds(1.95f);
        Assert.False(rt.Hud("Complete").ActiveSelf);
        rt.Seconds(0.1f);
        Assert.True(rt.Hud("Complete").ActiveSelf);
        Assert.True(c.WaitingFlag);
        // The sound needs one frame more than the panel. It must then be the last one played,
        // after any click from closing the objective.
        rt.Frames(1);
        Assert.Equal("success", ((SilentAudio)rt.Audio).Played[^1]);
        // Reaching the goal a second time in the same load pays nothing more.
        c.ShowLevelComplete();
        Assert.Equal(135, rt.Store.GetInt("Coinss"));
    }

    [Fact]
    public void Every_completion_pays_100_also_when_a_level_is_played_again()
    {
        var rt = Completed(level: 0, coins: 20);
        Assert.Equal(120, rt.Store.GetInt("Coinss"));
        // The restart gives a new controller, and with it a new right to the reward: 20 becomes
        // 120 in the first load and 220 in the second. Within one load a second call would pay
        // nothing.
        rt.Controller().RestartLevel();
        rt.Frames(1);
        rt.Controller().CloseObjective();
        rt.Controller().ShowLevelComplete();
        Assert.Equal(220, rt.Store.GetInt("Coinss"));
    }

    // A balance near the top of what the store holds stops there; it never wraps round to a debt.
    [Theory]
    [InlineData(int.MaxValue - 100, int.MaxValue)]
    [InlineData(int.MaxValue - 30, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(-250, -150)]
    public void The_completion_reward_stops_at_the_largest_balance_the_store_holds(int before, int after)
    {
        // The first row lands exactly on the limit without being cut, the second would pass it by
        // 70 and is held there, and the third has no room left at all. A negative balance is added
        // to like any other: -250 + 100 = -150.
        var rt = Completed(level: 0, coins: before);
        Assert.Equal(after, rt.Store.GetInt("Coinss"));
        // The coin text is compared after one more frame, and in the invariant culture, so the
        // expected digits and minus sign don't depend on the machine's settings.
        rt.Frames(1);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), rt.Hud("Coins").GetComponent<Pathblade.Runtime.UI.UiText>()!.Text);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(0, 2, 2)]
    [InlineData(3, 4, 4)]
    [InlineData(4, 4, 5)]
    public void Completing_the_highest_unlocked_level_unlocks_exactly_one_more(int level, int unlockBefore, int unlockAfter)
    {
        // Only a level equal to the stored number raises it: level 1 with 1 stored gives 2, while
        // level 0 with 2 stored leaves 2. Completing level 4, the last in the fixture, still
        // raises the number to 5, so the stored value can be one above the highest level index.
        var rt = Completed(level, unlock: unlockBefore);
        Assert.Equal(unlockAfter, rt.Store.GetInt("unlockLevel"));
    }

    [Fact]
    public void Completing_the_highest_unlocked_level_twice_unlocks_once()
    {
        var rt = Completed(level: 1, unlock: 1);
        rt.Controller().RestartLevel();
        rt.Frames(1);
        // The first completion has already moved the stored number from 1 to 2, so level 1 is now
        // below it and a second completion must leave it alone.
        rt.Controller().ShowLevelComplete();
        rt.Seconds(2.05f);
        Assert.Equal(2, rt.Store.GetInt("unlockLevel"));
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(4, 0, true)]
    [InlineData(3, 1, false)]
    public void The_rating_panel_shows_from_level_1_on_until_the_player_rated(int level, int rateDone, bool shown)
    {
        // Level 0 never asks for a rating, and a stored rateDone of 1 silences the panel on a
        // later level too. The complete panel has to be open in every row, so the rating panel
        // comes in addition to it and does not replace it.
        var rt = Completed(level, rateDone: rateDone);
        Assert.Equal(shown, rt.Hud("Rate").ActiveSelf);
        Assert.True(rt.Hud("Complete").ActiveSelf);
    }

    [Fact]
    public void Closing_the_rating_panel_brings_it_back_next_time_and_rating_ends_it_for_good()
    {
        var rt = Completed(level: 2);
        rt.Controller().CloseRate();
        Assert.False(rt.Hud("Rate").ActiveSelf);
        Assert.Equal(0, rt.Store.GetInt("rateDone"));
        rt.Controller().RestartLevel();
        rt.Frames(1);
        rt.Controller().ShowLevelComplete();
        rt.Seconds(2.05f);
        Assert.True(rt.Hud("Rate").ActiveSelf);
        // The recorder must be in place before RateUs, which opens a link; the request is then
        // only written down.
        rt.Runtime_Links();
        // One star is enough to count as rated. The saved flag, not the number of stars, decides
        // whether the panel returns after the next completion.
        rt.Controller().RateUs(1);
        Assert.Equal(1, rt.Store.GetInt("rateDone"));
        Assert.True(rt.Hud("Rate").ActiveSelf);   // the panel stays open
        rt.Controller().RestartLevel();
        rt.Frames(1);
        rt.Controller().ShowLevelComplete();
        rt.Seconds(2.05f);
        Assert.False(rt.Hud("Rate").ActiveSelf);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    public void Rating_lights_stars_by_the_rule_saves_the_rating_and_opens_the_store_page(int stars, int lit)
    {
        var rt = Completed(level: 1);
        var links = rt.Runtime_Links();
        rt.Controller().RateUs(stars);
        int litNow = 0;
        for (int i = 0; i < 5; i++)
            if (rt.Hud($"Rate/Star {i}").ActiveSelf) litNow++;
        Assert.Equal(lit, litNow);
        // Stars are numbered from zero, so with four lit the dark one must be Star 4, the last.
        // The count alone would also accept a gap in the middle.
        if (lit == 4) Assert.False(rt.Hud("Rate/Star 4").ActiveSelf);
        Assert.Equal(1, rt.Store.GetInt("rateDone"));
        Assert.Equal(new[] { "market://details?id=com.pathblade.game" }, links.Opened);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    public void Next_level_starts_the_following_level_from_its_beginning_and_after_level_4_level_4_again(int level, int next)
    {
        using var ads = new RecordingAdverts();
        var rt = Completed(level);
        // These are written after loading, as if the player had died and passed checkpoints during
        // the level. Without nonzero values here the check for zeros below would prove nothing.
        rt.Store.SetInt("Deaths", 3);
        rt.Store.SetInt("CheckPoint", 2);
        var before = rt.Controller();
        before.NextLevelClick();
        Assert.Equal(1f, rt.Time.TimeScale);
        rt.Frames(1);
        Assert.NotSame(before, rt.Controller());
        Assert.Equal(next, rt.Store.GetInt("SelectedLevelNum"));
        Assert.Equal(next, rt.Controller().selectedLevelNum);
        Assert.Equal((0, 0, 1), (rt.Store.GetInt("Deaths"), rt.Store.GetInt("CheckPoint"), rt.Store.GetInt("CutScene")));
        // Pose 0 of the new level is its beginning: for level 3 that is the next level 4 at x =
        // 400. A checkpoint number carried over would have put the hero elsewhere.
        Assert.Equal(FlowFixture.PoseX(next, 0), rt.Hero().Transform.Position.X, 2);
        Assert.Contains($"NextLevelAnalytics {next}", ads.Calls);
    }

    [Fact]
    public void Restart_begins_the_level_again_with_five_lives_keeping_the_cut_scene_seen()
    {
        // Starting from checkpoint 3 with two deaths makes each reset visible: the hero must go
        // back to x = 200, the first pose of level 2, and all five hearts must light again.
        var rt = FlowFixture.Loaded(level: 2, checkPoint: 3, deaths: 2);
        var c = rt.Controller();
        c.LevelPause();
        c.RestartLevel();
        Assert.Equal(1f, rt.Time.TimeScale);
        rt.Frames(1);
        Assert.NotSame(c, rt.Controller());
        Assert.Equal((0, 0, 1, 2), (rt.Store.GetInt("Deaths"), rt.Store.GetInt("CheckPoint"), rt.Store.GetInt("CutScene"), rt.Store.GetInt("SelectedLevelNum")));
        Assert.Equal(FlowFixture.PoseX(2, 0), rt.Hero().Transform.Position.X, 2);
        Assert.Equal(5, rt.LitHearts());
    }

    [Fact]
    public void Pause_freezes_the_world_with_an_advert_resume_lets_it_go_and_the_menu_leaves_with_full_time()
    {
        using var ads = new RecordingAdverts();
        var rt = FlowFixture.Loaded(level: 3);
        var c = rt.Controller();
        c.CloseObjective();
        c.LevelPause();
        Assert.True(rt.Hud("Pause").ActiveSelf);
        Assert.Equal(gameplaycontroller.PanelTimeScale, rt.Time.TimeScale);
        Assert.Equal(new[] { "showAdds", "LevelPauseAnalytics 3" }, ads.Calls);
        c.ResumeLevel();
        Assert.False(rt.Hud("Pause").ActiveSelf);
        Assert.Equal(1f, rt.Time.TimeScale);
        c.LevelPause();
        c.GotoMainMenu();
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.Contains("BacktoMainMenuAnalytics 3", ads.Calls);
        // The two pauses account for two of the three adverts, so resuming and leaving for the
        // menu add just one between them.
        Assert.Equal(3, ads.Count("showAdds"));
        rt.Frames(1);
        Assert.NotNull(rt.Find("Main Menu Marker"));
        // Going home keeps the run keys; the menu resets them itself.
        Assert.Equal(1, rt.Store.GetInt("CutScene"));
    }

    [Fact]
    public void A_hit_pause_and_a_paused_panel_combine_so_neither_ends_the_other()
    {
        var rt = FlowFixture.Loaded();
        var c = rt.Controller();
        c.CloseObjective();
        c.LevelPause();
        // The two holds are laid over each other: the panel has already slowed the time, and the
        // hit pause must bring it down to exactly 0 while it lasts.
        rt.Time.StartHitPause(0.1f, 0f);
        rt.Frames(2);
        rt.Time.UpdateHitPause();
        Assert.Equal(0f, rt.Time.TimeScale);
        // 0.3 s is well past the 0.1 s pause. The pause has to run out although TimeScale is 0, so
        // it can't be counted in scaled time.
        rt.Seconds(0.3f);
        rt.Time.UpdateHitPause();
        // The hit pause is over, the panel still holds the world.
        Assert.Equal(gameplaycontroller.PanelTimeScale, rt.Time.TimeScale, 6);
        c.ResumeLevel();
        rt.Time.StartHitPause(0.1f, 0f);
        rt.Time.UpdateHitPause();
        Assert.Equal(0f, rt.Time.TimeScale);
        // The requested scale stays 1 while the effective one is 0. A hit pause therefore doesn't
        // overwrite what the panels asked for, and that value can return when the pause ends.
        Assert.Equal(1f, rt.Time.RequestedTimeScale);
    }

    [Fact]
    public void Pause_does_nothing_once_the_level_is_failed_or_complete()
    {
        var rt = Completed(level: 0);
        rt.Controller().LevelPause();
        Assert.False(rt.Hud("Pause").ActiveSelf);
        // Four deaths are stored beforehand, so this failure is the fifth and uses up the last of
        // the five lives.
        var failed = FlowFixture.Loaded(deaths: 4);
        failed.Controller().LevelFailed();
        failed.Controller().LevelPause();
        Assert.False(failed.Hud("Pause").ActiveSelf);
        // And a goal reached while failing does not complete the level.
        failed.Controller().ShowLevelComplete();
        Assert.Equal(0, failed.Store.GetInt("Coinss"));
    }

    [Theory]
    [InlineData(nameof(gameplaycontroller.CloseObjective), 1)]
    [InlineData(nameof(gameplaycontroller.LevelPause), 1)]
    [InlineData(nameof(gameplaycontroller.ResumeLevel), 1)]
    [InlineData(nameof(gameplaycontroller.RestartLevel), 1)]
    [InlineData(nameof(gameplaycontroller.GotoMainMenu), 1)]
    [InlineData(nameof(gameplaycontroller.NextLevelClick), 1)]
    [InlineData(nameof(gameplaycontroller.RateUs), 1)]
    [InlineData(nameof(gameplaycontroller.CloseRate), 1)]
    [InlineData(nameof(gameplaycontroller.ShowLevelObjective), 0)]
    [InlineData(nameof(gameplaycontroller.SetLevelTimer), 0)]
    public void Every_panel_button_clicks_once_and_the_objective_and_the_timer_show_silently(string operation, int clicks)
    {
        var rt = FlowFixture.Loaded(level: 1);
        rt.Runtime_Links();
        var audio = (SilentAudio)rt.Audio;
        var c = rt.Controller();
        rt.Frames(1);
        // Clicks are counted as a difference from the number before the press, so anything played
        // while loading doesn't matter.
        int Clicks() => audio.Played.Count(n => n == "click");
        int before = Clicks();
        if (operation == nameof(gameplaycontroller.RateUs)) c.RateUs(5);
        else c.Object.SendMessage(operation, requireReceiver: true);
        // The click plays one frame after the press, also when the press loads another scene.
        rt.Frames(2);
        Assert.Equal(clicks, Clicks() - before);
    }

    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, false, false)]
    [InlineData(2, true, true)]
    public void Mode_zero_brings_the_level_content_and_the_timer_on_every_path_into_play(int mode, bool content, bool timer)
    {
        foreach (int cutScene in new[] { 1, 0 })
        {
            // A row value of 2 is not a mode of its own; it stands for level 3 played in mode 0.
            // The loop enters play both ways, with the cut scene already seen and by skipping it,
            // and both must give the same content and timer.
            var rt = FlowFixture.Loaded(level: mode == 2 ? 3 : 0, mode: mode == 2 ? 0 : mode, cutScene: cutScene);
            rt.Frames(1);
            if (cutScene == 0) rt.Controller().SkipScene();
            Assert.Equal(content, rt.Find("Mode Zero Extras") != null);
            Assert.Equal(timer, rt.Hud("Timer").ActiveSelf);
        }
        // Level 2 has no extra content in the table.
        var none = FlowFixture.Loaded(level: 2, mode: 0);
        Assert.Null(none.Find("Mode Zero Extras"));
    }

    [Fact]
    public void The_timer_shows_the_level_time_value()
    {
        var rt = FlowFixture.Loaded(level: 4);
        rt.Controller().SetLevelTimer();
        // The fixture gives level L a time of 60 + L, hence 64 for level 4.
        Assert.Equal(64f, rt.Controller().levelTime);
        Assert.Equal("64", rt.Hud("Timer/Text").GetComponent<Pathblade.Runtime.UI.UiText>()!.Text);
    }
}

/// <summary>
/// Lets a test ask for the link recorder more than once. An existing recorder is returned with the
/// links it already holds, and only another kind of opener is replaced.
/// </summary>
static class LinksFixture
{
    /// <summary>Puts a recording link opener in place and returns it.</summary>
    public static RecordingLinks Runtime_Links(this GameRuntime rt)
    {
        if (rt.Links is RecordingLinks r) return r;
        var links = new RecordingLinks();
        rt.Links = links;
        return links;
    }
}
