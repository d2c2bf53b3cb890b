using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Motor;

// The platform carry, on a bare character object with no motor: only the probe and the carry act.
public class CharacterPlatformTests
{
    readonly MotorWorld world = new();

    CharacterPlatform Rider(Vector3 at)
    {
        var o = world.Rt.CreateObject("Rider");
        o.Transform.Position = at;
        o.AddComponent<CapsuleCollider>().Center = new Vector3(0, 0.9f, 0);
        return o.AddComponent<CharacterPlatform>();
    }

    [Fact]
    public void A_lift_carries_from_the_second_frame_over_it_and_a_new_lift_again_only_from_its_second()
    {
        var a = world.Box("Lift A", new Vector3(0, -0.2f, 0), new Vector3(2, 0.4f, 2));
        var b = world.Box("Lift B", new Vector3(2, -0.2f, 0), new Vector3(2, 0.4f, 2));
        var rider = Rider(new Vector3(0, 0, 0));

        world.Step(); // first frame over A: found, not moved
        Assert.Same(a, rider._platform);
        a.Transform.Position += new Vector3(0, 0.05f, 0);
        world.Step(); // second frame: carried by A's displacement
        Assert.Equal(0.05f, rider.Transform.Position.Y, 4);

        // Stepped over to B (which moves too): no carry on the first frame over it.
        rider.Transform.Position = new Vector3(2, 0, 0);
        b.Transform.Position += new Vector3(0, 0.02f, 0);
        world.Step();
        Assert.Same(b, rider._platform);
        Assert.Equal(0f, rider.Transform.Position.Y, 4);
        b.Transform.Position += new Vector3(0.3f, 0.02f, 0);
        world.Step();
        Assert.True(Vector3.Distance(new Vector3(2.3f, 0.02f, 0), rider.Transform.Position) < 1e-4f, $"{rider.Transform.Position}");
    }

    [Fact]
    public void Static_ground_carries_by_nothing()
    {
        world.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var rider = Rider(new Vector3(0.3f, 0, 0.1f));
        world.Frames(200);
        Assert.Equal(new Vector3(0.3f, 0, 0.1f), rider.Transform.Position);
    }

    [Fact]
    public void A_rotating_platform_carries_along_the_arc()
    {
        var disc = world.Box("Disc", new Vector3(0, -0.2f, 0), new Vector3(4, 0.4f, 4));
        var rider = Rider(new Vector3(1, 0, 0));
        world.Step();
        disc.Transform.Rotation = MathX.Yaw(90f);
        world.Step();
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), rider.Transform.Position) < 1e-3f, $"{rider.Transform.Position}");
    }

    // (what lies under the feet, how far below the feet its top is, taken as platform?)
    [Theory]
    [InlineData("solid", 0.05f, true)]
    [InlineData("solid", 0.35f, false)]
    [InlineData("trigger", 0.05f, false)]
    public void Only_solid_ground_close_under_the_feet_is_a_platform(string kind, float below, bool taken)
    {
        var box = world.Box("Under", new Vector3(0, -below - 0.5f, 0), Vector3.One, trigger: kind == "trigger");
        var rider = Rider(Vector3.Zero);
        world.Step();
        if (taken) Assert.Same(box, rider._platform);
        else Assert.Null(rider._platform);
    }

    [Fact]
    public void The_riders_own_collider_is_never_its_platform()
    {
        var rider = Rider(Vector3.Zero);
        var own = rider.Object.AddComponent<BoxCollider>();
        own.Size = new Vector3(1, 0.4f, 1);
        world.Step();
        Assert.Null(rider._platform);
    }
}
