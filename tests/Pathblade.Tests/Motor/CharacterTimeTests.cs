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

    // (what the character meets, frames a second): through a hit pause nothing holds it up or back but its own
    // clock's move, which used to carry it into walls and down through floors.
    [Theory]
    [InlineData("level ground", 50)]
    [InlineData("level ground", 144)]
    [InlineData("a wall", 50)]
    [InlineData("a wall", 144)]
    [InlineData("a floor below", 50)]
    [InlineData("a ramp up", 50)]
    public void Through_a_hit_pause_a_character_with_its_own_time_keeps_out_of_what_is_solid(string meets, int fps)
    {
        world.Ground();
        const float wallFace = 2.4f, floorTop = 3.1f;
        if (meets == "a wall") world.Box("Wall", new Vector3(wallFace + 0.1f, 1.5f, 0), new Vector3(0.2f, 3, 3));
        if (meets == "a floor below") world.Box("Floor", new Vector3(0, floorTop - 0.1f, 0), new Vector3(4, 0.2f, 3));
        if (meets == "a ramp up") world.Ramp("Ramp", 1, 0, 6, 2);
        bool walks = meets != "a floor below";
        var own = world.Character("Own", new Vector3(0, walks ? 0.05f : 8f, 0));
        own.Object.AddComponent<CharacterTime>();
        world.Settle(walks ? 50 : 5);
        if (walks) Walk(20, own);
        float x = own.Transform.Position.X;
        HitPauseManager.Pause(1f, 0f);
        float lowest = float.MaxValue, farthest = float.MinValue;
        // Nine tenths of the pause's second, frame by frame.
        for (int i = 0; i < 9 * fps / 10; i++)
        {
            if (walks) own.InputMovement(1f);
            world.Rt.Step(1f / fps);
            var p = own.Transform.Position;
            // Where the feet may be: on the ground, the floor or the ramp (5 along for 2 up), never under it.
            float under = meets == "a floor below" && MathF.Abs(p.X) < 2f ? floorTop
                : meets == "a ramp up" && p.X > 1.3f && p.X < 5.7f ? (p.X - 1f) * 0.4f : 0f;
            lowest = MathF.Min(lowest, p.Y - under);
            farthest = MathF.Max(farthest, p.X);
        }
        Assert.Equal(0f, world.Rt.Time.HitPauseFactor);
        Assert.True(lowest > -0.1f, $"the feet went {-lowest:F2} into what is under them");
        if (meets == "a wall") Assert.True(farthest < wallFace - 0.15f, $"walked to x {farthest:F2}, into the wall at {wallFace}");
        else if (walks) Assert.True(farthest - x > 3f, $"walked only {farthest - x:F2} in 0.9 s");
        if (meets == "a floor below") Assert.Equal(floorTop, own.Transform.Position.Y, 1);
    }
}
