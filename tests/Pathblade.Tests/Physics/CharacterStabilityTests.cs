using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Physics;

/// <summary>A character capsule as the templates give it, driven by writing its velocity every step, as the motor does.</summary>
public class CharacterStabilityTests
{
    /// <summary>Contact prediction stops a character up to 2 cm short of a wall; resting contacts reach up to 1 cm into it.</summary>
    internal const float WallGap = 0.021f;

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.6f)]
    [InlineData(1.0f)]
    public void Walks_along_a_floor_at_the_written_speed_without_sinking_or_bouncing(float floorFriction)
    {
        var s = new PhysicsScene();
        s.Floor(floorFriction);
        var ch = s.Character(new Vector3(0f, 0f, 0f));
        ch.GetComponent<Walker>()!.Walk = new Vector3(4f, 0f, 0f);
        // Standing at y = 0 the capsule first touches the floor; its resting contact settles up to 1 cm deep in
        // the first half second, and only then is the walk watched for bounces.
        s.Run(50);
        float minY = float.MaxValue, maxY = float.MinValue;
        float x0 = ch.Transform.Position.X;
        for (int i = 0; i < 200; i++)
        {
            s.Run();
            var p = ch.Transform.Position;
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        // Friction of the pair is the smaller one: the frictionless character loses no speed on any floor.
        Assert.Equal(4f * 0.02f * 200, ch.Transform.Position.X - x0, 2);
        Assert.Equal(4f, ch.GetComponent<RigidBody>()!.Velocity.X, 4);
        Assert.True(minY > -0.011f, $"sank to {minY}");
        Assert.True(maxY - minY < 0.002f, $"bounced between {minY} and {maxY}");
        Assert.Equal(Quaternion.Identity, ch.Transform.Rotation);
    }

    [Fact]
    public void Stops_flat_against_a_wall_and_stays_there()
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Wall", new Vector3(8.1f, 2f, 0f), new Vector3(0.2f, 4f, 10f));
        var ch = s.Character(new Vector3(5f, 0f, 0f));
        ch.GetComponent<Walker>()!.Walk = new Vector3(4f, 0f, 0f);
        s.Run(100);
        var p = ch.Transform.Position;
        float r = PhysicsScene.RadiusOf(ch);
        Assert.InRange(p.X, 8f - r - WallGap, 8f - r + 0.011f);
        Assert.InRange(p.Y, -0.011f, 0.001f);
        Assert.InRange(MathF.Abs(p.Z), 0f, 0.001f);
        var body = ch.GetComponent<RigidBody>()!;
        // The contact takes the written speed away within the step; nothing bounces back.
        Assert.InRange(body.Velocity.X, -0.05f, 0.05f);
        Assert.Equal(Quaternion.Identity, ch.Transform.Rotation);
    }

    [Fact]
    public void Slides_along_a_wall_it_meets_at_an_angle()
    {
        var s = new PhysicsScene();
        s.Floor();
        // A wall turned 30° about y; the character walks along z into it and slides off along its face.
        var wall = s.Box("Wall", new Vector3(0f, 2f, 0f), new Vector3(20f, 4f, 0.2f));
        var along = new Vector3(MathF.Cos(MathF.PI / 6f), 0f, -MathF.Sin(MathF.PI / 6f));
        wall.Transform.Rotation = MathX.Yaw(30f);
        wall.Transform.Position = new Vector3(0f, 2f, 0f);
        var ch = s.Character(new Vector3(-3f, 0f, -3f));
        var walker = ch.GetComponent<Walker>()!;
        walker.Walk = new Vector3(0f, 0f, 4f);
        s.Run(60);
        var normal = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
        var start = ch.Transform.Position;
        float startDistance = MathF.Abs(Vector3.Dot(start - wall.Transform.Position, normal));
        s.Run(50);
        var end = ch.Transform.Position;
        float travelled = Vector3.Dot(end - start, along);
        // Pressed into the wall it keeps the part of its speed along the face: 4 × sin 30° = 2 m/s.
        Assert.InRange(MathF.Abs(travelled), 2f * 0.9f, 2f * 1.1f);
        float r = PhysicsScene.RadiusOf(ch);
        Assert.InRange(startDistance, 0.1f + r - 0.011f, 0.1f + r + WallGap);
        Assert.InRange(MathF.Abs(Vector3.Dot(end - wall.Transform.Position, normal)), 0.1f + r - 0.011f, 0.1f + r + WallGap);
    }

    [Fact]
    public void Stands_on_a_30_degree_slope_while_its_code_holds_it()
    {
        var s = new PhysicsScene();
        s.Box("Slope", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 10f), turnZDegrees: 30f);
        var ch = s.Character(new Vector3(0f, 1f, 0f));
        var walker = ch.GetComponent<Walker>()!;
        s.Run(60);
        walker.Hold = true;
        s.Run(5);
        var held = ch.Transform.Position;
        s.Run(100);
        Assert.True(Vector3.Distance(held, ch.Transform.Position) < 0.002f, $"moved from {held} to {ch.Transform.Position}");
        Assert.Equal(Quaternion.Identity, ch.Transform.Rotation);
    }

    [Fact]
    public void A_kinematic_lift_moving_under_it_carries_it_up_but_never_drags_it_sideways()
    {
        var s = new PhysicsScene();
        var lift = s.Box("Lift", new Vector3(0f, -0.25f, 0f), new Vector3(8f, 0.5f, 4f), friction: 1f);
        lift.AddComponent<RigidBody>().IsKinematic = true;
        var ch = s.Character(new Vector3(0f, 0f, 0f));
        s.Run(20);
        float x0 = ch.Transform.Position.X;
        float y0 = ch.Transform.Position.Y;
        for (int i = 0; i < 100; i++)
        {
            lift.Transform.Position += new Vector3(0.02f, 0.01f, 0f);
            s.Run();
        }
        var p = ch.Transform.Position;
        Assert.InRange(p.X - x0, -0.01f, 0.01f);
        Assert.InRange(p.Y - y0, 1f - 0.03f, 1f + 0.03f);
    }

    [Theory]
    [InlineData(2f, 300)]
    [InlineData(10f, 300)]
    [InlineData(4f, 300)]
    [InlineData(20f, 300)]
    public void Pressed_into_a_corner_of_wall_and_floor_its_motion_stays_finite(float speed, int steps)
    {
        // Locking a translation axis instead of only the rotation turned this case into NaN within 200 steps.
        var s = new PhysicsScene();
        s.Floor(0.2f);
        s.Box("Wall", new Vector3(8.1f, 2f, 0f), new Vector3(0.2f, 4f, 10f));
        var ch = s.Character(new Vector3(6f, 0f, 0f));
        var cap = ch.GetComponent<CapsuleCollider>()!;
        cap.Radius = 0.4f;
        ch.GetComponent<Walker>()!.Walk = new Vector3(speed, 0f, 0f);
        using var log = Log.Capture();
        for (int i = 0; i < steps; i++)
        {
            s.Run();
            var p = ch.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"step {i}: {p}");
        }
        Assert.Empty(log.Lines);
        Assert.InRange(ch.Transform.Position.X, 8f - 0.4f - WallGap, 8f - 0.4f + 0.011f);
        Assert.Equal(Quaternion.Identity, ch.Transform.Rotation);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(10f)]
    [InlineData(40f)]
    public void Lands_from_a_fall_without_sinking_into_the_floor(float height)
    {
        var s = new PhysicsScene();
        s.Floor();
        var ch = s.Character(new Vector3(0f, height, 0f));
        float lowest = float.MaxValue;
        for (int i = 0; i < 250; i++)
        {
            s.Run();
            lowest = MathF.Min(lowest, ch.Transform.Position.Y);
        }
        // Contact prediction stops the landing at the surface; resting contacts sit at most 1 cm deep.
        Assert.True(lowest > -0.011f, $"sank to {lowest}");
        Assert.InRange(ch.Transform.Position.Y, -0.011f, 0.005f);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(120f)]
    public void A_fast_dash_into_a_thin_wall_stops_at_the_wall(float speed)
    {
        var s = new PhysicsScene();
        s.Floor();
        s.Box("Wall", new Vector3(8.1f, 2f, 0f), new Vector3(0.2f, 4f, 10f));
        var ch = s.Character(new Vector3(0f, 0f, 0f));
        s.Run(5);
        ch.GetComponent<Walker>()!.Walk = new Vector3(speed, 0f, 0f);
        for (int i = 0; i < 40; i++)
        {
            s.Run();
            Assert.True(ch.Transform.Position.X < 8.2f, $"went through the wall at {speed} m/s");
        }
        float r = PhysicsScene.RadiusOf(ch);
        Assert.InRange(ch.Transform.Position.X, 8f - r - WallGap, 8f - r + 0.011f);
    }

    [Fact]
    public void A_ground_probe_from_just_above_the_feet_always_finds_the_floor_within_its_tolerance()
    {
        // Resting contacts keep up to 1 cm of overlap: a probe from 0.1 above the feet sees the floor 0.09 to 0.11 below.
        var s = new PhysicsScene();
        s.Floor();
        var landed = s.Character(new Vector3(0f, 2f, 0f), "Landed");
        var walked = s.Character(new Vector3(3f, 0.3f, 0f), "Walked");
        walked.GetComponent<Walker>()!.Walk = new Vector3(1f, 0f, 0f);
        s.Run(150);
        var hits = new RaycastHit[8];
        foreach (var ch in new[] { landed, walked })
        {
            int n = s.World.RaycastAll(ch.Transform.Position + new Vector3(0f, 0.1f, 0f), -Vector3.UnitY, 0.3f, hits);
            int floor = Array.FindIndex(hits, 0, n, h => h.Collider.Name == "Floor");
            Assert.True(floor >= 0, ch.Name);
            Assert.InRange(hits[floor].Distance, 0.0899f, 0.1101f);
        }
    }

    [Fact]
    public void Struck_off_centre_it_gives_way_in_any_direction_but_never_tips_or_turns()
    {
        var s = new PhysicsScene();
        s.Floor();
        var ch = s.Character(new Vector3(0f, 0f, 0f));
        ch.GetComponent<Walker>()!.Active = false;
        ch.GetComponent<RigidBody>()!.UseGravity = true;
        var ball = s.Runtime.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0.2f, 1.6f, -3f);
        var rb = ball.AddComponent<RigidBody>();
        rb.Mass = 70f;
        rb.UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        rb.Velocity = new Vector3(0f, 0f, 10f);
        s.Run(40);
        // Only rotation is locked: the blow along z moves the character along z.
        Assert.True(ch.Transform.Position.Z > 0.5f, $"z = {ch.Transform.Position.Z}");
        Assert.Equal(Quaternion.Identity, ch.Transform.Rotation);
        Assert.Equal(Vector3.Zero, ch.GetComponent<RigidBody>()!.AngularVelocity);
    }
}
