/*
 * Checks small scene props: light volumes, falling objects, fire balls, an axe, a chair, a
 * rotator, a level loader, timed hiding, random sounds and the tap to the menu. Tests describe
 * their scene as JSON text, which World loads from memory and runs for one frame. Most then move a
 * hero box into a volume with Put and step frame by frame, so delays are checked by counting
 * frames of 0.02 seconds. That first frame in World already counts towards timers that start with
 * the scene.
 */
using System.Numerics;
using Pathblade.Flow;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;
using Pathblade.Runtime.Physics;
using Pathblade.Tests.Runtime;

namespace Pathblade.Tests.Flow;

public class PropTests
{
    /// <summary>
    /// Fifty steps make one second; the frame counts in the tests depend on this value.
    /// </summary>
    const float Frame = 0.02f;

    /// <summary>
    /// The text goes inside the objects array, so several objects need commas between them. The
    /// other files, such as templates, are given as path and text and must be there before the
    /// load, as a component may spawn from them at once.
    /// </summary>
    static GameRuntime World(string objects, params (string, string)[] more)
    {
        var files = new List<(string, string)> { ("scenes/Props.json", $$"""{ "objects": [ {{objects}} ] }""") };
        files.AddRange(more);
        var rt = TestRuntime.WithContent(files.ToArray());
        // The scene's own errors become the failure message, which points to a mistake in the
        // JSON.
        Assert.True(rt.LoadSceneNow("Props"), string.Join("\n", rt.SceneErrors));
        rt.Step(Frame);
        return rt;
    }

    /// <summary>
    /// Begins at x -10, outside the volumes at 0 and 20, so that entering one is an event the test
    /// brings about itself.
    /// </summary>
    const string HeroBox = """
        { "name": "Hero", "tag": "Player", "position": [-10, 1, 0],
          "components": [ { "type": "RigidBody", "IsKinematic": true, "UseGravity": false }, { "type": "BoxCollider", "Size": [0.5, 1.8, 0.5] } ] }
        """;

    /// <summary>
    /// Jumps to x at height 1 and depth 0 and runs the frames. Tests that time something pass
    /// frames: 1, since an extra frame would count towards the countdown.
    /// </summary>
    static void Put(GameRuntime rt, string name, float x, int frames = 2)
    {
        rt.Find(name)!.Transform.Position = new Vector3(x, 1, 0);
        for (int i = 0; i < frames; i++) rt.Step(Frame);
    }

    static string Volume(string component) => $$"""
        { "name": "Volume", "components": [ { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true }, {{component}} ] }
        """;

    [Fact]
    public void A_light_on_volume_lights_while_the_hero_is_inside_and_a_lights_off_volume_keeps_them_off()
    {
        // The lamp starts dark and the torch lit, so that both volumes have something to change.
        // The null in the list checks that an empty entry does not stop the rest. Volumes reach
        // one unit either side of 0 and 20, which leaves 10 and 30 outside both.
        var rt = World($$"""
            {{HeroBox}},
            { "name": "Lamp", "id": "lamp", "active": false },
            { "name": "Torch", "id": "torch" },
            { "name": "On Volume", "position": [0, 1, 0], "components": [ { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true }, { "type": "LightOn", "Lights": ["@lamp", null] } ] },
            { "name": "Off Volume", "position": [20, 1, 0], "components": [ { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true }, { "type": "LightsOff", "Lights": ["@torch"] } ] }
            """);
        Put(rt, "Hero", 0);
        Assert.True(rt.Find("Lamp")!.ActiveSelf);
        Put(rt, "Hero", 10);
        Assert.False(rt.Find("Lamp")!.ActiveSelf);
        Put(rt, "Hero", 20);
        Assert.False(rt.Find("Torch")!.ActiveSelf);
        Put(rt, "Hero", 30);
        Assert.False(rt.Find("Torch")!.ActiveSelf);
    }

