/*
 * Runs script commands by hand on a small scene and checks what they did to its objects. A test
 * adds objects through the shared ScriptScene, builds commands with D.Do, D.Wait and `with`
 * expressions, and calls Execute with the object that D.Actor and D.Other stand for, or null for
 * none. Commands ahead of the first wait finish inside Execute, so many tests assert straight
 * after it. Where a wait, a delay or a mover is involved, Step first moves the scene on by frames
 * of 0.02 s.
 */
using System.Numerics;
using Pathblade.Cameras;
using Pathblade.Combat;
using Pathblade.Effects;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Audio;
using Pathblade.Runtime.UI;
using Pathblade.Scripting;
using Pathblade.Tests.Animation;

namespace Pathblade.Tests.Scripting;

public class ExecutorTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and every theory row, so objects
    /// added here do not leak into another test. That matters where a command picks its objects by
    /// the tag Untagged.
    /// </summary>
    readonly ScriptScene s = new();

    /// <summary>
    /// The first flag covers the objects a command acts on, the second the objects it acts toward.
    /// MoveTo uses both, Destroy only the first, and Wait, Sound and Zoom neither, which is why
    /// those are written below without descriptors.
    /// </summary>
    [Theory]
    [InlineData(Command.Destroy, true, false)]
    [InlineData(Command.Enable, true, false)]
    [InlineData(Command.Sound, false, false)]
    [InlineData(Command.Attack, true, true)]
    [InlineData(Command.Zoom, false, false)]
    [InlineData(Command.MoveTo, true, true)]
    [InlineData(Command.SetParent, true, true)]
    [InlineData(Command.Clone, true, false)]
    [InlineData(Command.Wait, false, false)]
    [InlineData(Command.Custom, true, false)]
    public void The_kinds_tell_which_descriptors_they_use(Command kind, bool objects, bool targets)
    {
        Assert.Equal(objects, Executor.HasObjects(kind));
        Assert.Equal(targets, Executor.HasTargets(kind));
    }

    [Fact]
    public void Commands_before_the_first_wait_are_done_when_execute_returns()
    {
        var lamp = s.Add("Lamp");
        lamp.SetActive(false);
        var fan = s.Add("Fan");
        // The wait splits the list: Enable runs inside Execute, Disable is held back until 0.5 s
        // have passed. After 24 frames the fan is still on; the 25th makes it 0.50 s and switches
        // it off.
        var script = s.Script("Switch",
            D.Do(Command.Enable, D.Specific(lamp)),
            D.Wait(0.5f),
            D.Do(Command.Disable, D.Specific(fan)));
        s.Step();
        script.Execute(null);
        Assert.True(lamp.ActiveSelf);
        Assert.True(fan.ActiveSelf);
        s.Step(24); // 0.48 s
        Assert.True(fan.ActiveSelf);
        s.Step();
        Assert.False(fan.ActiveSelf);
    }

    [Fact]
    public void A_wait_of_zero_still_moves_the_rest_to_the_next_frame()
    {
        var fan = s.Add("Fan");
        // A wait of zero is still a wait: the run gives up the rest of the current call and goes
        // on in the following frame, so the fan outlives Execute and is off after one step.
        var script = s.Script("Switch", D.Wait(0f), D.Do(Command.Disable, D.Specific(fan)));
        s.Step();
        script.Execute(null);
        Assert.True(fan.ActiveSelf);
        s.Step();
        Assert.False(fan.ActiveSelf);
    }

    [Fact]
    public void A_run_ends_for_good_when_its_own_command_switches_its_object_off()
    {
        var lamp = s.Add("Lamp");
        // Both lists put a lamp command behind one that takes away the script's own object, once
        // directly in Execute and once after 0.1 s from within a frame. The lamp still being on
        // proves that neither run reached its last command.
        var script = s.Script("Self Off", D.Do(Command.Disable, D.Self), D.Do(Command.Disable, D.Specific(lamp)));
        var later = s.Script("Later Off", D.Wait(0.1f), D.Do(Command.Destroy, D.Self), D.Do(Command.Disable, D.Specific(lamp)));
        s.Step();
        script.Execute(null);
        later.Execute(null);
        s.Step(10);
        Assert.False(script.Object.ActiveSelf);
        Assert.True(lamp.ActiveSelf);
        // Switched on again, the run does not come back.
        script.Object.SetActive(true);
        // Ten frames are 0.2 s, enough for a run that was merely suspended to give itself away by
        // switching the lamp off.
        s.Step(10);
        Assert.True(lamp.ActiveSelf);
        Assert.False(later.Object.Exists);
    }

    [Fact]
    public void A_script_component_switched_off_still_runs_its_whole_list_for_its_active_object()
    {
        var lamp = s.Add("Lamp");
        var fan = s.Add("Fan");
        var bell = s.Add("Bell");
        var script = s.Script("Switches",
            D.Do(Command.Disable, D.Specific(lamp)),
            D.Do(Command.Disable, D.Specific(fan)),
            D.Wait(0.1f),
            D.Do(Command.Disable, D.Specific(bell)));
        s.Step();
        // Only the component is off; its object stays active, and it is the object that decides
        // whether a run goes on. So the commands before the wait and the one after it must still
        // happen. The 6 frames cover the 5 that 0.1 s takes.
        script.Enabled = false;
        script.Execute(null);
        Assert.False(lamp.ActiveSelf);
        Assert.False(fan.ActiveSelf);
        s.Step(6);
        Assert.False(bell.ActiveSelf);

        // A script taken off its object ends its runs with it.
        lamp.SetActive(true);
        var gone = s.Script("Gone", D.Wait(0.1f), D.Do(Command.Disable, D.Specific(lamp)));
        gone.Execute(null);
        // Destroys the component while its run is inside the wait. The lamp had to be switched on
        // again above, because the first script turned it off and the last assertion would
        // otherwise fail for the wrong reason.
        s.Rt.Destroy(gone);
        s.Step(6);
        Assert.True(lamp.ActiveSelf);
    }

    [Fact]
    public void An_empty_actor_ends_that_run_with_an_error_and_leaves_other_runs_alone()
    {
        var lamp = s.Add("Lamp");
        var fan = s.Add("Fan");
        // Execute(null) leaves D.Actor with nothing to stand for, so the first command fails and
        // the lamp command behind it is dropped. The failure is logged and not thrown, so Execute
        // returns and the other script can still turn off its fan.
        var script = s.Script("Switch", D.Do(Command.Disable, D.Actor), D.Do(Command.Disable, D.Specific(lamp)));
        var other = s.Script("Fan Switch", D.Do(Command.Disable, D.Specific(fan)));
        s.Step();
        // The capture has to begin before the scripts run, or the error line would be missed.
        using var log = Log.Capture();
        script.Execute(null);
        other.Execute(null);
        Assert.True(lamp.ActiveSelf);
        Assert.False(fan.ActiveSelf);
        Assert.True(log.Contains("The command Disable met an empty object reference."), string.Join("\n", log.Lines));
    }

    [Fact]
    public void Destroy_waits_its_delay()
    {
        var crate = s.Add("Crate");
        // For Destroy the value is the delay: 0.2 s is 10 frames. After 9 the crate still stands
        // and after 11 it is gone, with one frame of slack so that rounding in the summed time
        // does not decide the result.
        var script = s.Script("Break", D.Do(Command.Destroy, D.Specific(crate), value: 0.2f));
        s.Step();
        script.Execute(null);
        s.Step(9);
        Assert.True(crate.Exists);
        s.Step(2);
        Assert.False(crate.Exists);
    }

    /// <summary>
    /// Picks the command a theory row builds: Toggle gives CycleTargetToggle, SetOut gives a Cycle
    /// command carrying CycleTarget.Out.
    /// </summary>
    public enum Goal { Toggle, SetOut }

    /// <summary>
    /// A toggle leads to Out only from Home; a cycle that is looping or already out goes Home. The
    /// last row sets Out directly on a looping cycle.
    /// </summary>
    [Theory]
    [InlineData(CycleTarget.Loop, Goal.Toggle, CycleTarget.Home)]
    [InlineData(CycleTarget.Home, Goal.Toggle, CycleTarget.Out)]
    [InlineData(CycleTarget.Out, Goal.Toggle, CycleTarget.Home)]
    [InlineData(CycleTarget.Loop, Goal.SetOut, CycleTarget.Out)]
    public void Cycle_commands_set_or_toggle_the_goal(CycleTarget before, Goal command, CycleTarget after)
    {
        var gate = s.Add("Gate").AddComponent<Cycle>();
        gate.Target = before;
        var bare = s.Add("Bare"); // without a cycle: skipped
        var c = command == Goal.Toggle
            ? D.Do(Command.CycleTargetToggle, D.Tag("Untagged"))
            : D.Do(Command.Cycle, D.Tag("Untagged")) with { CycleTarget = CycleTarget.Out };
        var script = s.Script("Lever", c);
        script.Execute(null);
        Assert.Equal(after, gate.Target);
        Assert.True(bare.Exists);
    }

    [Fact]
    public void Clone_puts_copies_in_place_and_later_actor_commands_move_the_copies()
    {
        var shelf = s.Add("Shelf", new Vector3(10, 0, 0));
        // Add takes a world position, so under the shelf at x 10 the hero's local position is (1,
        // 1, 0). A copy that mixed up the two would fail the position check below.
        var hero = s.Add("Hero", new Vector3(11, 1, 0), shelf);
        hero.Transform.Rotation = MathX.Euler(0, 30, 0);
        hero.Transform.LocalScale = new Vector3(2, 2, 2);
        var flag = s.Add("Flag", new Vector3(20, 1, 0));
        // A MoveTowards stands still without a main camera, so the copy would not travel in the
        // frames stepped below.
        s.MainCamera(new Vector3(0, 0, -10));
        // Clone makes its copies the actor for the rest of the run. The MoveTo after it, though
        // aimed at D.Actor, therefore moves the copy and leaves the hero alone; placed ahead of
        // Clone it would have moved the hero.
        var script = s.Script("Copier",
            D.Do(Command.Clone, D.Actor),
            D.Do(Command.MoveTo, D.Actor, D.Specific(flag), 4f),
            D.Do(Command.Enable, D.Other));
        s.Step();
        int before = s.Rt.Objects.Count;
        script.Execute(hero);

        Assert.Equal(before + 1, s.Rt.Objects.Count);
        // New objects go to the end of the list, and the count above has shown that there is just
        // one.
        var copy = s.Rt.Objects[^1];
        Assert.Equal("Hero", copy.Name);
        Assert.Same(shelf.Transform, copy.Transform.Parent);
        Assert.Equal(hero.Transform.Position, copy.Transform.Position);
        // The dot product of two unit quaternions is 1 when they are the same rotation, so a value
        // close to 1 allows for rounding.
        Assert.True(Quaternion.Dot(hero.Transform.Rotation, copy.Transform.Rotation) > 0.9999f);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.NotNull(copy.GetComponent<MoveTowards>());
        Assert.Null(hero.GetComponent<MoveTowards>());
        // 20 frames are 0.4 s, which at speed 4 is about 1.6 units: from x 11 to about 12.6, past
        // the 12 asked for.
        s.Step(20);
        Assert.True(copy.Transform.Position.X > 12f);
        Assert.Equal(11f, hero.Transform.Position.X, 4);
    }

    [Fact]
    public void MoveTo_adds_a_mover_at_the_commands_speed_and_an_existing_mover_keeps_its_speed()
    {
        var flag = s.Add("Flag", new Vector3(20, 0, 0));
        var fresh = s.Add("Fresh");
        var busy = s.Add("Busy");
        var mover = busy.AddComponent<MoveTowards>();
        mover.Speed = 7f;
        // Switched off and given a speed of its own, this mover shows what MoveTo changes on one
        // that is already there: it is enabled and gets the target and the target speed, while
        // Speed stays at 7 to ease toward 3 later.
        mover.Enabled = false;
        var script = s.Script("Go", D.Do(Command.MoveTo, D.Tag("Untagged"), D.Specific(flag), 3f));
        script.Execute(null);

        var added = fresh.GetComponent<MoveTowards>()!;
        // A new mover gets both speeds, because one whose Speed is zero never starts, whatever its
        // target speed.
        Assert.Equal(3f, added.Speed);
        Assert.Equal(3f, added._targetSpeed);
        Assert.Same(flag, added.Target);
        Assert.True(mover.Enabled);
        Assert.Equal(7f, mover.Speed);
        Assert.Equal(3f, mover._targetSpeed);
        Assert.Same(flag, mover.Target);
        // The flag itself was chosen too and got a mover to itself.
        Assert.NotNull(flag.GetComponent<MoveTowards>());
    }

    [Fact]
    public void MoveTo_an_interface_element_uses_the_screen_mover_and_no_target_does_nothing()
    {
        var counter = s.Add("Counter");
        counter.AddComponent<UiRect>();
        var coin = s.Add("Coin");
        // The UiRect on the target decides the kind of mover, so the coin gets MoveTowardsUI in
        // place of MoveTowards. The second command finds no target and must not leave the counter
        // with a mover that has nowhere to go.
        var script = s.Script("Fly",
            D.Do(Command.MoveTo, D.Specific(coin), D.Specific(counter), 2f),
            D.Do(Command.MoveTo, D.Specific(counter), D.None, 2f));
        script.Execute(null);
        Assert.Same(counter, coin.GetComponent<MoveTowardsUI>()!.Target);
        Assert.Null(coin.GetComponent<MoveTowards>());
        Assert.Null(counter.GetComponent<MoveTowards>());
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_and_with_no_target_detaches()
    {
        var cart = s.Add("Cart", new Vector3(5, 0, 0));
        var box = s.Add("Box", new Vector3(6, 1, 0), cart);
        var shelf = s.Add("Shelf", new Vector3(-3, 2, 0));
        // The world position stays (6, 1, 0) while the local one changes from (1, 1, 0) under the
        // cart to (9, -1, 0) under the shelf.
        s.Script("Move Box", D.Do(Command.SetParent, D.Specific(box), D.Specific(shelf))).Execute(null);
        Assert.Same(shelf.Transform, box.Transform.Parent);
        Assert.Equal(new Vector3(6, 1, 0), box.Transform.Position);
        // For SetParent an empty target has a meaning of its own, to detach, whereas MoveTo and
        // Attack do nothing with it.
        s.Script("Drop Box", D.Do(Command.SetParent, D.Specific(box), D.None)).Execute(null);
        Assert.Null(box.Transform.Parent);
        Assert.Equal(new Vector3(6, 1, 0), box.Transform.Position);
    }

    [Fact]
    public void Scale_adds_and_enables_a_scaler_with_the_commands_target_and_rate()
    {
        var balloon = s.Add("Balloon");
        // Vector becomes the scaler's target and the value its speed. The same descriptor runs
        // twice: the second run has to find the scaler already there and switch it on again, not
        // add another.
        var c = D.Do(Command.Scale, D.Specific(balloon), value: 2f) with { Vector = new Vector3(3, 3, 3) };
        s.Script("Blow", c).Execute(null);
        var scale = balloon.GetComponent<Scale>()!;
        Assert.Equal(new Vector3(3, 3, 3), scale.Target);
        Assert.Equal(2f, scale.Speed);
        scale.Enabled = false;
        s.Script("Blow Again", c).Execute(null);
        Assert.True(scale.Enabled);
        Assert.Single(balloon.Components.OfType<Scale>());
    }

    [Fact]
    public void Inventory_commands_add_and_remove_items()
    {
        var hero = s.Add("Hero");
        var bag = hero.AddComponent<CharacterInventory>();
        var add = D.Do(Command.AddInventory, D.Other) with { Item = new InventoryItem("Key", 2) };
        var remove = D.Do(Command.RemoveInventory, D.Other) with { Item = new InventoryItem("Key", 1) };
        // Counts under one name add up: 2 + 2 - 1 = 3.
        s.Script("Chest", add, add, remove).Execute(hero);
        Assert.Equal(3, bag.Count("Key"));
    }

    [Fact]
    public void Animator_commands_set_parameters_play_states_and_hold_the_machine()
    {
        var a = AnimatorFixture.Make(s.Rt);
        var rig = a.Object;
        // Builds a command aimed at the rig, to which `with` then adds the field its kind reads.
        // IntegerOrLayer has two uses: the value for AnimatorInteger and the layer for
        // AnimatorState.
        CommandDesc On(Command kind, string name) => D.Do(kind, D.Specific(rig)) with { Name = name };
        s.Script("Anim",
            On(Command.AnimatorBool, "Go") with { Bool = true },
            On(Command.AnimatorFloat, "Level") with { Float = 0.25f },
            On(Command.AnimatorInteger, "Count") with { IntegerOrLayer = 2 },
            On(Command.AnimatorState, "Wave") with { IntegerOrLayer = 1 }).Execute(null);
        Assert.True(a.GetBool("Go"));
        Assert.Equal(0.25f, a.GetFloat("Level"));
        Assert.Equal(2, a.GetInteger("Count"));
        Assert.True(a.GetCurrentStateInfo(1).IsName("Wave"));
        // Exactly zero, because nothing has advanced the animator since the state was started.
        Assert.Equal(0f, a.GetCurrentStateInfo(1).NormalizedTime);

        // Start and Stop refer to playback, so they read backwards at first: AnimatorStart puts
        // the animator in playback, where Advance leaves the state's time alone, and AnimatorStop
        // lets time run on.
        s.Script("Hold", On(Command.AnimatorStart, "")).Execute(null);
        Assert.True(a.IsInPlayback);
        a.Advance(0.1f);
        Assert.Equal(0f, a.GetCurrentStateInfo(1).NormalizedTime);
        s.Script("Release", On(Command.AnimatorStop, "")).Execute(null);
        a.Advance(0.1f);
        Assert.True(a.GetCurrentStateInfo(1).NormalizedTime > 0f);
    }

    [Fact]
    public void Speed_up_reaches_the_motor_and_attack_and_calm_down_reach_the_enemy()
    {
        var enemy = s.Add("Enemy");
        var ai = enemy.AddComponent<AIController>();
        var hero = s.Add("Hero");
        var motor = hero.AddComponent<CharacterMotor>();
        // D.Other is the object given to Execute, so the hero is both the enemy's target and the
        // one sped up. SpeedUp's value lands in _speedUp and its Duration in _speedTimer, read
        // here before any frame could count the timer down.
        s.Script("Anger",
            D.Do(Command.Attack, D.Specific(enemy), D.Other),
            D.Do(Command.SpeedUp, D.Other, value: 2f) with { Duration = 3f }).Execute(hero);
        Assert.Equal(AIState.Attack, ai.State);
        Assert.Same(hero, ai.Target);
        Assert.Equal(2f, motor._speedUp);
        Assert.Equal(3f, motor._speedTimer);
        // An attack with no target is left alone; calming down forgets the target.
        s.Script("No One", D.Do(Command.Attack, D.Specific(enemy), D.None)).Execute(hero);
        Assert.Same(hero, ai.Target);
        s.Script("Calm", D.Do(Command.CalmDown, D.Specific(enemy))).Execute(hero);
        Assert.Equal(AIState.Patrol, ai.State);
        Assert.Null(ai.Target);
    }

    [Fact]
    public void Custom_sends_the_message_and_reports_an_object_that_does_not_answer()
    {
        var bell = s.Add("Bell");
        var listener = bell.AddComponent<Listener>();
        var mute = s.Add("Mute");
        using var log = Log.Capture();
        // The second object has no component that answers. Its failure goes to the log and is not
        // thrown, so Execute still returns normally.
        s.Script("Ring", D.Do(Command.Custom, D.Specific(bell)) with { Name = "Ping" }, D.Do(Command.Custom, D.Specific(mute)) with { Name = "Ping" })
            .Execute(null);
        Assert.Equal(1, listener.Pings);
        Assert.True(log.Contains("No component on Mute answers the message Ping."));
    }

    [Fact]
    public void Sound_plays_at_the_listener_captured_at_the_start_or_at_the_scripts_object()
    {
        var camera = s.MainCamera(new Vector3(0, 2, -10));
        var clip = SoundLibrary.Get(GameSounds.Click)!;
        // Bool picks the place: true plays at the listener, false at the script's object. The
        // listener's position is taken when the run starts, so the sound after the wait still
        // comes from (0, 2, -10) though the camera has moved to x 50 by then. The command without
        // a clip adds nothing, which leaves three entries.
        var script = s.Script("Bell",
            D.Do(Command.Sound) with { Clip = clip, Bool = true },
            D.Wait(0.1f),
            D.Do(Command.Sound) with { Clip = clip, Bool = true },
            D.Do(Command.Sound) with { Clip = clip },
            D.Do(Command.Sound) with { Clip = null });
        script.Transform.Position = new Vector3(4, 0, 0);
        s.Step();
        script.Execute(null);
        camera.Transform.Position = new Vector3(50, 0, 0);
        s.Step(6);
        Assert.Equal(new Vector3?[] { new(0, 2, -10), new(0, 2, -10), new(4, 0, 0) }, s.Sounds.OneShots.Select(x => x.at));
    }

    [Fact]
    public void Zoom_reaches_the_camera_on_the_main_camera_and_without_one_does_nothing()
    {
        var zoom = D.Do(Command.Zoom) with { ZoomTarget = 2f, ZoomSpeed = 3f };
        s.Script("Wide", zoom).Execute(null); // no camera yet: nothing, no error
        var camera = s.MainCamera(new Vector3(0, 2, -10));
        // The zoom goes to the PlatformerCamera on the main camera's own object, so it has to be
        // added there to be found.
        var follow = camera.Object.AddComponent<PlatformerCamera>();
        s.Script("Wide Again", zoom).Execute(null);
        Assert.Equal(2f, follow._zoomTarget);
        Assert.Equal(3f, follow._zoomSpeed);
    }

    /// <summary>
    /// Healing stops at 100 (98 + 5 gives 100) and harm at 0 (10 - 20 gives 0), which is when the
    /// one death is counted. Zero health already means dead, so the last row neither heals nor dies
    /// again.
    /// </summary>
    [Theory]
    // (health before, command's Float, health after, dies)
    [InlineData(50f, 5f, 55f, false)]
    [InlineData(98f, 5f, 100f, false)]
    [InlineData(50f, -20f, 30f, false)]
    [InlineData(10f, -20f, 0f, true)]
    [InlineData(0f, 5f, 0f, false)] // a dead character is not revived
    public void Health_heals_with_a_positive_amount_and_hurts_with_a_negative_one(float before, float amount, float after, bool dies)
    {
        var hero = s.Add("Hero");
        var health = hero.AddComponent<CharacterHealth>();
        health.Health = before;
        var deaths = hero.AddComponent<DeathCount>();
        s.Script("Fountain", D.Do(Command.Health, D.Other, value: amount)).Execute(hero);
        Assert.Equal(after, health.Health);
        Assert.Equal(dies ? 1 : 0, deaths.Deaths);
    }

    sealed class DeathCount : Component
    {
        public int Deaths;

        /// <summary>
        /// Private and not called from this class, so it is reached by its name when health runs
        /// out; under another name the count would stay 0.
        /// </summary>
        void Die() => Deaths++;
    }
}
