/*
 * Checks which enter, stay and leave calls trigger colliders produce as bodies walk through them,
 * are switched on or off, or are carried along. Each test builds a PhysicsScene, puts a TriggerLog
 * on the objects of interest, runs a number of steps and compares the recorded calls, often as an
 * exact list. Crossing supplies the walking scene shared by two of the tests. Many expected counts
 * depend on the exact number of steps run, so changing a Run argument means working out the
 * expectation again.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Physics;

public class TriggerTests
{
    /// <summary>A floor, a trigger box from x 4 to 6 with a log on it, and a character walking through at 4 m/s with a log of its own.</summary>
    static (PhysicsScene s, SceneObject volume, SceneObject ch) Crossing(int characterLayer = 8)
    {
        var s = new PhysicsScene();
        s.Floor();
        var volume = s.Box("Volume", new Vector3(5f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        volume.AddComponent<TriggerLog>();
        var ch = s.Character(new Vector3(0f, 0f, 0f));
        // Set before any step runs, so the first contact is already judged by this layer.
        ch.Layer = characterLayer;
        ch.AddComponent<TriggerLog>();
        ch.GetComponent<Walker>()!.Walk = new Vector3(4f, 0f, 0f);
        return (s, volume, ch);
    }

    [Fact]
    public void A_body_walking_through_a_volume_enters_once_stays_every_step_and_leaves_once()
    {
        var (s, volume, ch) = Crossing();
        var log = volume.GetComponent<TriggerLog>()!;
        int enteredAt = -1, leftAt = -1;
        for (int i = 0; i < 150; i++)
        {
            int before = log.Calls.Count;
            s.Run();
            // An enter, a stay and a leave each take a step of their own: no step may add more
            // than one call to the log.
            Assert.True(log.Calls.Count - before <= 1, $"step {i}: {string.Join(", ", log.Calls.Skip(before))}");
            // The check for a negative index keeps the first step at which the count reached one;
            // without it the index would move on with every later step.
            if (log.Count("enter") == 1 && enteredAt < 0) enteredAt = i;
            if (log.Count("leave") == 1 && leftAt < 0) leftAt = i;
        }
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("leave"));
        // The capsule's front edge reaches x 4 a radius before its centre does, and its back edge passes x 6 a radius
        // after: the volume's width and the capsule's, at 0.08 m per step.
        float steps = (2f + 2f * PhysicsScene.RadiusOf(ch)) / (4f * PhysicsScene.Step);
        // With a radius of 0.3, for example, steps would be 2.6 / 0.08 = 32.5, and 32 to 34 would
        // pass. The slack is there because the edges rarely meet the volume's faces exactly on a
        // step.
        Assert.InRange(leftAt - enteredAt, (int)MathF.Floor(steps), (int)MathF.Ceiling(steps) + 1);
        // The entering and the leaving step log no stay, so entering at step 10 and leaving at
        // step 43 must give 32 stays.
        Assert.Equal(leftAt - enteredAt - 1, log.Count("stay"));
        Assert.Equal("enter Character", log.Calls[0]);
        Assert.Equal("leave Character", log.Calls[^1]);
        // The character hears the same story about the volume, and was never pushed.
        var mine = ch.GetComponent<TriggerLog>()!;
        // Swapping the name turns the volume's log into the one the character should have, so
        // kind, order and number of calls are all compared at once.
        Assert.Equal(log.Calls.Select(c => c.Replace("Character", "Volume")), mine.Calls);
        Assert.Equal(4f, ch.GetComponent<RigidBody>()!.Velocity.X, 4);
        Assert.InRange(ch.Transform.Position.Y, -0.011f, 0.001f);
    }

    /// <summary>
    /// The first three act on the volume and the last two on the character. The two Destroy cases
    /// also decide which log can still be checked afterwards.
    /// </summary>
    public enum Removal { DisableVolume, DeactivateVolume, DestroyVolume, DisableCharacterCollider, DestroyCharacter }

    [Theory]
    [InlineData(Removal.DisableVolume)]
    [InlineData(Removal.DeactivateVolume)]
    [InlineData(Removal.DestroyVolume)]
    [InlineData(Removal.DisableCharacterCollider)]
    [InlineData(Removal.DestroyCharacter)]
    public void A_collider_switched_off_while_inside_leaves_once_on_the_next_step(Removal how)
    {
        var s = new PhysicsScene();
        s.Floor();
        var volume = s.Box("Volume", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 2f), trigger: true);
        var volumeLog = volume.AddComponent<TriggerLog>();
        var ch = s.Character(new Vector3(0f, 0f, 0f));
        var chLog = ch.AddComponent<TriggerLog>();
        // Five steps give one enter and four stays, because the two overlap from the start. The
        // stay count expected below builds on this number.
        s.Run(5);
        Assert.Equal(1, volumeLog.Count("enter"));
        switch (how)
        {
            case Removal.DisableVolume: volume.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.DeactivateVolume: volume.SetActive(false); break;
            case Removal.DestroyVolume: s.Runtime.Destroy(volume); break;
            case Removal.DisableCharacterCollider: ch.GetComponent<CapsuleCollider>()!.Enabled = false; break;
            case Removal.DestroyCharacter: s.Runtime.Destroy(ch); break;
        }
        s.Run(5);
        // Counts only destruction: a volume that is merely disabled or deactivated keeps its log
        // and must still hear the leave.
        bool volumeGone = how == Removal.DestroyVolume;
        bool characterGone = how == Removal.DestroyCharacter;
        // A destroyed object's own components hear nothing more; the other side hears the leave. Destruction
        // happens at the end of the frame, so the frame that asks for it still has one more stay.
        int stays = characterGone ? 5 : 4;
        // Disabling the volume gives one enter, four stays and one leave. Destroying the character
        // gives five stays. The list is exact, so the steps that run after the leave must add
        // nothing.
        var expected = new[] { "enter Character" }.Concat(Enumerable.Repeat("stay Character", stays)).Append("leave Character");
        if (!volumeGone) Assert.Equal(expected, volumeLog.Calls);
        if (!characterGone) Assert.Equal(1, chLog.Count("leave"));
        if (!characterGone) Assert.Equal("leave Volume", chLog.Calls[^1]);
        if (volumeGone) Assert.Equal(1, chLog.Count("leave"));
    }

    [Fact]
    public void A_volume_switched_on_around_a_character_reports_an_enter()
    {
        var s = new PhysicsScene();
        s.Floor();
        var volume = s.Box("Volume", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 2f), trigger: true);
        var log = volume.AddComponent<TriggerLog>();
        var box = volume.GetComponent<BoxCollider>()!;
        // Switched off before the first step, so the empty log below shows that a disabled trigger
        // reports nothing although the character stands inside it.
        box.Enabled = false;
        s.Character(new Vector3(0f, 0f, 0f));
        s.Run(5);
        Assert.Empty(log.Calls);
        box.Enabled = true;
        s.Run(2);
        // Of the two steps, the first reports the enter and the second the stay; being switched on
        // counts as a fresh arrival.
        Assert.Equal(new[] { "enter Character", "stay Character" }, log.Calls);
    }

    [Fact]
    public void Static_colliders_touching_a_static_volume_report_nothing_but_a_kinematic_body_does()
    {
        var s = new PhysicsScene();
        s.Floor();
        var volume = s.Box("Volume", new Vector3(0f, 0f, 0f), new Vector3(3f, 2f, 2f), trigger: true);
        var log = volume.AddComponent<TriggerLog>();
        // Spans y 0.4 to 0.6, well inside the volume's -1 to 1, so the empty log cannot come from
        // a lack of overlap.
        var lift = s.Box("Lift", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.2f, 1f));
        s.Run(3);
        Assert.Empty(log.Calls);
        // Nothing moves here: gaining a body is enough to make the existing overlap report an
        // enter on the next step.
        lift.AddComponent<RigidBody>().IsKinematic = true;
        s.Run(2);
        Assert.Equal(new[] { "enter Lift", "stay Lift" }, log.Calls);
    }

    [Fact]
    public void Layers_that_ignore_each_other_neither_collide_nor_report_triggers()
    {
        var (s, volume, ch) = Crossing(characterLayer: 9);
        volume.Layer = 9;
        // A fallen character (layer 9) also passes through another character's body.
        var other = s.Character(new Vector3(2.5f, 0f, 0f), "Other");
        other.Layer = 9;
        s.Run(150);
        Assert.Empty(volume.GetComponent<TriggerLog>()!.Calls);
        // A free walk covers 150 * 0.08 = 12 m, while a character stopped by the other one would
        // stay short of x 2.5. Passing 9 therefore proves that it went through.
        Assert.True(ch.Transform.Position.X > 9f, $"stopped at {ch.Transform.Position.X}");
        Assert.InRange(other.Transform.Position.X, 2.499f, 2.501f);
        // On layers that do touch, the same walk is blocked by the other character.
        var (s2, _, ch2) = Crossing();
        // Kinematic, so the walker cannot push it along and the stopping point can be worked out
        // from x 2.5.
        s2.Character(new Vector3(2.5f, 0f, 0f), "Other").GetComponent<RigidBody>()!.IsKinematic = true;
        s2.Run(150);
        float touching = 2f * PhysicsScene.RadiusOf(ch2);
        // Two capsules touch when their centres are two radii apart. The lower bound allows for
        // the gap kept to a wall, the upper one for a slight overlap.
        Assert.InRange(ch2.Transform.Position.X, 2.5f - touching - CharacterStabilityTests.WallGap, 2.5f - touching + 0.011f);
    }

    [Fact]
    public void A_trigger_carried_by_a_body_follows_it_and_reports_against_static_volumes()
    {
        var s = new PhysicsScene();
        var crate = s.Runtime.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0f, 5f, 0f);
        crate.AddComponent<RigidBody>();
        var sensor = s.Runtime.CreateObject("Sensor", crate.Transform);
        // The sensor has no body of its own; it moves and reports through the crate's. The crate
        // has no solid collider, so nothing stops the fall.
        var sc = sensor.AddComponent<SphereCollider>();
        sc.IsTrigger = true;
        sc.Radius = 0.25f;
        var log = sensor.AddComponent<TriggerLog>();
        s.Box("Zone", new Vector3(0f, 0f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        s.Box("Ground", new Vector3(0f, -1f, 0f), new Vector3(4f, 1f, 4f));
        s.Run(80);
        // The zone's top is at y 0.5 and the ground's at -0.5, so a falling sensor has to meet the
        // zone first.
        Assert.Equal("enter Zone", log.Calls[0]);
        Assert.Contains("enter Ground", log.Calls);
        Assert.True(sensor.Transform.Position.Y < 0f);
        // Compares the collider's own bounds with the transform, which would differ if only one of
        // them followed the falling crate.
        Assert.InRange(sc.Bounds.Center.Y, sensor.Transform.Position.Y - 1e-4f, sensor.Transform.Position.Y + 1e-4f);
    }
}