    [Fact]
    public void Falling_objects_fall_when_the_hero_walks_in()
    {
        // The stone carries its own trigger: 8 high around y 5, it reaches down to y 1, where it
        // meets the hero box spanning 0.1 to 1.9. The rock hangs above a separate volume, which
        // has to release it through a reference.
        var rt = World($$"""
            {{HeroBox}},
            { "name": "Stone", "position": [0, 5, 0], "components": [ { "type": "RigidBody", "IsKinematic": true, "UseGravity": false },
                { "type": "BoxCollider", "Size": [2, 8, 2], "IsTrigger": true }, { "type": "GravityOn" } ] },
            { "name": "Rock", "id": "rock", "position": [20, 6, 0], "components": [ { "type": "RigidBody", "UseGravity": false }, { "type": "BoxCollider", "Size": [1, 1, 1], "IsTrigger": true } ] },
            { "name": "Rock Volume", "position": [20, 1, 0], "components": [ { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true }, { "type": "GravityOnOther", "Rock": "@rock" } ] }
            """);
        float stoneY = rt.Find("Stone")!.Transform.Position.Y;
        Put(rt, "Hero", 0, frames: 20);
        var stone = rt.Find("Stone")!.GetComponent<RigidBody>()!;
        Assert.True(stone.UseGravity && !stone.IsKinematic);
        Assert.True(rt.Find("Stone")!.Transform.Position.Y < stoneY - 0.1f);

        Put(rt, "Hero", 20);
        var rock = rt.Find("Rock")!;
        Assert.True(rock.GetComponent<RigidBody>()!.UseGravity);
        var box = rock.GetComponent<BoxCollider>()!;
        // Just after its release the rock is still a trigger; within the next 50 steps, one
        // second, its collider is turned solid and also switched off.
        Assert.True(box.IsTrigger && box.Enabled);
        for (int i = 0; i < 50; i++) rt.Step(Frame);
        Assert.False(box.IsTrigger);
        Assert.False(box.Enabled);
    }

    [Fact]
    public void The_fire_ball_countdown_runs_only_while_the_hero_is_inside_and_resumes_where_it_stopped()
    {
        var rt = World($$"""
            {{HeroBox}},
            { "name": "Thrower", "position": [0, 1, 0], "components": [ { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true },
                { "type": "FireBallsCreator", "TimeInterval": 1, "minTime": 2, "maxTime": 2.5, "FireBall": "Ball" } ] }
            """, ("templates/Ball.json", """{ "name": "Fire Ball", "tag": "FireBall" }"""));
        var thrower = rt.Find("Thrower")!.GetComponent<FireBallsCreator>()!;
        // Counts by the name inside the template, "Fire Ball"; "Ball" is just the template's file
        // name.
        int Balls() => rt.Objects.Count(o => o.Name == "Fire Ball");
        Put(rt, "Hero", 0, frames: 1);
        Assert.True(thrower.On);
        for (int i = 0; i < 24; i++) rt.Step(Frame);
        float left = thrower.TimeInterval;
        // The entering frame and 24 more make 25 x 0.02 = 0.5 seconds, which leaves about half of
        // the interval of 1.
        Assert.InRange(left, 0.45f, 0.55f);
        Put(rt, "Hero", 10, frames: 1);
        Assert.False(thrower.On);
        float atLeave = thrower.TimeInterval;
        // Two seconds outside, longer than what was left, so a countdown that kept running would
        // have thrown a ball.
        for (int i = 0; i < 100; i++) rt.Step(Frame);
        Assert.Equal(atLeave, thrower.TimeInterval);
        Assert.Equal(0, Balls());
        Put(rt, "Hero", 0, frames: 1);
        int frames = 0;
        while (Balls() == 0 && frames < 100)
        {
            rt.Step(Frame);
            frames++;
        }
        // The ball comes after what was left on leaving, within three frames, and not after a full
        // new interval.
        Assert.InRange(frames * Frame, atLeave - 0.06f, atLeave + 0.06f);
        Assert.Equal(new Vector3(0, 1, 0), rt.Objects.First(o => o.Name == "Fire Ball").Transform.Position);
        // After a throw the countdown is set anew between minTime 2 and maxTime 2.5; the lower
        // bound allows for time already counted off.
        Assert.InRange(thrower.TimeInterval, 1.9f, 2.5f);
    }

