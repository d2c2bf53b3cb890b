using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Motor;

/// <summary>A kinematic lift moved along a scripted path once per physics step, before the world steps.</summary>
sealed class StepLift : Component
{
    public Func<float, Vector3>? Path;
    public float Clock;

    protected internal override void OnPhysicsStep()
    {
        Clock += Time.FixedDeltaTime;
        if (Path != null) Transform.Position = Path(Clock);
    }
}

// Riding lifts, holds on things that are gone, letting go when knocked out, and the height of a jump.
public class MotorFaultTests
{
    const float LiftHalf = 0.2f;

    static Vector3 LiftPath(string motion, float t) => motion switch
    {
        // Up at 2 a second for 1.5 s, then still.
        "up and stop" => new Vector3(0, 1f + 2f * MathF.Min(t, 1.5f), 0),
        "down and stop" => new Vector3(0, 5f - 2f * MathF.Min(t, 1.5f), 0),
        "diagonal" => new Vector3(1.5f * MathF.Min(t, 2f), 1f + 1.5f * MathF.Min(t, 2f), 0),
        // Up and down, stopping and reversing every 1.5 s.
        "up and down" => new Vector3(0, 2.5f + 1.5f * MathF.Sin(t * 2.1f), 0),
        _ => throw new ArgumentException(motion),
    };

    // (how the lift moves, frames per second): the feet stay on the top, the rider grounded, all the way.
    [Theory]
    [InlineData("up and stop", 50)]
    [InlineData("up and stop", 30)]
    [InlineData("down and stop", 50)]
    [InlineData("down and stop", 144)]
    [InlineData("diagonal", 60)]
    [InlineData("up and down", 50)]
    [InlineData("up and down", 10)]
    public void A_rider_moves_with_its_lift_by_exactly_the_lift_displacement(string motion, int fps)
    {
        var world = new MotorWorld();
        var lift = world.Box("Lift", LiftPath(motion, 0f), new Vector3(3, 2 * LiftHalf, 3));
        var body = lift.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var mover = lift.AddComponent<StepLift>();
        var hero = world.Character("Hero", LiftPath(motion, 0f) + new Vector3(0, LiftHalf + 0.02f, 0));
        world.Settle(60);
        mover.Path = t => LiftPath(motion, t);

        float worst = 0f;
        int airborne = 0;
        for (int i = 0; i < 3 * fps; i++)
        {
            world.Rt.Step(1f / fps);
            float top = lift.Transform.Position.Y + LiftHalf;
            worst = MathF.Max(worst, MathF.Abs(hero.Transform.Position.Y - top));
            if (!hero.IsGrounded) airborne++;
        }
        Assert.True(worst < 0.02f, $"the feet strayed {worst:F3} from the lift's top");
        Assert.Equal(0, airborne);
    }

