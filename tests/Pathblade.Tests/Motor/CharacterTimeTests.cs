using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Tests.Motor;

/// <summary>Writes the hit-pause factor at the start of each frame's updates (created before the characters).</summary>
sealed class PauseFactor : Component
{
    public float Factor = 1f;

    protected internal override void OnUpdate() => Time.HitPauseFactor = Factor;
}

// A character's own clock: it makes up the hit pause and nothing else.
public class CharacterTimeTests
{
    readonly MotorWorld world = new();

    CharacterMotor Walker(string name, float z, bool ownTime)
    {
        var hero = world.Character(name, new Vector3(0, 0.05f, z));
        if (ownTime) hero.Object.AddComponent<CharacterTime>();
        return hero;
    }

    void Walk(int frames, params CharacterMotor[] heroes)
    {
        world.Frames(frames, _ =>
        {
            foreach (var h in heroes) h.InputMovement(1f);
        });
    }

    [Fact]
    public void Through_a_hit_pause_a_character_with_its_own_time_walks_on_and_one_without_stands()
    {
        world.Ground();
        var own = Walker("Own", -1f, true);
        var plain = Walker("Plain", 1f, false);
        world.Settle(50);
        Walk(60, own, plain);
        HitPauseManager.Pause(1f, 0f);
        // The world still runs the frame the pause starts in (the clock learns of it in the frame's last step).
        Walk(1, own, plain);
        own.SpeedUp(1f, 10f);
        plain.SpeedUp(1f, 10f);
        float ownX = own.Transform.Position.X, plainX = plain.Transform.Position.X;
        Walk(25, own, plain);
        Assert.Equal(0f, world.Rt.Time.HitPauseFactor);
        // Half a real second at the walking speed of 5; the world stood still.
        Assert.InRange(own.Transform.Position.X - ownX, 2.2f, 2.6f);
        Assert.Equal(plainX, plain.Transform.Position.X, 4);
        // The motor's timers ran on real time for the one, not at all for the other.
        Assert.Equal(10f - 25 * MotorWorld.Frame, own._speedTimer, 3);
        Assert.Equal(10f, plain._speedTimer, 3);
        Assert.Equal(MotorWorld.Frame, own.Object.GetComponent<CharacterTime>()!.DeltaTime, 5);
    }

    // (hit-pause factor): the character's own share is the part of real time the pause takes away.
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(1f, 1f)]
    public void The_share_of_a_frame_is_what_the_pause_takes_from_real_time(float factor, float share)
    {
        world.Rt.CreateObject("Pause").AddComponent<PauseFactor>().Factor = factor;
        world.Ground();
        var own = Walker("Own", 0f, true);
        world.Settle(20);
        own.SpeedUp(1f, 10f);
        world.Frames(10);
        var clock = own.Object.GetComponent<CharacterTime>()!;
        // Full time when nothing pauses the world: the frame time itself.
        Assert.Equal(share * MotorWorld.Frame, clock.DeltaTime, 5);
        Assert.Equal(10f - 10 * share * MotorWorld.Frame, own._speedTimer, 3);
    }

    [Fact]
    public void Behind_a_paused_panel_a_character_with_its_own_time_stands_still()
    {
        world.Ground();
        var own = Walker("Own", 0f, true);
        world.Settle(50);
        Walk(30, own);
        own.SpeedUp(1f, 10f);
        world.Rt.Time.TimeScale = 0.00001f;
        float x = own.Transform.Position.X;
        Walk(50, own);
        Assert.True(MathF.Abs(own.Transform.Position.X - x) < 0.01f, $"walked {own.Transform.Position.X - x:F2} behind the panel");
        Assert.Equal(10f, own._speedTimer, 3);
        // And a hit pause behind the panel changes nothing.
        HitPauseManager.Pause(1f, 0f);
        Walk(20, own);
        Assert.True(MathF.Abs(own.Transform.Position.X - x) < 0.01f);
    }

    [Fact]
    public void A_character_made_long_after_start_up_takes_only_its_own_first_frame()
    {
        // Two minutes of menus before the level loads.
        for (int i = 0; i < 400; i++) world.Rt.Step(0.3f);
        Assert.True(world.Rt.Time.RealTime > 119.0);
        world.Ground();
        var own = Walker("Own", 0f, true);
        HitPauseManager.Pause(1f, 0f);
        world.Step();
        world.Step();
        Assert.Equal(MotorWorld.Frame, own.Object.GetComponent<CharacterTime>()!.DeltaTime, 5);
        Assert.True(own.Transform.Position.Y > -0.5f, "dropped through the floor");
    }

    [Fact]
    public void A_sleeping_character_keeps_no_time_of_its_own()
    {
        world.Ground();
        var own = Walker("Own", 0f, true);
        // Someone awake keeps the hit-pause clock going.
        Walker("Awake", 2f, false);
        world.Settle(50);
        own.Enabled = false;
        HitPauseManager.Pause(1f, 0f);
        world.Step();
        var before = own.Transform.Position;
        own.Object.GetComponent<Pathblade.Runtime.Physics.RigidBody>()!.Velocity = new Vector3(3, 0, 0);
        world.Frames(20);
        Assert.True(Vector3.Distance(before, own.Transform.Position) < 1e-4f, $"moved to {own.Transform.Position}");
    }
}