    [Fact]
    public void A_fire_ball_thrower_starting_at_zero_throws_in_the_first_frame_the_hero_is_inside()
    {
        var rt = World($$"""
            {{HeroBox}},
            { "name": "Thrower", "position": [0, 1, 0], "components": [ { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true },
                { "type": "FireBallsCreator", "TimeInterval": 0, "FireBall": "Ball" } ] }
            """, ("templates/Ball.json", """{ "name": "Fire Ball", "tag": "FireBall" }"""));
        Put(rt, "Hero", 0, frames: 1);
        // Exactly one: an interval of zero throws on entry but must not go on to throw twice in
        // that frame.
        Assert.Single(rt.Objects, o => o.Name == "Fire Ball");
    }

    [Fact]
    public void A_fire_ball_caught_stops_and_goes_half_a_second_later_and_a_timed_object_goes_when_its_time_is_up()
    {
        var rt = World("""
            { "name": "Ball", "tag": "FireBall", "position": [-10, 1, 0], "components": [ { "type": "RigidBody", "UseGravity": false }, { "type": "SphereCollider", "Radius": 0.3 } ] },
            { "name": "Catcher", "position": [0, 1, 0], "components": [ { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true }, { "type": "DestroyObjects" } ] },
            { "name": "Spark", "components": [ { "type": "DestroyByTime", "lifetime": 0.5 } ] }
            """);
        var ball = rt.Find("Ball")!;
        ball.Transform.Position = new Vector3(0, 1, 0);
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.True(ball.GetComponent<RigidBody>()!.IsKinematic);
        // Twenty steps are 0.4 seconds, so the caught ball is still there; eight more make 0.56,
        // past the half second. By then the spark has had over 30 steps, more than its lifetime of
        // 0.5.
        for (int i = 0; i < 20; i++) rt.Step(Frame);
        Assert.True(ball.Exists);
        for (int i = 0; i < 8; i++) rt.Step(Frame);
        Assert.False(ball.Exists);
        Assert.Null(rt.Find("Spark"));
    }

    [Fact]
    public void An_axe_striking_a_tree_shows_the_chips_for_0_8_seconds_and_a_chair_seats_the_hero()
    {
        var rt = World($$"""
            {{HeroBox}},
            { "name": "Chips", "id": "chips", "active": false },
            { "name": "Sit", "id": "sit", "active": false },
            { "name": "Axe", "position": [-10, 1, 5], "components": [ { "type": "RigidBody", "IsKinematic": true, "UseGravity": false },
                { "type": "BoxCollider", "Size": [0.4, 0.4, 0.4], "IsTrigger": true }, { "type": "WoodParticles", "WoodEffect": "@chips" } ] },
            { "name": "Tree", "tag": "Tree", "position": [0, 1, 5], "components": [ { "type": "BoxCollider", "Size": [1, 4, 1] } ] },
            { "name": "Chair", "position": [20, 1, 0], "components": [ { "type": "BoxCollider", "Size": [2, 2, 2], "IsTrigger": true }, { "type": "ChairHandler", "SitBtn": "@sit" } ] }
            """);
        using var log = Log.Capture();
        rt.Find("Axe")!.Transform.Position = new Vector3(0, 1, 5);
        rt.Step(Frame);
        rt.Step(Frame);
        // The logged text is matched letter for letter, so changing its spelling in the component
        // breaks this test.
        Assert.True(log.Contains("Tree collion with Axe"));
        Assert.True(rt.Find("Chips")!.ActiveSelf);
        // 38 steps are 0.76 seconds and the three below make 0.82, so the chips must be hidden
        // around 0.8.
        for (int i = 0; i < 38; i++) rt.Step(Frame);
        Assert.True(rt.Find("Chips")!.ActiveSelf);
        for (int i = 0; i < 3; i++) rt.Step(Frame);
        Assert.False(rt.Find("Chips")!.ActiveSelf);

        var hero = rt.Find("Hero")!.GetComponent<RigidBody>()!;
        // The hero box starts kinematic; it is freed first so that the chair's holding it shows as
        // a change.
        hero.IsKinematic = false;
        Put(rt, "Hero", 20, frames: 1);
        Assert.True(hero.IsKinematic);
        Assert.True(rt.Find("Sit")!.ActiveSelf);
    }

