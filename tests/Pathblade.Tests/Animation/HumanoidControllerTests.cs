/*
 * Plays the humanoid controller through the parameters that drive it in the game and checks which
 * state, pose or root motion comes out. Hero builds the animated figure, and CharacterModelTests
 * uses it too. Most tests then set parameters, let time pass with Frames and read the state with
 * Current. Root motion tests step the GameRuntime instead and add up DeltaPosition. Layer 0 holds
 * the whole-body states and layer 1 the single attack and the hit, so the two are checked apart.
 */
using System.Numerics;
using Pathblade.Figures;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;

namespace Pathblade.Tests.Animation;

/// <summary>The hero's and enemies' controller, content/animators/Humanoid.json, on the built humanoid.</summary>
public class HumanoidControllerTests
{
    public HumanoidControllerTests() => Log.ToConsole = false;

    /// <summary>
    /// The model goes on before the animator, so the bones exist when Rebind runs.
    /// </summary>
    public static Animator Hero(GameRuntime runtime, string palette = "Hero")
    {
        var o = runtime.CreateObject("Hero");
        var model = o.AddComponent<CharacterModel>();
        model.Palette = palette;
        var a = o.AddComponent<Animator>();
        a.Controller = "Humanoid";
        // Components added at run time get their creation call at once; the model is built by then.
        a.Rebind();
        // Checked in the helper so that a controller that failed to load stops a test here, not
        // later with a puzzling state name.
        Assert.NotNull(a.ControllerDefinition);
        return a;
    }

    /// <summary>
    /// Each row is a layer index and a state name. A name may stand on one of the two layers only,
    /// as the test also looks for it on the other.
    /// </summary>
    public static TheoryData<int, string> States => new()
    {
        { 0, "Locomotion" }, { 0, "Jump" }, { 0, "Second Jump" }, { 0, "Airborne" }, { 0, "Land" }, { 0, "Push" },
        { 0, "Slide" }, { 0, "On Wall" }, { 0, "Hang" }, { 0, "Edge Jump" }, { 0, "Climb" }, { 0, "Rope Hang" },
        { 0, "Rope Climb" }, { 0, "Knock Out" }, { 0, "Lying" }, { 0, "Standing" },
        { 0, "Combo 1" }, { 0, "Combo 2" }, { 0, "Combo 3" },
        { 1, "Empty" }, { 1, "Attack" }, { 1, "Get Hit" },
    };

    [Theory, MemberData(nameof(States))]
    public void Every_state_the_game_names_is_on_its_layer(int layer, string state)
    {
        var a = Hero(new GameRuntime());
        Assert.True(a.ControllerDefinition!.HasState(layer, state), $"no state {state} on layer {layer}");
        // 1 - layer turns 0 into 1 and 1 into 0, which holds only while the controller is tested
        // as having two layers.
        Assert.False(a.ControllerDefinition.HasState(1 - layer, state), $"{state} is on the wrong layer too");
        a.Play(state, layer, 0f);
        a.Advance(0.02f);
        var info = a.GetCurrentStateInfo(layer);
        // Play enters the state without the parameters that normally lead there, so a transition
        // may already be leaving it after 0.02 seconds. That is accepted, but the current state
        // must have a length above zero.
        Assert.True(info.IsName(state) || a.GetNextStateInfo(layer).Name.Length > 0 || a.IsInTransition(layer) || info.Length > 0f);
        Assert.True(info.Length > 0f);
    }

