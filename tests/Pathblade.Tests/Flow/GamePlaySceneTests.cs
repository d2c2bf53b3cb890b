/*
 * Loads the GamePlay scene into a fresh GameRuntime and checks it at three depths: the
 * controller's tables, the panels' layout and focus, and whole runs of its levels. The Load helper
 * writes the saved numbers before the scene opens, since the scene reads them to choose the level,
 * the start pose and the opening. Tests that play wrap the runtime in a ScriptedPlayer, whose
 * Until waits for a condition with a time limit and a text naming what was awaited. Tests of
 * layout switch panels on by hand and call Ui.Layout before they measure. One test needs no
 * runtime: it compares two scene files as JSON.
 */
using System.Numerics;
using Pathblade.Flow;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;
using Pathblade.Runtime.UI;

namespace Pathblade.Tests.Flow;

public class GamePlaySceneTests
{
    /// <summary>
    /// The checkPoint argument is the number of checkpoints already taken, so 0 starts the level
    /// from its beginning and 2 starts at the pose of the second one. A cutScene of 1 marks the
    /// opening as already seen, and 0 lets it play.
    /// </summary>
    static GameRuntime Load(int level, int checkPoint, int cutScene = 1)
    {
        // This is a static switch, so it stays off for the tests that follow in the same process.
        Log.ToConsole = false;
        var rt = new GameRuntime();
        // The numbers have to be in the store before LoadSceneNow, because the hero is already
        // placed by them when it returns; setting them later would leave it at the pose for an
        // empty store.
        rt.Store.SetInt(SavedKeys.SelectedLevelNum, level);
        rt.Store.SetInt(SavedKeys.CheckPoint, checkPoint);
        rt.Store.SetInt(SavedKeys.CutScene, cutScene);
        Assert.True(rt.LoadSceneNow("GamePlay"), string.Join("\n", rt.SceneErrors));
        return rt;
    }

