/*
 * Checks the components that set scripts off: volumes on entering and leaving, action spots,
 * deaths and arrivals. A test builds a world, gives the component commands with a visible effect,
 * such as switching a lamp or a gate, and then causes the event through physics, movement, damage
 * or a direct call. What it asserts is the effect, and also which object the script received as
 * the other one. Several tests include a case where nothing may happen, so that a script firing
 * too early or for the wrong object is caught.
 */
using System.Numerics;
using Pathblade.Combat;
using Pathblade.Input;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;
using Pathblade.Scripting;
using Pathblade.Tests.Motor;
using Pathblade.Tests.Physics;

namespace Pathblade.Tests.Scripting;

public class TriggerSourceTests
{
    /// <summary>
    /// HasTag looks at the other object, here whoever crossed the volume's border.
    /// </summary>
    static ConditionDesc IsPlayer => new() { Condition = Condition.HasTag, Tag = "Player" };

    [Fact]
    public void Volumes_run_their_scripts_when_the_player_walks_in_and_out()
    {
        var s = new PhysicsScene();
        s.Floor();
        var lamp = s.Runtime.CreateObject("Lamp");
        // The lamp starts dark, so only the entering script can light it.
        lamp.SetActive(false);
        var volume = s.Box("Porch", new Vector3(5f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var enter = volume.AddComponent<OnEnter>();
        enter.Conditions = new[] { IsPlayer };
        enter.Commands = new[] { D.Do(Command.Enable, D.Specific(lamp)) };
        var leave = volume.AddComponent<OnLeave>();
        leave.Conditions = new[] { IsPlayer };
        // Disabling the other object marks who left, and also ends the loop below.
        leave.Commands = new[] { D.Do(Command.Disable, D.Specific(lamp)), D.Do(Command.Disable, D.Other) };
        var hero = s.Character(Vector3.Zero, "Hero");
        hero.Tag = "Player";
        hero.GetComponent<Walker>()!.Walk = new Vector3(4f, 0f, 0f);
        var crate = s.Character(new Vector3(5f, 0f, 2.5f), "Visitor"); // walks in and out too, but is no player
        crate.GetComponent<Walker>()!.Walk = new Vector3(0f, 0f, -4f);

        bool litWhileInside = false;
        // The limit of 150 frames keeps a hero who never leaves from hanging the test; the
        // assertions then fail instead.
        for (int i = 0; i < 150 && hero.ActiveSelf; i++)
        {
            s.Run();
            // The lamp is dark again by the end, so its light has to be noted while the hero is
            // near the volume's centre at x = 5.
            if (Math.Abs(hero.Transform.Position.X - 5f) < 0.5f) litWhileInside |= lamp.ActiveSelf;
        }
        Assert.True(litWhileInside);
        Assert.False(lamp.ActiveSelf);
        // The leaving script acted on the object that left.
        Assert.False(hero.ActiveSelf);
        // The visitor crosses the same volume; had the leaving script ignored its condition, it
        // would be disabled too.
        Assert.True(crate.ActiveSelf);
    }

    [Fact]
    public void An_action_spot_offers_its_action_to_a_character_standing_in_it_while_its_conditions_hold()
    {
        var world = new MotorWorld();
        world.Ground();
        var gate = world.Rt.CreateObject("Gate").AddComponent<Cycle>();
        var spot = world.Box("Lever", new Vector3(3, 1, 0), new Vector3(1.5f, 2, 3), trigger: true).AddComponent<OnAction>();
        // The spot has something to offer only while the gate's goal is Home, and its own first
        // command changes that goal to Out.
        spot.Conditions = new[] { new ConditionDesc { Condition = Condition.IsInCycleState, Target = D.Specific(gate.Object), CycleState = CycleTarget.Home } };
        spot.Commands = new[] { D.Do(Command.Cycle, D.Specific(gate.Object)) with { CycleTarget = CycleTarget.Out }, D.Do(Command.Disable, D.Other) };
        var hero = world.Character("Hero", Vector3.Zero);
        var button = world.Rt.CreateObject("Action Button");
        hero.Object.AddComponent<PlayerController>().ActionUI = button;
        world.Settle();
        Assert.Null(hero.Action);
        Assert.False(button.ActiveSelf);

        for (int i = 0; i < 200 && hero.Transform.Position.X < 6f; i++) world.Frames(1, _ => hero.InputMovement(1f));
        world.Frames(2);
        Assert.Null(hero.Action); // walked through and out again
        // Pushing stops at x = 3.2 and the next 30 frames let the hero come to rest, still within
        // the spot around x = 3.
        for (int i = 0; i < 200 && hero.Transform.Position.X > 3.2f; i++) world.Frames(1, _ => hero.InputMovement(-1f));
        world.Frames(30);
        Assert.InRange(hero.Transform.Position.X, 2.4f, 3.6f);
        Assert.Same(spot, hero.Action);
        Assert.True(button.ActiveSelf);
        // The hero has entered twice and left once, so a single entry shows that leaving took the
        // spot off the list.
        Assert.Single(hero._actions);
        // Nothing runs by itself: the button's press does it, with the character as the other object.
        Assert.Equal(CycleTarget.Home, gate.Target);
        ActionSpots.Run(hero);
        Assert.Equal(CycleTarget.Out, gate.Target);
        Assert.False(hero.Object.ActiveSelf);
        // With the gate open the spot has nothing to offer.
        hero.Object.SetActive(true);
        // No frame is stepped between these changes and the reads, so the conditions are evaluated
        // when Action is read, not when the spot is entered.
        Assert.Null(hero.Action);
        gate.Target = CycleTarget.Home;
        Assert.Same(spot, hero.Action);
        // A spot destroyed under the character's feet offers nothing and is forgotten.
        world.Rt.Destroy(spot.Object);
        world.Step();
        Assert.Null(hero.Action);
        // The button is checked only after more frames, while Action is already null after one
        // step.
        world.Frames(5);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void The_motor_lists_a_spot_once_and_offers_the_first_whose_conditions_hold()
    {
        var world = new MotorWorld();
        var hero = world.Character("Hero", Vector3.Zero);
        var closed = world.Rt.CreateObject("Closed").AddComponent<OnAction>();
        // The hero is not tagged Enemy, so this spot can be listed but not offered.
        closed.Conditions = new[] { new ConditionDesc { Condition = Condition.HasTag, Tag = "Enemy" } };
        var first = world.Rt.CreateObject("First").AddComponent<OnAction>();
        var second = world.Rt.CreateObject("Second").AddComponent<OnAction>();
        var capsule = hero.GetComponent<CapsuleCollider>()!;
        // The handlers are called directly, without physics. The first spot enters twice to show
        // that a repeat adds no second entry.
        foreach (var spot in new[] { closed, first, second, first }) spot.OnTriggerEnter(capsule);
        // The closed spot is listed too: conditions decide what is offered, not what is listed,
        // and entries keep their order of entering.
        Assert.Equal(new IActionSpot[] { closed, first, second }, hero._actions);
        Assert.Same(first, hero.Action);
        first.OnTriggerLeave(capsule);
        Assert.Same(second, hero.Action);
        // A collider without a motor is no concern of a spot.
        first.OnTriggerEnter(world.Box("Crate", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!);
        Assert.Equal(new IActionSpot[] { closed, second }, hero._actions);
    }

    [Fact]
    public void A_death_runs_the_death_script_with_no_other_object()
    {
        var s = new ScriptScene();
        var gate = s.Add("Gate");
        var boss = s.Add("Boss");
        var health = boss.AddComponent<CharacterHealth>();
        var death = boss.AddComponent<OnDeath>();
        // The order matters: the first command proves that the script ran, the second meets the
        // empty actor, and the third must then not be reached.
        death.Commands = new[] { D.Do(Command.Disable, D.Specific(gate)), D.Do(Command.Disable, D.Actor), D.Do(Command.Destroy, D.Self) };
        s.Step();
        using var log = Log.Capture();
        // The first 60 leaves the boss alive and the gate on; the second brings the total to 120
        // and kills it.
        health.Deal(60f);
        Assert.True(gate.ActiveSelf);
        health.Deal(60f);
        Assert.False(gate.ActiveSelf);
        // Actor is an empty reference in a death script: the run ends there.
        Assert.True(log.Contains("met an empty object reference"));
        s.Step();
        // The step gives a destruction time to take effect, so a boss that still exists shows that
        // the last command did not run.
        Assert.True(boss.Exists);
    }

    [Fact]
    public void An_arrival_runs_the_script_for_the_object_arrived_at()
    {
        var s = new ScriptScene();
        s.MainCamera(new Vector3(0, 0, -10));
        var flag = s.Add("Flag", new Vector3(1, 0, 0));
        var runner = s.Add("Runner");
        var mover = runner.AddComponent<MoveTowards>();
        mover.Speed = 5f;
        mover.SetTargetSpeed(5f);
        mover.Target = flag;
        runner.AddComponent<OnArrive>().Commands = new[] { D.Do(Command.Disable, D.Other) };
        // Five frames are 0.1 s, which at speed 5 covers about half of the distance of 1; ten more
        // leave ample time for the rest.
        s.Step(5);
        Assert.True(flag.ActiveSelf);
        s.Step(10);
        Assert.False(flag.ActiveSelf);
    }

    [Fact]
    public void A_volume_switched_off_with_the_player_inside_runs_nothing_as_it_goes()
    {
        var s = new PhysicsScene();
        s.Floor();
        var lamp = s.Runtime.CreateObject("Lamp");
        var volume = s.Box("Porch", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        volume.AddComponent<OnLeave>().Commands = new[] { D.Do(Command.Disable, D.Specific(lamp)) };
        var hero = s.Character(Vector3.Zero, "Hero");
        // The hero has to be registered inside the volume first, or switching it off would have no
        // occupant to let go.
        s.Run(5);
        using var log = Log.Capture();
        volume.SetActive(false);
        s.Run(5);
        Assert.True(lamp.ActiveSelf);
        // The captured log must be empty too, so the volume goes without a complaint as well as
        // without running its script.
        Assert.Empty(log.Lines);
        // Switched on again and left for real, the script runs.
        volume.SetActive(true);
        // These frames let the volume take the hero in again, so that the jump to x = 10 counts as
        // leaving.
        s.Run(5);
        hero.Transform.Position = new Vector3(10f, 0f, 0f);
        s.Run(5);
        Assert.False(lamp.ActiveSelf);
    }
}