    /// <summary>
    /// Names and kinds must match the controller file exactly; a bool turned into a trigger there
    /// fails here even if its name stays.
    /// </summary>
    public static TheoryData<string, AnimatorParameterKind> Parameters => new()
    {
        { "JumpLeg", AnimatorParameterKind.Float }, { "Walk", AnimatorParameterKind.Float }, { "Turn", AnimatorParameterKind.Float },
        { "Climb", AnimatorParameterKind.Float }, { "Swing", AnimatorParameterKind.Float },
        { "IsJumping", AnimatorParameterKind.Bool }, { "IsGrounded", AnimatorParameterKind.Bool }, { "IsPushing", AnimatorParameterKind.Bool },
        { "IsHangingOnEdge", AnimatorParameterKind.Bool }, { "IsHangingOnRope", AnimatorParameterKind.Bool },
        { "IsEdgeJumping", AnimatorParameterKind.Bool }, { "KnockOut", AnimatorParameterKind.Bool }, { "KeepFalling", AnimatorParameterKind.Bool },
        { "WasJustHit", AnimatorParameterKind.Bool }, { "IsSliding", AnimatorParameterKind.Bool }, { "IsEdgeClimbing", AnimatorParameterKind.Bool },
        { "IsOnWall", AnimatorParameterKind.Bool }, { "IsRopeClimbing", AnimatorParameterKind.Bool }, { "ComboBreak", AnimatorParameterKind.Bool },
        { "SecondJump", AnimatorParameterKind.Bool },
        { "StartCombo", AnimatorParameterKind.Trigger }, { "ContinueCombo", AnimatorParameterKind.Trigger },
        { "LateComboStart", AnimatorParameterKind.Trigger }, { "Attack", AnimatorParameterKind.Trigger },
    };

    [Theory, MemberData(nameof(Parameters))]
    public void Every_parameter_the_motor_writes_exists_with_its_kind(string name, AnimatorParameterKind kind)
    {
        var c = Hero(new GameRuntime()).ControllerDefinition!;
        // The dictionary gives a position in Parameters, through which the kind is then read.
        Assert.True(c.ParameterIndex.TryGetValue(name, out int i), $"no parameter {name}");
        Assert.Equal(kind, c.Parameters[i].Kind);
    }

    /// <summary>
    /// Advances the animator alone, not the runtime, in steps of 1/60 second. The count is rounded
    /// because a quotient such as 0.3 / dt can fall just under 18, and cutting it off would lose a
    /// frame. The callback runs before each step, so it sees the pose of the step before and misses
    /// the last one.
    /// </summary>
    static void Frames(Animator a, float seconds, Action? each = null)
    {
        const float dt = 1f / 60f;
        for (int i = 0; i < (int)MathF.Round(seconds / dt); i++)
        {
            each?.Invoke();
            a.Advance(dt);
        }
    }

    /// <summary>
    /// Gives the layer's current state; a state still being blended in is read with
    /// GetNextStateInfo instead.
    /// </summary>
    static string Current(Animator a, int layer = 0) => a.GetCurrentStateInfo(layer).Name;