    [Fact]
    public void The_panel_tour_scene_is_the_level_scene_with_the_tour_added_and_nothing_else()
    {
        var dir = Path.Combine(ContentLibrary.DefaultRoot, "scenes");
        // Parsing first makes the comparison one of content: indentation and the order of
        // properties do not count, but the order of array elements does, so the objects must stand
        // in the same order in both files.
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "GamePlay.json")))!;
        var tour = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "FlowPanels.json")))!;
        var objects = tour["objects"]!.AsArray();
        var last = objects[^1]!;
        Assert.Equal("Panel Tour", (string?)last["name"]);
        // AsArray gives the array inside the tour node, not a copy, so this removal changes the
        // tree that is compared below. It takes the last element, which is why the name was
        // checked first.
        objects.RemoveAt(objects.Count - 1);
        // A change to the levels, the HUD or the panels belongs in both files: copy GamePlay.json and add the tour.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(level, tour), "FlowPanels.json differs from GamePlay.json beyond its Panel Tour object");
    }

    [Fact]
    public void The_controller_has_every_table_five_levels_long_and_each_record_a_pose_per_checkpoint_and_one_more()
    {
        var rt = Load(0, 0);
        var c = rt.FindObjectOfType<gameplaycontroller>()!;
        Assert.Equal(5, c.LevelInfo.Length);
        Assert.Equal(5, c.lights.Length);
        Assert.Equal(5, c.SkyBoxes.Length);
        Assert.Equal(5, c.Levels.Length);
        Assert.Equal(5, c.Hearts.Length);
        Assert.Equal(5, c.starsActive.Length);
        // These references are filled from the scene data, so a renamed or deleted object would
        // show up here as a null.
        Assert.All(new object?[] { c.Player, c.levelFailed, c.levelComplete, c.levelPause, c.RateDialog, c.ObjectiveDlg, c.LevelTimerText,
            c.LevelTimerTextParent, c.Cam, c.CutSceneAssets, c.Objective, c.coins }, Assert.NotNull);
        for (int level = 0; level < 5; level++)
        {
            var info = c.LevelInfo[level];
            Assert.False(string.IsNullOrWhiteSpace(info.Objective));
            Assert.True(info.LevelTime > 0);
            // Pose 0 is the level's start and pose k belongs to checkpoint k. Level 4, with two
            // checkpoints, therefore needs three poses, at indices 0, 1 and 2.
            Assert.Equal(info.CheckPoints!.Length + 1, info.startPosition!.Length);
            Assert.All(info.CheckPoints, v => Assert.NotNull(v!.GetComponent<CheckPoint>()));
            Assert.NotNull(c.Levels[level]);
        }
        // Level 4's checkpoint counts 3 and 4 place nothing, so it has two checkpoints.
        Assert.Equal(2, c.LevelInfo[4].CheckPoints!.Length);
        Assert.Equal(6, c.PlayerShades.Length);
        Assert.NotNull(SoundManager.FindObject(rt));
    }

    public static TheoryData<int> Levels => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_runs_from_its_start_through_its_checkpoints_in_order_to_its_goal_and_from_every_respawn(int level)
    {
        var rt = Load(level, 0);
        var info = rt.FindObjectOfType<gameplaycontroller>()!.LevelInfo[level];
        int checkpoints = info.CheckPoints!.Length;
        var p = new ScriptedPlayer(rt);
        p.Press(Key.Enter);
        for (int k = 1; k <= checkpoints; k++)
        {
            // The loop has a single k for all its passes, so the lambda captures a copy that keeps
            // this pass's number.
            int want = k;
            // The count must equal each number in turn. A run that jumped from 1 to 3 would never
            // satisfy the wait for 2 and would fail by its time limit.
            p.Until(() => rt.Store.GetInt(SavedKeys.CheckPoint) == want, 30f, $"level {level} checkpoint {k}", run: true);
            // Checkpoint k sits at index k - 1, and its collider must be off once it has been
            // taken.
            Assert.False(info.CheckPoints[k - 1]!.GetComponent<Pathblade.Runtime.Physics.BoxCollider>()!.Enabled);
        }
        p.Until(() => p.Controller.IsCompleting, 30f, $"level {level} goal", run: true);

        for (int c = 1; c <= checkpoints; c++)
        {
            // A new runtime for each respawn keeps the saved numbers and spent checkpoints of the
            // first run out of this one.
            var again = Load(level, c);
            var hero = again.FindWithTag("Player")!;
            var pose = again.FindObjectOfType<gameplaycontroller>()!.LevelInfo[level].startPosition![c]!.Transform;
            // Position is compared before any frame has run, so walking or falling cannot blur the
            // result.
            Assert.True(Vector3.Distance(pose.Position, hero.Transform.Position) < 1e-3f);
            // The pose faces along the path line the table gives at that checkpoint.
            var motor = hero.GetComponent<CharacterMotor>()!;
            Assert.True(Vector3.Distance(motor.CameraRight, pose.Forward) < 1e-3f, $"level {level} checkpoint {c}: yaw {motor.Angle}");
            var q = new ScriptedPlayer(again);
            q.Press(Key.Enter);
            q.Until(() => q.Controller.IsCompleting, 30f, $"level {level} goal from checkpoint {c}", run: true);
            // The total comes out the same from any start: a run from checkpoint 1 gathers the
            // rest, and one from the last checkpoint must not count it again.
            Assert.Equal(checkpoints, again.Store.GetInt(SavedKeys.CheckPoint));
        }
    }

    /// <summary>Closes the mission panel, then holds the left arrow: back off the level's start and down.</summary>
    static void WalkOffTheStart(ScriptedPlayer p, int deathsBefore, string what)
    {
        p.StopRunning();
        p.Until(() => p.Showing("Objective Panel"), 2f, what + ": the mission panel");
        p.Press(Key.Enter);
        p.Rt.Input.SetKey(Key.Left, true);
        // Deaths adds up over several falls, so the caller passes the count so far and the wait
        // ends when it rises above that.
        p.Until(() => p.Rt.Store.GetInt(SavedKeys.Deaths) > deathsBefore, 15f, what);
        // The key is released as soon as the death counts; otherwise the next hero would begin by
        // walking off as well.
        p.Rt.Input.SetKey(Key.Left, false);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Falling_off_a_level_kills_the_hero_who_starts_again_at_the_last_checkpoint(int level)
    {
        var rt = Load(level, 0);
        var p = new ScriptedPlayer(rt);
        // The pose is read before the fall because the controller is replaced along with the
        // scene.
        var start = p.Controller.LevelInfo[level].startPosition![0]!.Transform.Position;
        WalkOffTheStart(p, 0, $"level {level}: a fall off the start");
        Assert.Equal(1, rt.Store.GetInt(SavedKeys.Deaths));
        // The death is counted before the scene is loaded again, so one more frame is needed
        // before looking at the new hero.
        p.Frame_();
        // The scene was loaded again: a new hero at the start, alive, with four hearts.
        Assert.True(p.Motor.IsAlive);
        Assert.True(Vector3.Distance(start, p.Hero.Transform.Position) < 1e-3f);
        // Hearts are numbered from 0 and go out from the highest: after one death Heart 4 is off
        // while Heart 3 still shows.
        Assert.False(rt.Find("HUD/Lives/Heart 4")!.ActiveSelf);
        Assert.True(rt.Find("HUD/Lives/Heart 3")!.ActiveSelf);
    }

    [Fact]
    public void The_fifth_fall_fails_the_level_and_the_failed_panel_restarts_it_with_five_lives()
    {
        var rt = Load(0, 0);
        var p = new ScriptedPlayer(rt);
        // Pass d begins with d deaths saved, so the first waits for more than 0 and the fourth for
        // more than 3, which leaves the count at 4.
        for (int d = 0; d < 4; d++) WalkOffTheStart(p, d, $"fall {d + 1}");
        // On the last life the volume fails the level itself, without counting a fifth death.
        p.Until(() => p.Showing("Objective Panel"), 2f, "the mission panel");
        p.Press(Key.Enter);
        // WalkOffTheStart cannot serve for this fall, since it waits for Deaths to rise and here
        // the count stays at 4. The Failed Panel is the sign to wait for instead.
        rt.Input.SetKey(Key.Left, true);
        p.Until(() => p.Showing("Failed Panel"), 15f, "the failed panel");
        rt.Input.SetKey(Key.Left, false);
        Assert.Equal(4, rt.Store.GetInt(SavedKeys.Deaths));
        Assert.True(rt.Find("HUD/Lives/Heart 0")!.ActiveSelf);
        p.Click("Panels/Failed Panel/Card/Retry Button");
        p.Until(() => p.Showing("Objective Panel") && rt.Store.GetInt(SavedKeys.Deaths) == 0, 3f, "the restart");
        Assert.True(rt.Find("HUD/Lives/Heart 4")!.ActiveSelf);
    }

    [Fact]
    public void The_hud_and_the_panels_fit_the_screen_in_both_orientations_and_their_texts_stay_readable()
    {
        var rt = Load(1, 0);
        // The sizes cover wide, tall, 4:3 and very wide screens. The button check at the end
        // scales with the shorter side: 50.4 px at 1280x720, 75.6 px at 1080x1920.
        foreach (var (w, h) in new[] { (1280, 720), (1080, 1920), (800, 600), (2560, 1080) })
        {
            rt.Input.ScreenWidth = w;
            rt.Input.ScreenHeight = h;
            foreach (var panel in new[] { "Objective Panel", "Pause Panel", "Complete Panel", "Failed Panel", "Rate Panel" })
                rt.Find("Panels/" + panel)!.SetActive(true);
            rt.Find("HUD")!.SetActive(true);
            // Layout has to follow both the new screen size and the switching on of the panels, or
            // the rectangles read below would belong to the previous state.
            rt.Ui.Layout();
            foreach (var e in rt.Ui.DrawList)
            {
                var r = e.ScreenRect;
                // Half a pixel of slack on each side absorbs rounding in the layout.
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= w + 0.5f && r.YMax <= h + 0.5f, $"{e.Object.Name} at {r} leaves the {w}x{h} screen");
                // The size on screen is the font size times the element's scale: a 28 px font at
                // scale 0.5 just reaches the limit of 14. Empty texts are passed over, as there is
                // nothing to read.
                if (e.GetComponent<UiText>() is { Text.Length: > 0 } t)
                    Assert.True(t.FontSize * e.Scale >= 14f, $"{e.Object.Name} is {t.FontSize * e.Scale:0.0} px on a {w}x{h} screen");
            }
            // Touch targets stay big enough for a thumb.
            foreach (var b in new[] { "HUD/Pause Button", "HUD/Jump Button", "Panels/Pause Panel/Card/Resume Button" })
                Assert.True(rt.Find(b)!.GetComponent<UiRect>()!.ScreenRect.Height >= 0.07f * Math.Min(w, h), b);
        }
    }

    [Theory]
    [InlineData("Pause Panel")]
    [InlineData("Complete Panel")]
    [InlineData("Failed Panel")]
    [InlineData("Rate Panel")]
    public void Each_row_of_buttons_on_a_panel_is_centred_on_its_card(string panel)
    {
        var rt = Load(1, 0);
        rt.Find("Panels/" + panel)!.SetActive(true);
        rt.Ui.Layout();
        var card = rt.Find($"Panels/{panel}/Card")!.GetComponent<UiRect>()!.ScreenRect;
        // Buttons of one row share their centre height.
        var rows = new Dictionary<int, (float min, float max)>();
        foreach (var e in rt.Ui.DrawList)
        {
            // Several panels have a child named Card, so the name of the parent is not enough and
            // the button must also lie under the panel being tested.
            if (e.GetComponent<UiButton>() == null || e.Transform.Parent?.Object.Name != "Card" || !e.Transform.IsChildOf(rt.Find("Panels/" + panel)!.Transform)) continue;
            var r = e.ScreenRect;
            // A close cross in the card's corner is no part of a row.
            if (e.Object.Name.StartsWith("Close", StringComparison.Ordinal)) continue;
            // Rows are told apart by whole pixels, so centres at 400.4 and 400.6 would fall into
            // two rows, 400 and 401, each checked alone.
            int key = (int)MathF.Round(r.Center.Y);
            // The span grows to the outermost edges of the row. Buttons at 400..500 and 540..640
            // give 400..640 with its middle at 520; the gaps between them are not looked at.
            rows[key] = rows.TryGetValue(key, out var span) ? (MathF.Min(span.min, r.X), MathF.Max(span.max, r.XMax)) : (r.X, r.XMax);
        }
        // Without this, a panel whose buttons were all filtered out would pass, as the loop below
        // would have nothing to check.
        Assert.NotEmpty(rows);
        foreach (var (y, (min, max)) in rows)
            Assert.True(MathF.Abs((min + max) * 0.5f - card.Center.X) <= 12f, $"{panel}: the row at {y} spans {min}..{max}, the card's centre is {card.Center.X}");
    }

    [Fact]
    public void Every_panel_takes_the_keyboard_and_the_gamepad_with_a_first_focus()
    {
        var rt = Load(1, 0);
        foreach (var panel in new[] { "Objective Panel", "Pause Panel", "Complete Panel", "Failed Panel", "Rate Panel" })
        {
            var group = rt.Find("Panels/" + panel)!.GetComponent<UiFocusGroup>()!;
            Assert.NotNull(group.FirstFocus);
            // A first focus outside its own panel would send the confirm key to a button that
            // belongs elsewhere.
            Assert.True(group.FirstFocus!.Object.Transform.IsChildOf(group.Transform));
        }
        // A back button is required here of these two panels only.
        Assert.NotNull(rt.Find("Panels/Pause Panel")!.GetComponent<UiFocusGroup>()!.BackButton);
        Assert.NotNull(rt.Find("Panels/Rate Panel")!.GetComponent<UiFocusGroup>()!.BackButton);
    }

    [Fact]
    public void A_key_pressed_as_the_rating_panel_comes_up_leaves_the_game_unrated_and_in_the_game()
    {
        var rt = Load(1, 0);
        var links = new Pathblade.Tests.Ads.FakeOpener();
        // The fake opener records links instead of opening them, which lets the last check prove
        // that no link was followed.
        rt.Links = links;
        var p = new ScriptedPlayer(rt);
        p.Press(Key.Enter);
        // The completion is called directly, so the test reaches the rating panel without running
        // the level.
        p.Controller.ShowLevelComplete();
        p.Until(() => p.Showing("Rate Panel"), 5f, "the rating panel");
        // The player was still pressing the jump key, or Enter for the advert before it.
        p.Press(Key.Enter);
        Assert.False(p.Showing("Rate Panel"));
        Assert.True(p.Showing("Complete Panel"));
        Assert.Equal(0, rt.Store.GetInt(SavedKeys.RateDone));
        Assert.Empty(links.Opened);
    }

    [Fact]
    public void Space_on_a_panels_button_closes_it_without_making_the_hero_jump()
    {
        var rt = Load(0, 0);
        var p = new ScriptedPlayer(rt);
        for (int i = 0; i < 30; i++) p.Frame_();
        foreach (var panel in new[] { "Objective Panel", "Pause Panel" })
        {
            // The mission panel is already up after loading, while the pause panel has to be
            // opened from play.
            if (panel == "Pause Panel") p.Press(Key.Escape);
            Assert.True(p.Showing(panel));
            float ground = p.Hero.Transform.Position.Y, highest = ground;
            p.Press(Key.Space);      // Go! or Resume, the panel's first button
            Assert.False(p.Showing(panel));
            for (int i = 0; i < 60; i++)
            {
                p.Frame_();
                // The highest point is kept rather than the last, because a jump could have landed
                // again before the sixty frames are over.
                highest = MathF.Max(highest, p.Hero.Transform.Position.Y);
            }
            Assert.True(highest - ground < 0.1f, $"the hero rose {highest - ground:0.00} after Space closed the {panel}");
        }
    }

    [Fact]
    public void Escape_pauses_play_and_escape_again_resumes_it()
    {
        var rt = Load(2, 0);
        var p = new ScriptedPlayer(rt);
        p.Press(Key.Enter);
        Assert.Equal(1f, rt.Time.TimeScale);
        p.Press(Key.Escape);
        Assert.True(p.Showing("Pause Panel"));
        // The expected value comes from the controller's own constant, so the test holds if the
        // speed behind panels is changed there.
        Assert.Equal(gameplaycontroller.PanelTimeScale, rt.Time.TimeScale);
        p.Press(Key.Escape);
        Assert.False(p.Showing("Pause Panel"));
        Assert.Equal(1f, rt.Time.TimeScale);
        // The pause button does the same with the mouse.
        p.Click("HUD/Pause Button");
        Assert.True(p.Showing("Pause Panel"));
        p.Click("Panels/Pause Panel/Card/Resume Button");
        Assert.False(p.Showing("Pause Panel"));
    }

    [Fact]
    public void The_first_entry_plays_the_cut_scene_and_hands_over_to_play()
    {
        var rt = Load(3, 0, cutScene: 0);
        var p = new ScriptedPlayer(rt);
        p.Frame_();
        Assert.NotNull(Camera.Main(rt));
        Assert.Equal("Cut Scene Camera", Camera.Main(rt)!.Object.Name);
        p.Press(Key.Enter);
        // A key held through the opening moves nothing: the hero waits at its place and picks up no coin.
        var waiting = p.Hero.Transform.Position;
        int coins = rt.Store.GetInt(SavedKeys.Coinss);
        float wandered = 0f;
        rt.Input.SetKey(Key.Right, true);
        p.Until(() =>
        {
            // The flag is looked at before the distance, so the frame in which play takes over is
            // not measured as wandering.
            if (rt.Store.GetInt(SavedKeys.CutScene) == 1) return true;
            var at = p.Hero.Transform.Position;
            // Only X and Z count, so a change of height is no walk, and keeping the maximum also
            // catches a hero that strays and comes back.
            wandered = MathF.Max(wandered, new Vector2(at.X - waiting.X, at.Z - waiting.Z).Length());
            return false;
        }, 15f, "the hand-over");
        Assert.True(wandered < 0.05f, $"the hero walked {wandered} m during the opening");
        Assert.Equal(coins, rt.Store.GetInt(SavedKeys.Coinss));
        p.Frame_();
        Assert.Equal("Main Camera", Camera.Main(rt)!.Object.Name);
        Assert.Null(rt.Find("Cut Scene"));
        Assert.True(rt.Find("HUD")!.ActiveSelf);
        // Level 3 with no checkpoint taken has a path yaw of 90.
        Assert.Equal(90f, p.Motor.Angle);
        // Play has begun: the held key walks the hero on.
        var start = p.Hero.Transform.Position;
        for (int i = 0; i < 50; i++) p.Frame_();
        Assert.True(Vector3.Distance(start, p.Hero.Transform.Position) > 0.5f, "the hero does not walk once play has begun");
    }
}
