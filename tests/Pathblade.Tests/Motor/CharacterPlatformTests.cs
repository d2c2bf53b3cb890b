/*
 * Tests how a character is carried by what moves under its feet, and when the follower may reuse
 * the motor's ground probe instead of casting its own. The early tests place a bare rider over
 * boxes, step the world and compare positions or the platform found. A platform has to be found in
 * one step before its displacement can be carried in the next, so those tests step once before
 * moving anything. The last two tests use a full character, whose motor keeps the hits of its
 * latest ground probe for as long as nothing has changed.
 */
using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Motor;

// The platform carry, on a bare character object with no motor: only the probe and the carry act.
public class CharacterPlatformTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's boxes
    /// or riders.
    /// </summary>
    readonly MotorWorld world = new();

    /// <summary>
    /// The position is the feet: the capsule's centre is raised 0.9 above it, and the tests put the
    /// tops of their boxes relative to it.
    /// </summary>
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
        // Centre -0.2 and height 0.4 put both tops at 0, level with the feet. A covers x from -1
        // to 1 and B from 1 to 3, so moving the rider to x 2 changes its platform.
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
        // B rises in the very frame the rider arrives, so a rider still at height 0 shows that
        // this displacement was skipped.
        b.Transform.Position += new Vector3(0, 0.02f, 0);
        world.Step();
        Assert.Same(b, rider._platform);
        Assert.Equal(0f, rider.Transform.Position.Y, 4);
        // The carry adds the displacement and does not snap to the surface: B's top goes from 0.02
        // to 0.04, while the rider goes from 0 to 0.02.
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
        // Compared without a tolerance, so even a rounding error added by the carry over 200
        // frames would fail.
        Assert.Equal(new Vector3(0.3f, 0, 0.1f), rider.Transform.Position);
    }

    [Fact]
    public void A_rotating_platform_carries_along_the_arc()
    {
        var disc = world.Box("Disc", new Vector3(0, -0.2f, 0), new Vector3(4, 0.4f, 4));
        var rider = Rider(new Vector3(1, 0, 0));
        world.Step();
        // A quarter turn about the disc's centre takes (1, 0, 0) to (0, 0, -1). Carrying only the
        // disc's change of position would leave the rider where it was.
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
        // The box is one unit high, so this centre puts its top exactly the given distance below
        // the feet. The trigger case repeats the accepted 0.05, which leaves the trigger flag as
        // the only reason to refuse it.
        var box = world.Box("Under", new Vector3(0, -below - 0.5f, 0), Vector3.One, trigger: kind == "trigger");
        var rider = Rider(Vector3.Zero);
        world.Step();
        if (taken) Assert.Same(box, rider._platform);
        else Assert.Null(rider._platform);
    }

    [Fact]
    public void The_riders_own_collider_is_never_its_platform()
    {
        // No ground is added, so the rider's own colliders are all that a probe could take.
        var rider = Rider(Vector3.Zero);
        var own = rider.Object.AddComponent<BoxCollider>();
        own.Size = new Vector3(1, 0.4f, 1);
        world.Step();
        Assert.Null(rider._platform);
    }

    /// <summary>The rider's probe: straight down from a tenth above the feet.</summary>
    static Vector3 ProbeOrigin(SceneObject o) => o.Transform.Position + Vector3.UnitY * 0.1f;

    /// <summary>
    /// Compares two routes to the same answer in each readable frame: the hits the motor kept and a
    /// fresh cast from the same origin over the same reach. Colliders, order and numbers must match
    /// exactly, because the follower may use either.
    /// </summary>
    [Fact]
    public void A_character_s_platform_probe_reads_its_motor_s_ground_probe_and_finds_what_a_cast_of_its_own_finds()
    {
        // Two overlapping boxes and a trigger under the feet, so the probe meets several things in an order.
        world.Ground();
        // The tops of the two boxes lie at 0.1 and 0.08, close enough for one probe to meet both.
        // Their length of 8 keeps them under the walker on its way out and back.
        world.Box("Step", new Vector3(0.1f, 0.05f, 0), new Vector3(8, 0.1f, 1));
        world.Box("Mat", new Vector3(-0.1f, 0.04f, 0), new Vector3(8, 0.08f, 1));
        world.Box("Volume", new Vector3(0, 0.2f, 0), new Vector3(8, 1, 2), trigger: true);
        var motor = world.Character("Walker", new Vector3(0, 0.2f, 0), tag: "Enemy");
        var platform = motor.GetComponent<CharacterPlatform>()!;
        var shared = new RaycastHit[16];
        var cast = new RaycastHit[16];
        int sharedFrames = 0, several = 0;
        world.Frames(120, i =>
        {
            motor.InputMovement(i < 60 ? 0.4f : -0.4f);
            // Nothing has been probed yet before the first step.
            if (i == 0) return;
            // What the motor's probe last frame holds for the follower, against a cast made now from the same point.
            var origin = motor._groundProbe.Origin;
            int n = motor.sharedGroundHits(origin, platform.Threshold, shared);
            int m = world.Rt.Physics.RaycastAll(origin, -Vector3.UnitY, platform.Threshold, cast, PhysicsWorld.DefaultRaycastLayers);
            // A negative count means the kept probe cannot answer, which is allowed here; the
            // totals at the end limit how often.
            if (n < 0) return;
            sharedFrames++;
            if (m > 1) several++;
            Assert.Equal(m, n);
            for (int k = 0; k < n; k++)
            {
                Assert.Same(cast[k].Collider, shared[k].Collider);
                Assert.Equal(cast[k].Distance, shared[k].Distance);
                Assert.Equal(cast[k].Point, shared[k].Point);
                Assert.Equal(cast[k].Normal, shared[k].Normal);
            }
        });
        // Without these minimums the test could pass with nothing compared, with the follower
        // never using the shared hits, or with single hits that say nothing about order.
        Assert.True(sharedFrames > 100, $"the motor's probe could be read in {sharedFrames} frames of 119");
        Assert.True(platform._sharedReads > 100, $"the platform follower read it in {platform._sharedReads} frames of 120");
        Assert.True(several > 50, $"only {several} frames met more than one thing under the feet");
    }

    /// <summary>
    /// Each name must match a case in the switch below. One without a case would change nothing,
    /// and the final assertion would fail.
    /// </summary>
    public static TheoryData<string> Changes => new() { "collider added", "collider switched off", "layer changed", "poses synced", "velocity set" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_motor_s_ground_probe_is_not_read_once_the_world_has_changed(string change)
    {
        world.Ground();
        var mat = world.Box("Mat", new Vector3(0, 0.04f, 0), new Vector3(1, 0.08f, 1));
        var motor = world.Character("Walker", new Vector3(0, 0.1f, 0), tag: "Enemy");
        world.Settle();
        var hits = new RaycastHit[16];
        // Where the motor probed from (the platform follower's carry may have moved the feet by a rounding since).
        var origin = motor._groundProbe.Origin;
        Assert.Equal(ProbeOrigin(motor.Object).Y, origin.Y);
        // Shows that the probe is readable before the change, so the -1 at the end can only come
        // from the change.
        Assert.True(motor.sharedGroundHits(origin, 0.2f, hits) >= 0, "read when nothing changed");
        // A millimetre aside or a longer reach is refused, since the kept hits answer only for the
        // ray that was cast.
        Assert.Equal(-1, motor.sharedGroundHits(origin + new Vector3(0.001f, 0, 0), 0.2f, hits));
        Assert.Equal(-1, motor.sharedGroundHits(origin, 0.5f, hits));
        switch (change)
        {
            case "collider added":
                // The new box's top, at 0.04, stays below the mat's at 0.08. Even a collider that
                // would not be the nearest hit makes the kept probe stale.
                world.Box("New", new Vector3(0, 0.02f, 0), new Vector3(1, 0.04f, 1));
                break;
            case "collider switched off":
                mat.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "layer changed":
                mat.Layer = ProjectSettings.IgnoreRaycastLayer;
                break;
            case "poses synced":
                mat.Transform.Position += new Vector3(0, 0.01f, 0);
                world.Rt.Physics.SyncTransforms();
                break;
            case "velocity set":
                // No collider moves here, yet setting a velocity alone is enough to end the reuse.
                motor.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 1, 0);
                break;
        }
        Assert.Equal(-1, motor.sharedGroundHits(origin, 0.2f, hits));
    }
}