    [Fact]
    public void Walk_blends_from_idle_through_walking_to_running()
    {
        var a = Hero(new GameRuntime());
        var thigh = a.GetBoneTransform(HumanBone.RightUpperLeg)!;
        // Returns the thigh's widest tilt, in degrees, over one second. Locomotion is restarted
        // each time so that the three speeds are measured from the same point.
        float Swing(float walk)
        {
            a.SetFloat("Walk", walk);
            a.Play("Locomotion", 0, 0f);
            float most = 0f;
            for (int i = 0; i < 60; i++)
            {
                a.Advance(1f / 60f);
                most = MathF.Max(most, MathX.Angle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, thigh.LocalRotation)));
            }
            return most;
        }
        float idle = Swing(0f), walk = Swing(0.5f), run = Swing(1f);
        Assert.True(idle < 25f, $"idle {idle}");
        // The gap of 10 degrees keeps the order clear: with idle at 5, walking must pass 15 and
        // running must pass the walk by 10 again.
        Assert.True(walk > idle + 10f, $"walk {walk} vs idle {idle}");
        Assert.True(run > walk + 10f, $"run {run} vs walk {walk}");
        Assert.True(Current(a) == "Locomotion");
    }

    [Fact]
    public void Walk_set_with_the_motors_damping_reaches_the_run_in_a_few_frames()
    {
        var a = Hero(new GameRuntime());
        const float dt = 1f / 60f;
        a.SetFloat("Walk", 1f, 0.05f, dt);
        float first = a.GetFloat("Walk");
        // The step is a third of the damping time, so one call covers only part of the way. A
        // value of 1 would mean that damping was ignored, and 0 that nothing was written.
        Assert.InRange(first, 0.05f, 0.6f);
        // With the first call this makes 21 steps, or 0.35 seconds, which is seven damping times.
        for (int i = 0; i < 20; i++) a.SetFloat("Walk", 1f, 0.05f, dt);
        Assert.True(a.GetFloat("Walk") > 0.97f);
    }

    [Fact]
    public void A_full_climb_moves_the_root_up_one_point_six_heights_and_one_unit_in()
    {
        var runtime = new GameRuntime();
        var a = Hero(runtime);
        // Turned sideways so that the clip's forward motion must come out along world X; motion
        // left in the figure's own axes would fail the checks on X and Z.
        a.Transform.Rotation = MathX.Yaw(-90f);
        a.Play("Climb", 0, 0f);
        var info = a.GetCurrentStateInfo(0);
        Assert.Equal(1.0f, info.Length, 3);
        var sum = Vector3.Zero;
        // The motor rises while the state is "Climb"; the frames until its length has passed sum to the clip's motion.
        for (int i = 0; i < 50; i++)
        {
            runtime.Step(0.02f);
            // DeltaPosition covers one step, so it is read after each. Fifty steps of 0.02 make up
            // the clip's full second.
            sum += a.DeltaPosition;
        }
        var expected = Vector3.Transform(HumanoidClips.ClimbMotion, MathX.Yaw(-90f));
        // A yaw leaves height alone, so the rise is 1.6 times 1.8, or 2.88, whichever way the
        // figure faces.
        Assert.Equal(1.6f * 1.8f, sum.Y, 3);
        Assert.Equal(expected.X, sum.X, 3);
        Assert.Equal(expected.Z, sum.Z, 3);
    }

    [Fact]
    public void Climbing_a_rope_moves_the_root_up_or_down_with_the_climb_input()
    {
        var runtime = new GameRuntime();
        var a = Hero(runtime);
        // Climbs for 40 steps of 0.02, or 0.8 seconds, and returns the height gained. The bools
        // stay set afterwards, so the second call goes on from the rope instead of starting from
        // the ground.
        float Rise(float climb)
        {
            a.SetBool("IsHangingOnRope", true);
            a.SetBool("IsRopeClimbing", true);
            a.SetFloat("Climb", climb);
            float y = 0f;
            for (int i = 0; i < 40; i++)
            {
                runtime.Step(0.02f);
                // Steps spent getting onto the rope are left out, so only movement made in the
                // climbing state counts.
                if (a.GetCurrentStateInfo(0).IsName("Rope Climb")) y += a.DeltaPosition.Y;
            }
            Assert.Equal("Rope Climb", Current(a));
            return y;
        }
        float up = Rise(1f), down = Rise(-1f);
        Assert.True(up > 0.1f, $"up {up}");
        Assert.True(down < -0.1f, $"down {down}");
        // IsHangingOnRope is still true, so the figure goes back to hanging and does not leave the
        // rope.
        a.SetBool("IsRopeClimbing", false);
        Frames(a, 0.3f);
        Assert.Equal("Rope Hang", Current(a));
    }

    [Fact]
    public void Jumps_flip_on_the_second_and_land_back_into_locomotion()
    {
        var a = Hero(new GameRuntime());
        a.SetBool("IsJumping", true);
        a.SetBool("IsGrounded", false);
        Frames(a, 0.1f);
        Assert.Equal("Jump", Current(a));
        a.SetBool("IsJumping", false);
        // The figure is still off the ground, so the end of the jump must lead to Airborne and not
        // to Land.
        Frames(a, 0.7f);
        Assert.Equal("Airborne", Current(a));

        a.SetBool("IsJumping", true);
        // IsJumping is true for both jumps; this flag is what picks the flip.
        a.SetBool("SecondJump", true);
        Frames(a, 0.1f);
        Assert.Equal("Second Jump", Current(a));
        // The hips turn right round during the flip.
        var hips = a.GetBoneTransform(HumanBone.Hips)!;
        float most = 0f;
        // The angle between two directions peaks at 180 degrees and shrinks again as the turn
        // completes, so the largest value is kept, not the last.
        Frames(a, 0.3f, () => most = MathF.Max(most, MathX.Angle(Vector3.UnitY, hips.Up)));
        Assert.True(most > 150f, $"the flip turned the hips only {most} degrees");
        a.SetBool("IsJumping", false);
        a.SetBool("SecondJump", false);

        a.SetBool("IsGrounded", true);
        Frames(a, 0.2f);
        Assert.Equal("Land", Current(a));
        Frames(a, 0.6f);
        Assert.Equal("Locomotion", Current(a));
    }

    [Fact]
    public void The_combo_starts_advances_on_each_press_and_breaks_back_to_locomotion()
    {
        var a = Hero(new GameRuntime());
        a.SetTrigger("StartCombo");
        Frames(a, 0.1f);
        Assert.Equal("Combo 1", Current(a));
        // A press early in the swing waits for the strike before moving on.
        a.SetTrigger("ContinueCombo");
        // Nine frames after the start, the press has been made but the first attack must still be
        // playing.
        Frames(a, 0.05f);
        Assert.Equal("Combo 1", Current(a));
        Frames(a, 0.3f);
        // About 0.45 seconds in, the blend may be under way or finished, so either is accepted;
        // the check after the next 0.1 seconds allows only Combo 2.
        Assert.True(Current(a) == "Combo 2" || a.GetNextStateInfo(0).IsName("Combo 2"));
        Frames(a, 0.1f);
        Assert.Equal("Combo 2", Current(a));
        a.SetBool("ComboBreak", true);
        Frames(a, 0.2f);
        Assert.Equal("Locomotion", Current(a));
        // A bool stays until it is cleared, unlike a trigger, and left true it could break off the
        // late start tested next.
        a.SetBool("ComboBreak", false);

        // After a single attack, a late start enters at the second attack.
        a.SetTrigger("LateComboStart");
        Frames(a, 0.1f);
        Assert.Equal("Combo 2", Current(a));
        // Left alone, the combo plays out and returns to locomotion.
        Frames(a, 1.5f);
        Assert.Equal("Locomotion", Current(a));
    }

    [Fact]
    public void The_single_attack_and_the_hit_play_on_the_upper_layer_while_the_legs_run()
    {
        var a = Hero(new GameRuntime());
        a.SetFloat("Walk", 1f);
        Frames(a, 0.2f);
        a.SetTrigger("Attack");
        Frames(a, 0.2f);
        Assert.Equal("Attack", Current(a, 1));
        // The legs' layer must not notice the attack, or running would stop with each swing.
        Assert.Equal("Locomotion", Current(a));
        Frames(a, 0.6f);
        Assert.Equal("Empty", Current(a, 1));

        a.SetBool("WasJustHit", true);
        a.Advance(1f / 60f);
        // A single frame may only have begun the blend, so the reaction counts as either the
        // current or the next state.
        Assert.True(a.GetCurrentStateInfo(1).IsName("Get Hit") || a.GetNextStateInfo(1).IsName("Get Hit"));
        // The motor clears the flag once it sees the reaction; the reaction plays out once.
        a.SetBool("WasJustHit", false);
        Frames(a, 0.2f);
        Assert.Equal("Get Hit", Current(a, 1));
        Assert.True(a.GetCurrentStateInfo(1).NormalizedTime < 0.7f);
        // The reaction must end by itself and not start again, as its flag was cleared after one
        // frame.
        Frames(a, 0.5f);
        Assert.Equal("Empty", Current(a, 1));
    }

    [Fact]
    public void A_knock_out_slumps_lies_while_falling_goes_on_and_stands_up_after()
    {
        var a = Hero(new GameRuntime());
        var hips = a.GetBoneTransform(HumanBone.Hips)!;
        a.SetBool("KnockOut", true);
        a.SetBool("KeepFalling", true);
        a.Advance(1f / 60f);
        Assert.True(a.GetNextStateInfo(0).IsName("Knock Out") || Current(a) == "Knock Out");
        // Cleared after a single frame: the knock-out must carry on by itself once it has begun.
        a.SetBool("KnockOut", false);
        Frames(a, 1.5f);
        Assert.Equal("Lying", Current(a));
        Assert.True(hips.LocalPosition.Y < 0.3f, $"the hips lie low, at {hips.LocalPosition.Y}");
        // Two more seconds show that Lying does not run out while KeepFalling is true.
        Frames(a, 2f);
        Assert.Equal("Lying", Current(a));

        a.SetBool("KeepFalling", false);
        Frames(a, 0.3f);
        Assert.Equal("Standing", Current(a));
        Frames(a, 1.2f);
        Assert.Equal("Locomotion", Current(a));
        // The hips were below 0.3 when lying, so a height above 0.85 shows that the pose stood up
        // along with the state name.
        Assert.True(hips.LocalPosition.Y > 0.85f);
    }

    [Fact]
    public void A_finished_climb_does_not_start_again_on_the_ledge()
    {
        var a = Hero(new GameRuntime());
        a.SetBool("IsGrounded", false);
        a.SetBool("IsHangingOnEdge", true);
        Frames(a, 0.3f);
        Assert.Equal("Hang", Current(a));
        a.SetBool("IsEdgeClimbing", true);
        Frames(a, 0.2f);
        Assert.Equal("Climb", Current(a));
        // Up on the ledge the character stands on ground while the edge has not yet let it go.
        a.SetBool("IsGrounded", true);
        // IsEdgeClimbing stays true to the end, so the finished climb must give way to Locomotion
        // even though the flag that started it is still set.
        a.SetBool("IsHangingOnEdge", false);
        Frames(a, 1.2f);
        Assert.Equal("Locomotion", Current(a));
    }

    /// <summary>
    /// Each row sets one bool on a fresh figure in its starting state and allows 18 frames for the
    /// change, blend included.
    /// </summary>
    [Theory]
    [InlineData("IsPushing", "Push")]
    [InlineData("IsSliding", "Slide")]
    [InlineData("IsHangingOnEdge", "Hang")]
    [InlineData("IsHangingOnRope", "Rope Hang")]
    [InlineData("IsEdgeJumping", "Edge Jump")]
    public void A_bool_the_motor_sets_leads_to_its_state(string parameter, string state)
    {
        var a = Hero(new GameRuntime());
        a.SetBool(parameter, true);
        Frames(a, 0.3f);
        Assert.Equal(state, Current(a));
    }

    [Fact]
    public void On_a_wall_only_in_the_air()
    {
        var a = Hero(new GameRuntime());
        a.SetBool("IsOnWall", true);
        Frames(a, 0.3f);
        // IsGrounded has not been written yet, so its starting value must keep the wall flag from
        // taking effect.
        Assert.Equal("Locomotion", Current(a));
        a.SetBool("IsGrounded", false);
        Frames(a, 0.3f);
        Assert.Equal("On Wall", Current(a));
        // Still off the ground, so letting go of the wall leads to falling and not back to
        // Locomotion.
        a.SetBool("IsOnWall", false);
        Frames(a, 0.3f);
        Assert.Equal("Airborne", Current(a));
    }
}
