/*
 * Checks the state of a level right after loading: where the hero stands, which cameras and lights
 * are on, whether the cut-scene or play comes first, and how the saved choices dress the hero.
 * Values are put in the store before the load, since the scene reads them while it starts. Some
 * asserts come before any frame has run, because placing the hero must not wait for one; others
 * follow a single step, which completes removals and the remaining setup.
 */
using System.Numerics;
using Pathblade.Flow;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Tests.Flow;

/// <summary>
/// Both ways into play: at creation when the stored CutScene is 1, and through the controller's
/// hand-over when it is 0.
/// </summary>
public class LevelStartTests
{
    [Fact]
    public void With_the_cut_scene_seen_the_hero_is_placed_during_creation_and_play_starts_at_once()
    {
        var rt = FlowFixture.Loaded(level: 1, cutScene: 1);
        // No frame has run: creation alone placed the hero and started play.
        var hero = rt.Hero();
        Assert.Equal(FlowFixture.PoseX(1, 0), hero.Transform.Position.X, 3);
        Assert.Equal(1, rt.Store.GetInt("CutScene"));
        Assert.True(rt.Find("Camera")!.ActiveSelf);
        Assert.True(rt.Find("After Cut Scene")!.ActiveSelf);
        Assert.True(rt.Find("Light 1")!.ActiveSelf);
        Assert.False(rt.Find("Light 0")!.ActiveSelf);
        Assert.Equal(new Rgba(0.1f, 0, 0), rt.Environment.SkyTop);
        // The removed cut-scene is looked up after a step; the first-entry test shows that it goes
        // inactive at once and is gone a frame later.
        rt.Step(FlowFixture.Frame);
        Assert.Null(rt.Find("Cut Scene"));
        // The objective shows over a frozen world on every load.
        Assert.True(rt.Hud("Objective").ActiveSelf);
        Assert.Equal("Objective of level 1", rt.Hud("Objective/Text").GetComponent<Pathblade.Runtime.UI.UiText>()!.Text);
        Assert.Equal(gameplaycontroller.ObjectiveTimeScale, rt.Time.TimeScale);
        rt.Controller().CloseObjective();
        // Closing the objective is what sets time running again, and it takes effect without a
        // frame in between.
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.False(rt.Hud("Objective").ActiveSelf);
    }

    [Fact]
    public void On_first_entry_the_cut_scene_runs_and_the_hero_is_placed_only_when_it_hands_over()
    {
        var rt = FlowFixture.Loaded(level: 2, cutScene: 0);
        // Some frames pass without a hand-over, to show that the hero keeps its scene pose and the
        // play camera stays off until one comes.
        rt.Frames(3);
        var hero = rt.Hero();
        Assert.Equal(FlowFixture.ScenePoseX, hero.Transform.Position.X, 3);
        Assert.True(rt.Find("Cut Scene")!.ActiveSelf);
        Assert.False(rt.Find("Camera")!.ActiveSelf);
        Assert.False(rt.Find("After Cut Scene")!.ActiveSelf);
        Assert.Equal(0, rt.Store.GetInt("CutScene"));
        Assert.True(rt.Hud("Objective").ActiveSelf);

        // Hands over directly, as the end of the cut-scene would: the hero, the stored flag and
        // the cameras change within the call, before the next frame.
        rt.Controller().SkipScene();
        Assert.Equal(FlowFixture.PoseX(2, 0), hero.Transform.Position.X, 3);
        Assert.Equal(1, rt.Store.GetInt("CutScene"));
        Assert.True(rt.Find("Camera")!.ActiveSelf);
        Assert.True(rt.Find("After Cut Scene")!.ActiveSelf);
        Assert.False(rt.Find("Cut Scene")!.ActiveSelf);
        rt.Step(FlowFixture.Frame);
        Assert.Null(rt.Find("Cut Scene"));

        // A second hand-over changes nothing: play starts once.
        hero.Transform.Position = new Vector3(250f, 0f, 0f);
        // A repeated placement would put the hero back at PoseX(2, 0), so x staying at 250 proves
        // that none took place.
        rt.Controller().SkipScene();
        Assert.Equal(250f, hero.Transform.Position.X, 3);
    }
}

public class LevelDressingTests
{
    /// <summary>
    /// The test hero has three costumes, two swords and two shields. In the last row costume 9 and
    /// sword 7 match no index, so none of those shows, while shield 1 is still shown: a bad index
    /// in one table does not affect the others.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 0)]
    [InlineData(9, 7, 1)]
    public void The_hero_shows_the_saved_costume_sword_and_shield_and_an_index_beyond_the_table_shows_none(int costume, int sword, int shield)
    {
        var rt = FlowFixture.Loaded(more: s =>
        {
            s.SetInt("SelectedPlayer", costume);
            s.SetInt("SelectedSword", sword);
            s.SetInt("SelectedShield", shield);
        });
        rt.Step(FlowFixture.Frame);
        for (int i = 0; i < 3; i++) Assert.Equal(i == costume, rt.Find($"Hero/Shade {i}")!.ActiveSelf);
        for (int i = 0; i < 2; i++) Assert.Equal(i == sword, rt.Find($"Hero/Sword {i}")!.ActiveSelf);
        for (int i = 0; i < 2; i++) Assert.Equal(i == shield, rt.Find($"Hero/Shield {i}")!.ActiveSelf);
    }

    [Fact]
    public void In_the_gameplay_scene_the_shown_variants_dress_the_heros_figure()
    {
        Log.ToConsole = false;
        var rt = new GameRuntime();
        // With the cut-scene marked as seen, play starts during the load.
        rt.Store.SetInt("CutScene", 1);
        rt.Store.SetInt("SelectedPlayer", 3);
        rt.Store.SetInt("SelectedSword", 2);
        rt.Store.SetInt("SelectedShield", 9);
        Assert.True(rt.LoadSceneNow("GamePlay"));
        rt.Step(0.02f);
        var model = rt.FindWithTag("Player")!.GetComponent<Pathblade.Figures.CharacterModel>()!;
        // The figure reports indices, with -1 for nothing shown: the stored shield 9 lies beyond
        // the table and so ends up as -1.
        Assert.Equal((3, 2, -1), (model.Costume, model.Sword, model.Shield));
    }

    /// <summary>
    /// Levels 2 and 3 get the short view; levels 0 and 4 on either side of them keep 1000, which
    /// guards the bounds of that choice.
    /// </summary>
    [Theory]
    [InlineData(0, 1000f)]
    [InlineData(2, 30f)]
    [InlineData(3, 30f)]
    [InlineData(4, 1000f)]
    public void The_two_levels_whose_fog_closes_in_see_only_30_units_far(int level, float far)
    {
        var rt = FlowFixture.Loaded(level: level);
        rt.Step(FlowFixture.Frame);
        Assert.Equal(far, rt.Find("Camera")!.GetComponent<Camera>()!.FarClip);
    }
}