    // (the lift rises or sinks while the rider drops onto it): after the landing the feet keep to the top.
    [Theory]
    [InlineData(1.5f)]
    [InlineData(-1.5f)]
    public void Landing_on_a_moving_lift_neither_sinks_in_nor_floats_off(float speed)
    {
        var world = new MotorWorld();
        var start = new Vector3(0, 3f, 0);
        var lift = world.Box("Lift", start, new Vector3(3, 2 * LiftHalf, 3));
        lift.AddComponent<RigidBody>().IsKinematic = true;
        var mover = lift.AddComponent<StepLift>();
        mover.Path = t => start + new Vector3(0, speed * MathF.Min(t, 2.5f), 0);
        var hero = world.Character("Hero", start + new Vector3(0, 2.5f, 0));
        world.Frames(3);
        for (int i = 0; i < 100 && !hero.IsGrounded; i++) world.Step();
        Assert.True(hero.IsGrounded);
        world.Frames(10);
        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            world.Step();
            worst = MathF.Max(worst, MathF.Abs(hero.Transform.Position.Y - (lift.Transform.Position.Y + LiftHalf)));
            Assert.True(hero.IsGrounded, $"airborne at frame {i}, {hero.Transform.Position.Y - (lift.Transform.Position.Y + LiftHalf):F3} above");
        }
        Assert.True(worst < 0.02f, $"the feet strayed {worst:F3} from the lift's top");
    }

    /// <summary>A hero hanging from a ledge on the ledge's wall, after a standing jump.</summary>
    static (MotorWorld, CharacterMotor, Edge) HangingOnLedge()
    {
        var world = new MotorWorld();
        world.Ground();
        world.Box("Ledge", new Vector3(3.5f, 1.5f, 0), new Vector3(3, 3, 3));
        var o = world.Rt.CreateObject("Edge");
        o.Transform.Position = new Vector3(1.78f, 2.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 1f, 3f);
        box.IsTrigger = true;
        var edge = o.AddComponent<Edge>();
        var hero = world.Character("Hero", new Vector3(1.78f, 0.05f, 0));
        world.Settle();
        hero.InputJump();
        for (int i = 0; i < 100 && !(hero.IsHangingOnEdge && hero._hangTimer > 0.5f); i++) world.Step();
        Assert.True(hero.IsHangingOnEdge);
        return (world, hero, edge);
    }

    /// <summary>A hero hanging still on a rope from the template, its hands halfway up.</summary>
    internal static (MotorWorld, CharacterMotor, SceneObject) HangingOnRope(float ropeX = 0f)
    {
        var world = new MotorWorld();
        world.Ground();
        var rope = world.Rt.Spawn(world.Rt.Content.GetTemplate("Rope"), new Vector3(ropeX, 5.6f, 0), Quaternion.Identity);
        world.Frames(50);
        // Dropped into the rope, its hands halfway down it, two units above the ground.
        var hero = world.Character("Hero", new Vector3(ropeX - 0.3f, 2f, 0));
        for (int i = 0; i < 20 && !hero.IsHangingOnRope; i++) world.Step();
        Assert.True(hero.IsHangingOnRope);
        world.Frames(60);
        return (world, hero, rope);
    }

    // (what happens to the ledge or rope held): destroyed or switched off, it is let go of, and the hero falls.
    [Theory]
    [InlineData("ledge", "destroyed")]
    [InlineData("ledge", "switched off")]
    [InlineData("rope", "destroyed")]
    [InlineData("rope", "switched off")]
    public void A_hold_that_is_gone_is_let_go_of(string hold, string fate)
    {
        MotorWorld world;
        CharacterMotor hero;
        Component held;
        if (hold == "ledge")
        {
            (world, hero, var edge) = HangingOnLedge();
            held = edge;
        }
        else
        {
            (world, hero, _) = HangingOnRope();
            held = hero._handGrabbedRope.Object!;
        }
        if (fate == "destroyed") world.Rt.Destroy(held.Object);
        else held.Object.SetActive(false);
        world.Frames(3);
        Assert.False(hero.IsHangingOnEdge);
        Assert.False(hero.IsHangingOnRope);
        if (hold == "ledge") Assert.Null(hero._edge);
        for (int i = 0; i < 200 && !hero.IsGrounded; i++) world.Step();
        Assert.True(hero.IsGrounded, "never came down");
    }

    [Fact]
    public void Destroyed_walls_obstacles_and_platforms_read_as_missing()
    {
        var world = new MotorWorld();
        var lift = world.Box("Lift", new Vector3(0, -0.2f, 0), new Vector3(3, 0.4f, 3));
        lift.AddComponent<RigidBody>().IsKinematic = true;
        var block = world.Box("Block", new Vector3(0.45f, 0.5f, 0), new Vector3(0.4f, 1, 3));
        var hero = world.Character("Hero", new Vector3(0, 0.02f, 0));
        world.Settle(20);
        var platform = hero.Object.GetComponent<CharacterPlatform>()!;
        Assert.Same(lift, platform._platform);
        Assert.Same(block, hero.Obstacle);
        world.Rt.Destroy(block);
        world.Rt.Destroy(lift);
        world.Frames(2);
        Assert.Null(hero.Obstacle);
        Assert.Null(platform._platform);
        Assert.Null(hero.Object.GetComponent<RigidBody>()!.Carrier);
    }

    // (what the hero hangs on, what befalls it): the hands open, the hero falls to the ground and, alive, stands up.
    [Theory]
    [InlineData("ledge", "knocked out")]
    [InlineData("ledge", "killed")]
    [InlineData("rope", "knocked out")]
    [InlineData("rope", "killed")]
    public void A_knock_out_or_death_lets_go(string hold, string blow)
    {
        var (world, hero) = hold == "ledge" ? Pick(HangingOnLedge()) : Pick(HangingOnRope());
        if (blow == "killed") hero.Die();
        else hero.KnockOut(false);
        world.Step();
        Assert.False(hero.IsHangingOnEdge);
        Assert.False(hero.IsHangingOnRope);
        for (int i = 0; i < 200 && !hero.IsGrounded; i++) world.Step();
        Assert.True(hero.IsGrounded, "still up there");
        if (blow == "killed") return;
        for (int i = 0; i < 300 && hero.IsFalling; i++)
        {
            hero.StandUp();
            world.Step();
        }
        Assert.False(hero.IsFalling);
    }

    static (MotorWorld, CharacterMotor) Pick<T>((MotorWorld w, CharacterMotor h, T _) t) => (t.w, t.h);

    /// <summary>How high the feet rise in a jump pressed after a second on the ground, standing or running.</summary>
    static float Apex(int fps, bool running)
    {
        var world = new MotorWorld();
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Frames(60);
        float dt = 1f / fps;
        for (int i = 0; i < fps; i++)
        {
            if (running) hero.InputMovement(1f);
            world.Rt.Step(dt);
        }
        float ground = hero.Transform.Position.Y, apex = ground;
        for (int i = 0; i < 2 * fps; i++)
        {
            if (running) hero.InputMovement(1f);
            if (i == 0) hero.InputJump();
            world.Rt.Step(dt);
            apex = MathF.Max(apex, hero.Transform.Position.Y);
        }
        return apex - ground;
    }

    // The settled-on-the-ground rule never holds a jump back up (it used to, for a standing jump or a slow frame).
    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_jump_peaks_as_high_standing_as_running_at_any_frame_rate(int fps)
    {
        float standing = Apex(fps, false), running = Apex(fps, true), reference = Apex(60, true);
        Assert.True(MathF.Abs(standing - running) < 0.05f, $"standing {standing:F2}, running {running:F2}");
        Assert.True(MathF.Abs(running - reference) < 0.05f, $"{running:F2} at {fps} fps, {reference:F2} at 60");
        // Ten up against gravity twenty: two and a half less what the stepping takes.
        Assert.InRange(running, 2.3f, 2.5f);
    }

    /// <summary>
    /// Frames of 1/60 s, but the given frame after the press (the press is latched in frame 0 and the jump taken in
    /// frame 1) lasts 0.25 s, as a hitch does; -1 for none. Returns how high the feet rise, standing or running.
    /// </summary>
    static float ApexAfterHitch(int hitchFrame, bool running)
    {
        var world = new MotorWorld();
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Frames(60, _ => { if (running) hero.InputMovement(1f); });
        float ground = hero.Transform.Position.Y, apex = ground;
        for (int i = 0; i < 120; i++)
        {
            if (running) hero.InputMovement(1f);
            if (i == 0) hero.InputJump();
            world.Rt.Step(i == hitchFrame ? 0.25f : 1f / 60f);
            apex = MathF.Max(apex, hero.Transform.Position.Y);
        }
        return apex - ground;
    }

    // (frame of the hitch, running): a long frame around a jump neither cuts it short nor lets it float higher.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void A_hitch_around_a_jump_leaves_its_height_as_it_was(int hitchFrame, bool running)
    {
        float smooth = ApexAfterHitch(-1, running), hitched = ApexAfterHitch(hitchFrame, running);
        Assert.True(MathF.Abs(hitched - smooth) < 0.05f, $"{hitched:F2} with a hitch at frame {hitchFrame}, {smooth:F2} without");
    }

    // (what becomes of the turn): a turn gone while the hero stands in it before its centre takes its announced
    // angle with it; the destroyed one used to leave it pending for good, the camera turned towards a bend not there.
    [Theory]
    [InlineData("destroyed")]
    [InlineData("switched off")]
    public void A_turn_gone_while_stood_in_takes_its_pending_angle_with_it(string fate)
    {
        var world = new MotorWorld();
        world.Ground();
        var o = world.Box("Turn", new Vector3(5, 1.5f, 0), new Vector3(3, 4, 3), trigger: true);
        o.AddComponent<Turn>();
        var hero = world.Character("Hero", new Vector3(2, 0.05f, 0));
        world.Settle();
        for (int i = 0; i < 200 && hero.NextAngle == hero.Angle; i++)
        {
            hero.InputMovement(1f);
            world.Step();
        }
        world.Frames(3);
        Assert.Equal(180f, hero.NextAngle);
        if (fate == "destroyed") world.Rt.Destroy(o);
        else o.SetActive(false);
        world.Frames(3);
        Assert.Equal(hero.Angle, hero.NextAngle);
        Assert.Equal(90f, hero.Angle);
    }
}
