using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Motor;

// The motor's probes read the colliders gathered around the character instead of casting each ray; what they sense
// must be what casting finds, the order along the ray included where it decides.
public class MotorProbeTests
{
    readonly MotorWorld world = new();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_walls_in_the_way_the_obstacle_is_the_one_the_ray_meets_first(bool fartherMadeFirst)
    {
        world.Ground();
        var motor = world.Character("Walker", new Vector3(0, 0.05f, 0), tag: "Enemy");
        var capsule = motor.GetComponent<CapsuleCollider>()!;
        float r = capsule.Radius;
        SceneObject Wall(string name, float from) => world.Box(name, new Vector3(from + 0.25f, 0.5f, 0), new Vector3(0.5f, 1f, 1f));
        SceneObject near, far;
        if (fartherMadeFirst)
        {
            far = Wall("Far", r + 0.06f);
            near = Wall("Near", r + 0.03f);
        }
        else
        {
            near = Wall("Near", r + 0.03f);
            far = Wall("Far", r + 0.06f);
        }
        world.Settle(20);
        Assert.True(motor.IsGrounded);

        // The low look ahead, cast here the way the motor takes it.
        var origin = motor.Transform.Position + Vector3.UnitY * (capsule.Center.Y * 0.3f);
        var hits = new RaycastHit[16];
        int n = world.Rt.Physics.RaycastSolid(origin, motor.Forward, r + motor.Walk.ObstacleThreshold, hits, PhysicsWorld.DefaultRaycastLayers, motor.Object);
        Assert.Equal(2, n);
        Assert.Contains(hits[0].Collider!.Object, new[] { near, far });
        Assert.Contains(hits[1].Collider!.Object, new[] { near, far });
        Assert.Same(hits[0].Collider!.Object, motor.Obstacle);
    }
}
