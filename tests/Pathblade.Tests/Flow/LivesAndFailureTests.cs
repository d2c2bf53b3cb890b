/*
 * Follows a death from the "Die" message to its result. ResetOnDeath on the hero waits, raises the
 * stored Deaths and leaves the rest to the controller's LoadAfterDeath, which reloads the scene
 * while lives remain and fails the level at five. A reload builds a new controller, so the tests
 * compare instances to tell a respawn from a failure. RecordingAdverts notes the advert and
 * analytics calls, which shows how many failures were started.
 */
using Pathblade.Flow;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;

namespace Pathblade.Tests.Flow;

public class LivesAndFailureTests
{
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 4)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    public void Five_minus_the_deaths_hearts_are_lit(int deaths, int lit)
    {
        var rt = FlowFixture.Loaded(deaths: deaths);
        Assert.Equal(lit, rt.LitHearts());
        Assert.True(rt.Hud("Heart 0").ActiveSelf);
        // Heart k is lit while k is at most 4 - deaths: with 3 deaths these are hearts 0 and 1.
        // Heart 0 stays lit for all counts from 0 to 4.
        for (int k = 1; k < 5; k++) Assert.Equal(k <= 4 - deaths, rt.Hud($"Heart {k}").ActiveSelf);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(9)]
    public void A_death_count_outside_0_to_4_leaves_the_hearts_as_they_are(int deaths)
    {
        // Two deaths light hearts 0 to 2. Heart 3 is then switched on and heart 0 off, a pattern
        // no valid count gives, so a redraw of any kind would show.
        var rt = FlowFixture.Loaded(deaths: 2);
        rt.Store.SetInt("Deaths", deaths);
        rt.Hud("Heart 3").SetActive(true);
        rt.Hud("Heart 0").SetActive(false);
        rt.Controller().StarsHeaalthShow();
        Assert.True(rt.Hud("Heart 3").ActiveSelf);
        Assert.False(rt.Hud("Heart 0").ActiveSelf);
    }

    /// <summary>
    /// From 3 deaths the count goes to 4, the highest that still respawns; the next one fails the
    /// level.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_death_with_lives_left_counts_after_three_seconds_and_respawns_by_reloading(int deaths)
    {
        var rt = FlowFixture.Loaded(deaths: deaths, checkPoint: 2);
        var first = rt.Controller();
        first.CloseObjective();
        rt.Frames(2);
        rt.Hero().SendMessage("Die");
        // 2.9 seconds is just short of the delay and the 0.2 below carries it past three, so the
        // count and the reload are both pinned to that moment.
        rt.Seconds(2.9f);
        Assert.Equal(deaths, rt.Store.GetInt("Deaths"));
        Assert.Same(first, rt.Controller());
        rt.Seconds(0.2f);
        Assert.Equal(deaths + 1, rt.Store.GetInt("Deaths"));
        var second = rt.Controller();
        Assert.NotSame(first, second);
        // The reload keeps the run: the hero stands at checkpoint 2 with one heart fewer.
        Assert.Equal(FlowFixture.PoseX(0, 2), rt.Hero().Transform.Position.X, 2);
        // One more death than at the start: 5 - (deaths + 1), so one heart is left when the test
        // began with 3.
        Assert.Equal(4 - deaths, rt.LitHearts());
        Assert.Equal((2, 1), (rt.Store.GetInt("CheckPoint"), rt.Store.GetInt("CutScene")));
    }

    [Fact]
    public void The_fifth_death_fails_the_level_with_one_heart_lit_and_the_failed_panel_after_two_real_seconds()
    {
        using var ads = new RecordingAdverts();
        var rt = FlowFixture.Loaded(level: 2, deaths: 4);
        var controller = rt.Controller();
        controller.CloseObjective();
        rt.Frames(2);
        Assert.Equal(1, rt.LitHearts());
        rt.Hero().SendMessage("Die");
        rt.Hero().SendMessage("Die");   // a second blow while dying counts nothing more
        rt.Seconds(3.05f);
        Assert.Equal(5, rt.Store.GetInt("Deaths"));
        Assert.Same(controller, rt.Controller());              // no reload
        // The count is now 5, which lies outside the range the hearts are drawn for, so the last
        // one stays lit.
        Assert.Equal(1, rt.LitHearts());
        Assert.True(controller.IsFailing);
        // The order matters here, and the analytics call carries the level's index, 2.
        Assert.Equal(new[] { "showAdds", "LevelFailAnalytics 2" }, ads.Calls);
        Assert.False(rt.Hud("Failed").ActiveSelf);

        // The world may already stand still (a death volume freezes it): the wait is real time and ends.
        rt.Time.TimeScale = 0.00001f;
        rt.Seconds(1.9f);
        Assert.False(rt.Hud("Failed").ActiveSelf);
        // 1.9 + 0.15 seconds, with the little already passed since the death, crosses the two
        // seconds. At this time scale a wait in game time would not end within the test.
        rt.Seconds(0.15f);
        Assert.True(rt.Hud("Failed").ActiveSelf);
        // Showing the panel replaces the time scale set above by its own.
        Assert.Equal(gameplaycontroller.PanelTimeScale, rt.Time.TimeScale);
        rt.Frames(2);
        Assert.Equal("fail", ((SilentAudio)rt.Audio).Played[^1]);

        // More deaths or failures change nothing.
        controller.LevelFailed();
        controller.LoadAfterDeath();
        rt.Seconds(3f);
        Assert.Equal(1, ads.Count("showAdds"));
        Assert.Same(controller, rt.Controller());
    }

    [Fact]
    public void A_death_volume_failing_the_level_and_the_counter_failing_it_start_one_failure()
    {
        using var ads = new RecordingAdverts();
        var rt = FlowFixture.Loaded(deaths: 4);
        var controller = rt.Controller();
        // Hazards reach the controller through this interface, so the test takes the same path and
        // checks that it leads to the same object.
        Pathblade.Motor.ILevelController asHazardsSeeIt = Pathblade.Motor.LevelControllers.Find(rt)!;
        Assert.Same(controller, asHazardsSeeIt);
        Assert.Equal(4, asHazardsSeeIt.SavedDeaths);
        asHazardsSeeIt.LevelFailed();
        asHazardsSeeIt.LevelFailed();
        // The counter now reports the fifth death as well, while the failure begun by the volume
        // is still waiting for its panel; it must join that failure and not start a second.
        rt.Store.SetInt("Deaths", 5);
        controller.LoadAfterDeath();
        rt.Seconds(2.1f);
        Assert.Equal(1, ads.Count("showAdds"));
        Assert.True(rt.Hud("Failed").ActiveSelf);
    }

    [Fact]
    public void No_death_is_counted_once_five_are_and_none_reloads_while_the_failed_panel_shows()
    {
        var rt = FlowFixture.Loaded(deaths: 5);
        var controller = rt.Controller();
        controller.CloseObjective();
        rt.Hero().SendMessage("Die");
        rt.Seconds(3.5f);
        Assert.Equal(5, rt.Store.GetInt("Deaths"));
        Assert.Same(controller, rt.Controller());

        var rt2 = FlowFixture.Loaded(deaths: 2);
        var c2 = rt2.Controller();
        // With 2 deaths LoadAfterDeath would normally reload, so the visible panel alone is what
        // holds it back here.
        rt2.Hud("Failed").SetActive(true);
        c2.LoadAfterDeath();
        rt2.Frames(2);
        Assert.Same(c2, rt2.Controller());
    }

    [Fact]
    public void A_hero_counts_at_most_one_death_in_its_life()
    {
        var rt = FlowFixture.Loaded(deaths: 1);
        rt.Controller().CloseObjective();
        var reset = rt.Hero().GetComponent<ResetOnDeath>()!;
        // Without a reload (the controller stops it here) a second death of the same hero is not counted.
        rt.Hud("Failed").SetActive(true);
        rt.Hero().SendMessage("Die");
        rt.Seconds(3.1f);
        // temp is the hero's own mark that its death was counted. A respawn brings a new hero and
        // with it a fresh mark, which is why the reload has to be held off for this test.
        Assert.Equal((2, 1), (rt.Store.GetInt("Deaths"), reset.temp));
        rt.Hero().SendMessage("Die");
        rt.Seconds(3.1f);
        Assert.Equal(2, rt.Store.GetInt("Deaths"));
    }

    [Fact]
    public void A_negative_delay_is_stored_as_zero_and_the_death_counts_in_the_next_frame()
    {
        // The scene holds a hero and no level controller, so the count must be written without
        // one.
        var rt = Pathblade.Tests.Runtime.TestRuntime.WithContent(("scenes/D.json",
            """{ "objects": [ { "name": "Hero", "tag": "Player", "components": [ { "type": "ResetOnDeath", "Delay": -2 } ] } ] }"""));
        Assert.True(rt.LoadSceneNow("D"));
        var reset = rt.Find("Hero")!.GetComponent<ResetOnDeath>()!;
        Assert.Equal(0f, reset.Delay);
        rt.Find("Hero")!.SendMessage("Die");
        // Even with no delay the count is not raised inside SendMessage; it waits for the next
        // step.
        Assert.Equal(0, rt.Store.GetInt("Deaths"));
        rt.Step(0.02f);
        Assert.Equal(1, rt.Store.GetInt("Deaths"));
    }
}
