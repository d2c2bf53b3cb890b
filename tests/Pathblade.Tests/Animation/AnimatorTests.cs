/*
 * Pins down the rules of the animator's state machine: crossfades, triggers, exit times, layers,
 * root motion, damping and parameter handles. Nearly all tests build the rig from AnimatorFixture,
 * set parameters, advance the clock by hand and read back state names, normalized times or bone
 * angles. Parameters have an effect only when the animator next advances, whereas Play switches at
 * once. Expected numbers follow from the clip lengths and crossfade durations in the fixture's
 * JSON, so a change there shifts the results here.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using static Pathblade.Tests.Animation.AnimatorFixture;

namespace Pathblade.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Runs before each test, since xUnit creates a new instance for every one.
    /// </summary>
    public AnimatorTests() => Log.ToConsole = false;

    [Fact]
    public void The_current_normalized_time_alone_is_the_one_the_state_info_reports()
    {
        var a = Make(new GameRuntime());
        // Sixty steps of 0.05 s make 3 s, with Go set at 0.5 s and cleared at 2 s. Both 0.2 s
        // crossfades finish well inside that span.
        for (int i = 0; i < 60; i++)
        {
            // Into the run and back, so the time is read across crossfades and loops.
            if (i == 10) a.SetBool("Go", true);
            if (i == 40) a.SetBool("Go", false);
            a.Advance(0.05f);
            Assert.Equal(a.GetCurrentStateInfo(0).NormalizedTime, a.GetCurrentNormalizedTime(0));
        }
        // Rules out that the loop merely compared zero with zero.
        Assert.True(a.GetCurrentNormalizedTime(0) > 0f);
        // The fixture has layers 0 and 1 only; an index outside them gives 0 and does not throw.
        Assert.Equal(0f, a.GetCurrentNormalizedTime(7));
        Assert.Equal(0f, a.GetCurrentNormalizedTime(-1));
    }

    [Fact]
    public void A_bool_starts_a_crossfade_that_reports_the_next_state_until_it_ends()
    {
        var a = Make(new GameRuntime());
        a.Advance(0.1f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.False(a.IsInTransition(0));
        // Outside a crossfade there is no next state, and its info carries an empty name, not
        // null.
        Assert.Equal("", a.GetNextStateInfo(0).Name);

        a.SetBool("Go", true);
        // This step starts the crossfade. Until it ends, the state being left remains the current
        // one.
        a.Advance(0.05f);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(a.GetNextStateInfo(0).IsName("Run"));

        Run(a, 0.1f);
        Assert.True(a.IsInTransition(0), "a 0.2 s crossfade is still going after 0.1 s");
        Run(a, 0.1f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Run"));
        // The destination has played all through the crossfade.
        Assert.Equal(0.2f / 2f, a.GetCurrentStateInfo(0).NormalizedTime, 2);

        a.SetBool("Go", false);
        // Fifteen steps: one starts the crossfade, twelve complete its 0.2 s, and two are to
        // spare.
        Run(a, 0.25f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_used_up()
    {
        var a = Make(new GameRuntime());
        a.SetTrigger("Fire");
        // A pending trigger reads as true, which lets the test see when it is consumed.
        Assert.True(a.GetBool("Fire"));
        a.Advance(0.01f);
        // The transition has a duration of 0, so a single step completes it without any crossfade.
        Assert.True(a.GetCurrentStateInfo(0).IsName("Strike"));
        Assert.False(a.GetBool("Fire"));

        // Back to Idle at the end of the strike, and it stays there: the trigger was consumed.
        Run(a, 0.7f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Run(a, 1f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));

        // A reset trigger never fires.
        a.SetTrigger("Fire");
        a.ResetTrigger("Fire");
        a.Advance(0.01f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void An_exit_time_holds_the_state_until_its_end()
    {
        var a = Make(new GameRuntime());
        a.Play("Strike");
        // Nine steps of 0.05 s reach 0.9 of the 0.5 s strike, short of its exit time of 1.
        Run(a, 0.45f, 0.05f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Strike"));
        Assert.False(a.IsInTransition(0));
        // Two more steps bring the clock to 0.55 s: past the end, but still within the 0.1 s
        // crossfade to Idle.
        Run(a, 0.1f, 0.05f);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextStateInfo(0).IsName("Idle"));
        // During the crossfade the outgoing state's time keeps its value of 1 or more, although
        // the clip does not loop.
        Assert.True(a.GetCurrentStateInfo(0).NormalizedTime >= 1f);
    }

    [Fact]
    public void A_looping_state_with_an_exit_time_leaves_only_as_a_loop_passes_it()
    {
        var a = Make(new GameRuntime());
        // Keeps High from leaving by its other exit, which goes to Idle when Level is below 0.5.
        a.SetFloat("Level", 1f);
        a.Play("High");
        // High lasts 0.5 s a loop. Past 0.75 of the first loop the condition comes true: nothing until 1.75.
        Run(a, 0.4f, 0.05f);
        Assert.Equal(0.8f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        a.SetBool("Go", true);
        // Now at 0.85 s, or 1.7 loops. Go has been true all this time, but the exit point of 0.75
        // was last passed before it was set.
        Run(a, 0.45f, 0.05f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("High"), $"left at {a.GetCurrentStateInfo(0).NormalizedTime}");
        // This step goes from 1.7 to 1.8 and so passes 1.75, the exit point of the second loop.
        Run(a, 0.05f, 0.05f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Strike"));
    }

    [Theory]
    [InlineData("Run", 0.5f, 0.25f, 2f)]
    [InlineData("Run", 3f, 1.5f, 2f)]      // a looping state's normalized time runs past 1
    [InlineData("Strike", 0.25f, 0.5f, 0.5f)]
    [InlineData("High", 0.25f, 0.5f, 0.5f)] // speed 2 halves the length of a 1 s clip
    public void Normalized_time_and_length_follow_the_clip(string state, float seconds, float normalized, float length)
    {
        var a = Make(new GameRuntime());
        // Play alone would not hold these states: High leaves when Level is below 0.5 and Run
        // leaves when Go is false, so each needs its parameter set first.
        if (state == "High") a.SetFloat("Level", 1f);
        if (state == "Run") a.SetBool("Go", true);
        a.Play(state);
        Run(a, seconds, 0.05f);
        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName(state), info.Name);
        Assert.Equal(normalized, info.NormalizedTime, 3);
        // The reported length allows for the state's speed, so High shows 0.5 s for a clip of 1 s.
        Assert.Equal(length, info.Length, 3);
    }

    [Fact]
    public void Playing_a_state_starts_it_where_asked_and_cuts_a_crossfade_short()
    {
        var a = Make(new GameRuntime());
        a.SetBool("Go", true);
        a.Advance(0.05f);
        Assert.True(a.IsInTransition(0));
        // Takes effect without an advance: the crossfade is dropped and the state's time is 0
        // straight away.
        a.Play("Strike", 0, 0f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Strike"));
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime);
        a.Play("Strike", 0, 0.5f);
        // A step of zero poses the bones at the requested point without moving the clock past it.
        a.Advance(0f);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        // Halfway through the strike its bone is at the clip's middle key.
        Assert.Equal(45f, Pitch(Bone(a, "A")), 1);
    }

    [Fact]
    public void An_upper_layer_plays_its_bones_while_the_base_layer_keeps_running()
    {
        var a = Make(new GameRuntime());
        a.SetBool("Go", true);
        Run(a, 0.5f);
        float before = a.GetCurrentStateInfo(0).NormalizedTime;
        a.SetTrigger("Wave");
        Run(a, 0.5f);
        Assert.True(a.GetCurrentStateInfo(1).IsName("Wave"));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Run"));
        // The wave ran for 0.5 s, and the base layer must have gained exactly that: 0.25 of the 2
        // s run.
        Assert.Equal(before + 0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 2);
        Assert.Equal(90f, Pitch(Bone(a, "B")), 1);
        // A is outside the upper layer's mask: the run still poses it (between 10 and 20 degrees).
        Assert.InRange(Pitch(Bone(a, "A")), 9.9f, 20.1f);
        // When the wave ends the layer is empty again and B is back at rest.
        Run(a, 0.6f);
        Assert.True(a.GetCurrentStateInfo(1).IsName("Empty"));
        Assert.Equal(0f, Pitch(Bone(a, "B")), 1);
    }

    [Fact]
    public void Advancing_by_hand_gives_the_same_result_as_the_frame_loop()
    {
        var runtime = new GameRuntime();
        var automatic = Make(runtime, "Auto");
        var manual = Make(runtime, "Manual");
        // Disabled so that the runtime's step leaves it alone; only the explicit Advance moves it,
        // and it is not advanced twice.
        manual.Enabled = false;
        const float dt = 1f / 60f;
        for (int frame = 0; frame < 150; frame++)
        {
            // The schedule covers a crossfade each way and the upper layer. The wave starts at
            // frame 70 and lasts 60 frames, so it also ends within the 150.
            if (frame == 10) { automatic.SetBool("Go", true); manual.SetBool("Go", true); }
            if (frame == 70) { automatic.SetTrigger("Wave"); manual.SetTrigger("Wave"); }
            if (frame == 100) { automatic.SetBool("Go", false); manual.SetBool("Go", false); }
            runtime.Step(dt);
            // Uses the delta the runtime reports for the frame, not dt, so both animators get the
            // same time.
            manual.Advance(runtime.Time.FrameDeltaTime);
            for (int layer = 0; layer < 2; layer++)
            {
                var x = automatic.GetCurrentStateInfo(layer);
                var y = manual.GetCurrentStateInfo(layer);
                Assert.Equal(x.Name, y.Name);
                Assert.Equal(x.NormalizedTime, y.NormalizedTime, 5);
                Assert.Equal(automatic.GetNextStateInfo(layer).Name, manual.GetNextStateInfo(layer).Name);
            }
            Assert.Equal(Pitch(Bone(automatic, "A")), Pitch(Bone(manual, "A")), 3);
            Assert.Equal(Pitch(Bone(automatic, "B")), Pitch(Bone(manual, "B")), 3);
            Assert.Equal(automatic.DeltaPosition, manual.DeltaPosition);
        }
        // Guards against two animators agreeing only because neither moved.
        Assert.True(automatic.GetCurrentStateInfo(0).NormalizedTime > 0f);
    }

    [Fact]
    public void Speed_two_goes_through_a_clip_in_half_the_time()
    {
        var normal = Make(new GameRuntime());
        var fast = Make(new GameRuntime());
        fast.Speed = 2f;
        normal.Play("Strike");
        fast.Play("Strike");
        // Both reach 0.4 of the strike: 0.2 s at speed 1, and 0.1 s at speed 2.
        Run(normal, 0.2f, 0.05f);
        Run(fast, 0.1f, 0.05f);
        Assert.Equal(normal.GetCurrentStateInfo(0).NormalizedTime, fast.GetCurrentStateInfo(0).NormalizedTime, 4);
        Run(fast, 0.2f, 0.05f);
        // After 0.3 s at speed 2 the clip has run for 0.6 s. The 0.1 s crossfade may or may not be
        // finished by then, so either report is accepted.
        Assert.True(fast.GetNextStateInfo(0).IsName("Idle") || fast.GetCurrentStateInfo(0).IsName("Idle"), "the strike is over after 0.25 s at speed 2");
        Assert.True(normal.GetCurrentStateInfo(0).IsName("Strike"));
    }

    /// <summary>
    /// The values on both sides of 3 show that the condition is equality and not a threshold.
    /// Counted leaves only below 3, so a count of 3 stays there.
    /// </summary>
    [Theory]
    [InlineData(2, "Idle")]
    [InlineData(3, "Counted")]
    [InlineData(4, "Idle")]
    public void Integer_conditions_compare_exactly(int count, string expected)
    {
        var a = Make(new GameRuntime());
        a.SetInteger("Count", count);
        a.Advance(0.01f);
        Assert.Equal(count, a.GetInteger("Count"));
        Assert.True(a.GetCurrentStateInfo(0).IsName(expected), a.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Root_displacement_is_reported_in_world_space_and_sums_over_a_pass()
    {
        var runtime = new GameRuntime();
        var a = Make(runtime);
        a.Transform.Rotation = MathX.Yaw(90f);
        a.SetBool("Go", true);
        // Starts in Run directly, so no crossfade mixes in Idle, which has no root motion. Go is
        // set to keep it from leaving again.
        a.Play("Run");
        var sum = Vector3.Zero;
        for (int i = 0; i < 40; i++)
        {
            runtime.Step(0.05f);
            // DeltaPosition covers the latest frame only, so the steps are summed. Forty steps of
            // 0.05 s make one full pass of the clip.
            sum += a.DeltaPosition;
        }
        // Two seconds of a 2 s clip walking 2 units forward; forward is +x at yaw 90.
        Assert.Equal(2f, sum.X, 3);
        Assert.Equal(0f, sum.Z, 3);
        Assert.True(a.Transform.Position == Vector3.Zero, "the machine reports root motion but never moves the object");

        // A character on its own clock advances by hand as well within one frame: the frame reports both shares.
        runtime.Step(0.05f);
        var share = a.DeltaPosition;
        a.Advance(0.05f);
        // Advance adds to the displacement of the running frame: 0.05 units from the step and 0.05
        // by hand. The next frame starts a new sum.
        Assert.Equal(share.X * 2f, a.DeltaPosition.X, 4);
    }

    [Fact]
    public void Unknown_names_do_nothing_and_are_reported_once()
    {
        using var log = Log.Capture();
        var a = Make(new GameRuntime());
        // The same unknown name goes through three different setters, yet one log line is
        // expected, so reports are remembered by name and not by call.
        a.SetBool("Nope", true);
        a.SetFloat("Nope", 1f, 0.05f, 0.016f);
        a.SetTrigger("Nope");
        a.Play("Nowhere");
        Assert.False(a.GetBool("Nope"));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(1, log.Lines.Count(l => l.Contains("no parameter named Nope")));
        Assert.Equal(1, log.Lines.Count(l => l.Contains("no state named Nowhere")));
        // A layer that does not exist gives an info with an empty name, as a missing next state
        // does.
        Assert.Equal("", a.GetCurrentStateInfo(5).Name);
    }

    [Fact]
    public void Parameter_handles_set_what_the_names_set_and_follow_a_change_of_controller()
    {
        using var log = Log.Capture();
        // Two animators get the same inputs, one by name and one by handle, and must agree after
        // every step.
        var byName = Make(new GameRuntime());
        var byHandle = Make(new GameRuntime());
        var go = byHandle.ParameterId("Go", AnimatorParameterKind.Bool);
        var fire = byHandle.ParameterId("Fire", AnimatorParameterKind.Trigger);
        var count = byHandle.ParameterId("Count", AnimatorParameterKind.Integer);
        // An integer parameter can also be asked for as a float, whereas Level asked for as a bool
        // further down is not found.
        var countAsFloat = byHandle.ParameterId("Count", AnimatorParameterKind.Float);
        var level = byHandle.ParameterId("Level", AnimatorParameterKind.Float);
        Assert.True(go.Found && fire.Found && count.Found && countAsFloat.Found && level.Found);
        const float dt = 1f / 60f;
        for (int i = 0; i < 20; i++)
        {
            byName.SetBool("Go", i >= 5);
            byHandle.SetBool(go, i >= 5);
            byName.SetFloat("Level", 1f, 0.05f, dt);
            byHandle.SetFloat(level, 1f, 0.05f, dt);
            // Gives fractional values to an integer parameter, so that both ways must convert them
            // alike.
            byName.SetFloat("Count", i * 0.6f);
            byHandle.SetFloat(countAsFloat, i * 0.6f);
            if (i == 12)
            {
                byName.SetTrigger("Fire");
                byHandle.SetTrigger(fire);
            }
            byName.Advance(dt);
            byHandle.Advance(dt);
            Assert.Equal(byName.GetBool("Go"), byHandle.GetBool(go));
            Assert.Equal(byName.GetFloat("Level"), byHandle.GetFloat(level));
            Assert.Equal(byName.GetInteger("Count"), byHandle.GetInteger("Count"));
            Assert.Equal(byName.GetCurrentStateInfo(0).Name, byHandle.GetCurrentStateInfo(0).Name);
            Assert.Equal(byName.GetNextStateInfo(0).Name, byHandle.GetNextStateInfo(0).Name);
        }
        byHandle.SetInteger(count, 3);
        Assert.Equal(3, byHandle.GetInteger("Count"));

        // Unknown, or asked as another kind: a handle that sets nothing, reported once like the names.
        var nope = byHandle.ParameterId("Nope", AnimatorParameterKind.Bool);
        var levelAsBool = byHandle.ParameterId("Level", AnimatorParameterKind.Bool);
        Assert.False(nope.Found || levelAsBool.Found);
        byHandle.SetBool(nope, true);
        byHandle.SetBool(levelAsBool, false);
        Assert.False(byHandle.GetBool(nope));
        // Level still holds its value, so setting it through the handle of the wrong kind did not
        // clear it.
        Assert.NotEqual(0f, byHandle.GetFloat(level));
        Assert.Equal(1, log.Lines.Count(l => l.Contains("no parameter named Nope")));
        Assert.False(default(AnimatorParameterId).Found);
        // A handle that was never looked up is accepted as well and sets nothing.
        byHandle.SetBool(default(AnimatorParameterId), true);

        // A new controller: the handles find their names in it.
        byHandle.UseController(Controller());
        byHandle.SetFloat(level, 0.5f);
        Assert.Equal(0.5f, byHandle.GetFloat("Level"));
        byHandle.SetBool(go, true);
        Assert.True(byHandle.GetBool("Go"));
    }

    [Fact]
    public void Damped_floats_ease_towards_the_value_without_overshooting()
    {
        var a = Make(new GameRuntime());
        const float dt = 1f / 60f;
        float previous = 0f, at50ms = 0f;
        for (int i = 1; i <= 30; i++)
        {
            // A damped set moves the value only part of the way, so it has to be repeated each
            // frame to arrive.
            a.SetFloat("Level", 1f, 0.05f, dt);
            float v = a.GetFloat("Level");
            Assert.True(v >= previous && v <= 1f, $"frame {i}: {v}");
            previous = v;
            if (i == 3) at50ms = v;
        }
        // Three frames are 50 ms, one damping time, after which a plain exponential approach would
        // be at about 0.63. The wide range leaves the exact curve open.
        Assert.InRange(at50ms, 0.4f, 0.8f);
        Assert.True(previous > 0.99f);
        // Without damping the value is taken at once.
        a.SetFloat("Level", 0.25f);
        Assert.Equal(0.25f, a.GetFloat("Level"));
    }

    [Fact]
    public void A_damped_blend_eases_into_a_jump_of_its_parameter_while_the_parameter_keeps_its_value()
    {
        _ = Controller(); // registers the test clips
        // Both clips hold a fixed pose, A at 0 and at 80 degrees, so the bone's angle shows the
        // blend directly: 40 degrees would be an even mix.
        ClipLibrary.Register(new AnimationClip("Test.Flat", 1f, true, new[] { 0f, 1f }, new[] { "A" },
            new[] { Quaternion.Identity, Quaternion.Identity }));
        ClipLibrary.Register(new AnimationClip("Test.Bent", 1f, true, new[] { 0f, 1f }, new[] { "A" },
            new[] { MathX.Euler(80, 0, 0), MathX.Euler(80, 0, 0) }));
        const string json = """
        {"parameters": [{"name": "Lean", "type": "float"}],
         "layers": [{"name": "Base", "states": [{"name": "Stand", "motion":
           {"blend": "Lean", "damping": 0.1, "motions": [{"threshold": 0, "motion": "Test.Flat"}, {"threshold": 1, "motion": "Test.Bent"}]}}]}]}
        """;
        var errors = new List<string>();
        var c = AnimatorControllerReader.Parse(json, "Lean.json", errors);
        Assert.True(c != null, string.Join("\n", errors));
        var rt = new GameRuntime();
        var o = rt.CreateObject("Rig");
        var bone = rt.CreateObject("A", o.Transform).Transform;
        var a = o.AddComponent<Animator>();
        a.UseController(c!);
        const float dt = 1f / 60f;
        // Settles the blend at Lean 0 first, so the later set is a real jump and not a starting
        // value.
        a.Advance(dt);
        Assert.Equal(0f, Pitch(bone), 2);

        a.SetFloat("Lean", 1f);
        float previous = 0f;
        for (int i = 1; i <= 40; i++)
        {
            a.Advance(dt);
            float pitch = Pitch(bone);
            // Never a jump: a few degrees a frame, always onwards.
            Assert.InRange(pitch - previous, -0.01f, 12f);
            previous = pitch;
            // A plain exponential approach with 0.1 s damping would already be at about 12
            // degrees, so the blend has to start more gently than that.
            if (i == 1) Assert.True(pitch < 10f, $"{pitch} degrees after one frame");
        }
        Assert.InRange(previous, 79f, 80.01f);
        // The damping belongs to the blend. The parameter reads 1 although the pose took many
        // frames to follow.
        Assert.Equal(1f, a.GetFloat("Lean"));
    }

    [Theory]
    [InlineData("-0.1")]
    [InlineData("\"slow\"")]
    public void A_blend_damping_must_be_seconds_of_zero_or_more(string damping)
    {
        // Runs the fixture's static constructor, so that Test.Loop is registered before the JSON
        // that names it is parsed.
        _ = Controller();
        // Three dollar signs, because the JSON itself contains two closing braces in a row. The
        // second row's value includes its own quotes and so arrives as a JSON string.
        var json = $$$"""
        {"parameters": [{"name": "Lean", "type": "float"}],
         "layers": [{"name": "Base", "states": [{"name": "Stand", "motion":
           {"blend": "Lean", "damping": {{{damping}}}, "motions": [{"threshold": 0, "motion": "Test.Loop"}]}}]}]}
        """;
        var errors = new List<string>();
        Assert.Null(AnimatorControllerReader.Parse(json, "Lean.json", errors));
        // The error must name the document and the full path to the value, so that its author can
        // find it.
        Assert.Contains(errors, e => e.StartsWith("Lean.json: layers[0].states[0].motion.damping: ", StringComparison.Ordinal));
    }
}