    /// <summary>
    /// Degrees per second are 15 times the speed, so 4 gives 60 and -2 gives 30 the other way
    /// round.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 15f)]
    [InlineData(4, 60f)]
    [InlineData(-2, -30f)]
    public void A_rotator_turns_15_degrees_a_second_per_speed_about_its_own_up(int speed, float degreesPerSecond)
    {
        var rt = World($$"""{ "name": "Fan", "rotation": [90, 0, 0], "components": [ { "type": "Rotator", "speed": {{speed}} } ] }""");
        var fan = rt.Find("Fan")!.Transform;
        var start = fan.Rotation;
        for (int i = 0; i < 50; i++) rt.Step(Frame);
        // One second: the turn about the object's own up axis (tilted to world z here) is the speed's share.
        var expected = start * MathX.Yaw(degreesPerSecond * 50 * Frame);
        // A quaternion and its negative stand for the same rotation, hence the absolute value of
        // the dot product, which is 1 for equal turns.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, fan.Rotation)) > 0.99999f, $"{fan.Rotation} vs {expected}");
        // Turning about the object's own up axis leaves that axis where it was; a turn about the
        // world's y would swing it round.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, start), fan.Up) < 1e-4f);
    }

    [Fact]
    public void The_level_loader_spawns_the_entry_of_the_saved_level_counted_from_one_and_the_first_when_unsaved()
    {
        var files = new[]
        {
            ("templates/First.json", """{ "name": "First Level" }"""),
            ("templates/Second.json", """{ "name": "Second Level" }"""),
        };
        const string loader = """{ "name": "Loader", "components": [ { "type": "LevelLoader", "levelsArray": ["First", "Second"] } ] }""";
        // The store is still empty here, so this first load covers the unsaved case. A saved 2
        // then picks the second entry, because the count starts at one.
        var rt = World(loader, files);
        Assert.NotNull(rt.Find("First Level"));
        Assert.Null(rt.Find("Second Level"));
        rt.Store.SetInt("Selected_level", 2);
        Assert.True(rt.LoadSceneNow("Props"));
        Assert.NotNull(rt.Find("Second Level"));
        // Seven lies beyond the two entries, and the loader must not fall back to the first.
        rt.Store.SetInt("Selected_level", 7);
        Assert.True(rt.LoadSceneNow("Props"));
        Assert.Null(rt.Find("First Level"));
    }

    /// <summary>
    /// Half a second is 25 frames of 0.02, and a delay of zero still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 25)]
    public void Delayed_disable_hides_its_object_after_the_delay_and_every_enabling_restarts_it(float delay, int frames)
    {
        // The invariant culture keeps the decimal point; a culture that writes 0,5 would break the
        // JSON.
        var rt = World($$"""{ "name": "Popup", "components": [ { "type": "DelayedDisable", "Delay": {{delay.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } ] }""");
        var popup = rt.Find("Popup")!;
        // The load's frame already counted once.
        int run = 1;
        while (popup.ActiveSelf && run < 100)
        {
            rt.Step(Frame);
            run++;
        }
        Assert.Equal(Math.Max(frames, 1), run);
        for (int again = 0; again < 2; again++)
        {
            popup.SetActive(true);
            // Read before any step: enabling itself clears the timer, so time from an earlier
            // showing is not carried over.
            Assert.Equal(0f, popup.GetComponent<DelayedDisable>()!._timer);
            int n = 0;
            while (popup.ActiveSelf && n < 100)
            {
                rt.Step(Frame);
                n++;
            }
            // Here the count starts at 0, as no frame has run since the enabling, so the full
            // number of frames is expected.
            Assert.Equal(frames, n);
        }
    }

    [Fact]
    public void Delayed_disable_stores_a_negative_delay_as_zero()
    {
        var rt = World("""{ "name": "Popup", "components": [ { "type": "DelayedDisable", "Delay": -3 } ] }""");
        Assert.Equal(0f, rt.Find("Popup")!.GetComponent<DelayedDisable>()!.Delay);
        // With the delay at zero, the one frame that World runs is enough to hide it.
        Assert.False(rt.Find("Popup")!.ActiveSelf);
    }

    [Fact]
    public void Random_audio_plays_a_clip_from_its_list_and_does_nothing_without_clips_or_source()
    {
        var rt = World("""
            { "name": "One", "components": [ { "type": "AudioSource" }, { "type": "RandomAudio", "Clips": ["coin"] } ] },
            { "name": "Quiet", "components": [ { "type": "AudioSource" }, { "type": "RandomAudio", "Clips": [] } ] },
            { "name": "Sourceless", "components": [ { "type": "RandomAudio", "Clips": ["hit"] } ] },
            { "name": "Later", "components": [ { "type": "AudioSource" }, { "type": "RandomAudio", "Clips": ["swing", "step"], "PlayOnAwake": false } ] }
            """);
        var audio = (SilentAudio)rt.Audio;
        // Of the four objects, one sounds on loading: the others have no clips, no source, or
        // PlayOnAwake off.
        Assert.Equal(new[] { "coin" }, audio.Played);
        var one = rt.Find("One")!.GetComponent<RandomAudio>()!;
        for (int i = 0; i < 5; i++) one.Play();
        Assert.All(audio.Played, n => Assert.Equal("coin", n));
        rt.Find("Quiet")!.GetComponent<RandomAudio>()!.Play();
        rt.Find("Sourceless")!.GetComponent<RandomAudio>()!.Play();
        // One play from the load and five by hand; the two calls above added nothing and did not
        // throw.
        Assert.Equal(6, audio.Played.Count);

        var later = rt.Find("Later")!;
        var source = later.GetComponent<AudioSource>()!;
        var seen = new HashSet<string>();
        // With an even choice between two clips, 60 plays leave the chance of hearing just one of
        // them at about 1 in 2^59, so the test does not fail by luck.
        for (int i = 0; i < 60; i++)
        {
            later.GetComponent<RandomAudio>()!.Play();
            seen.Add(source.Clip!.Name);
        }
        Assert.Equal(new HashSet<string> { "swing", "step" }, seen);
        // Two plays in one frame: the source plays only the second pick.
        later.GetComponent<RandomAudio>()!.Play();
        later.GetComponent<RandomAudio>()!.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(audio.Played[^1], source.Clip!.Name);
    }

    [Fact]
    public void Tap_to_continue_starts_one_load_of_the_main_menu_however_often_it_is_tapped()
    {
        // The loading screen's template is read from the game's own content, so the test also
        // needs that file in place.
        var rt = TestRuntime.WithContent(
            ("scenes/Tap.json", """{ "objects": [ { "name": "Tap", "components": [ { "type": "TapToContinue" } ] } ] }"""),
            ("scenes/MainMenu.json", """{ "objects": [ { "name": "Menu Marker" } ] }"""),
            ("templates/LoadingScreen.json", File.ReadAllText(Path.Combine(ContentLibrary.DefaultRoot, "templates", "LoadingScreen.json"))));
        Assert.True(rt.LoadSceneNow("Tap"));
        var tap = rt.Find("Tap")!.GetComponent<TapToContinue>()!;
        using var log = Log.Capture();
        tap.TapTo_Cont();
        tap.TapTo_Cont();
        // The mark set by the first tap; the second tap adds no further loading screen.
        Assert.True(tap.a);
        Assert.Single(rt.Objects, o => o.GetComponent<SceneLoadingScreen>() != null);
        int frames = 0;
        while (rt.Find("Menu Marker") == null && frames < 200)
        {
            rt.Step(Frame);
            // Taps go on through the whole load. The last one comes after the menu has arrived, on
            // the component of the scene left behind, and must not start another load either.
            tap.TapTo_Cont();
            frames++;
        }
        Assert.NotNull(rt.Find("Menu Marker"));
        Assert.Single(log.Lines, l => l.StartsWith("Loaded the scene MainMenu", StringComparison.Ordinal));
        // The loading screen outlasts the arrival of the menu for a moment, so two frames are
        // allowed for it to go.
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.DoesNotContain(rt.Objects, o => o.GetComponent<SceneLoadingScreen>() != null);
    }
}
