/*
 * Exercises RigidBody and the colliders through whole simulated scenes: pushes, damping, written
 * poses, kinematic bodies, layers and changes of collider ownership. Each test builds its own
 * PhysicsScene, advances it with Run, where one frame is one physics step of 0.02 s, and compares
 * poses, velocities or ray hits with values worked out by hand. Crate takes the point under the
 * middle of its bottom face, while Box takes its centre, so a crate of size 1 made at y 0 has its
 * centre at 0.5. Rays see a freshly written pose only after a step or SyncTransforms, which is why
 * some tests call the latter before casting.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Gives a ball at x 0 with gravity off and nothing around it, so a change in its velocity
    /// comes from what the test does to it.
    /// </summary>
    static (PhysicsScene s, RigidBody body) FloatingBody(float mass = 1f)
    {
        var s = new PhysicsScene();
        var o = s.Runtime.CreateObject("Ball");
        o.Transform.Position = new Vector3(0f, 10f, 0f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        o.AddComponent<SphereCollider>().Radius = 0.25f;
        return (s, rb);
    }

    /// <summary>Pushes once in its physics step, before the world steps.</summary>
    sealed class Pusher : Component
    {
        public Vector3 Force;
        public ForceMode Mode;
        /// <summary>
        /// Set before the force is added, so later steps add nothing; the tests also read it to
        /// confirm that the push took place.
        /// </summary>
        public bool Done;

        protected internal override void OnPhysicsStep()
        {
            if (Done) return;
            Done = true;
            GetComponent<RigidBody>()!.AddForce(Force, Mode);
        }
    }

    /// <summary>
    /// The push is 200 on both x and y. Force depends on time and mass (200 × 0.02 ÷ 2 = 2),
    /// Impulse on mass only (200 ÷ 2 = 100), Acceleration on time only (200 × 0.02 = 4), and
    /// VelocityChange on neither (200).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1f, 4f)]          // (200, 200) × 0.02 s ÷ 1 kg
    [InlineData(ForceMode.Force, 2f, 2f)]
    [InlineData(ForceMode.Impulse, 2f, 100f)]
    [InlineData(ForceMode.Acceleration, 2f, 4f)]
    [InlineData(ForceMode.VelocityChange, 2f, 200f)]
    public void A_push_in_one_step_changes_the_velocity_in_that_same_step(ForceMode mode, float mass, float change)
    {
        var (s, rb) = FloatingBody(mass);
        var pusher = rb.Object.AddComponent<Pusher>();
        pusher.Force = new Vector3(200f, 200f, 0f);
        pusher.Mode = mode;
        // Components start after the frame's physics steps: the push happens in the second frame's step.
        s.Run();
        Assert.Equal(Vector3.Zero, rb.Velocity);
        s.Run();
        Assert.True(pusher.Done);
        Assert.Equal(change, rb.Velocity.X, 3);
        Assert.Equal(change, rb.Velocity.Y, 3);
        // It moved within the step it was pushed in.
        Assert.Equal(change * 0.02f, rb.Transform.Position.X, 3);
        // One more step without a push must leave the velocity alone, which shows that the force
        // is not applied again.
        s.Run();
        Assert.Equal(change, rb.Velocity.X, 3);
    }

    [Fact]
    public void Velocity_written_reads_back_unchanged_after_a_step_without_gravity_or_damping()
    {
        var (s, rb) = FloatingBody();
        rb.Velocity = new Vector3(4f, -2f, 1f);
        s.Run(10);
        Assert.Equal(new Vector3(4f, -2f, 1f), rb.Velocity);
        // Ten steps make 0.2 s, so x goes from 0 to 4 × 0.2 = 0.8.
        Assert.Equal(new Vector3(0.8f, 9.6f, 0.2f).X, rb.Transform.Position.X, 4);
        // Gravity acts from the first step after it is switched on, and stops with the first step after it is switched off.
        rb.UseGravity = true;
        s.Run(10);
        // Gravity adds −9.81 × 0.2 = −1.962 to the −2 already there, giving −3.962.
        Assert.Equal(-2f - 9.81f * 0.2f, rb.Velocity.Y, 3);
        rb.UseGravity = false;
        s.Run(3);
        Assert.Equal(-2f - 9.81f * 0.2f, rb.Velocity.Y, 3);
        rb.LinearDamping = 5f;
        float before = rb.Velocity.X;
        s.Run();
        // A single step at damping 5 must take more than 5% off the speed, from 4 to below 3.8.
        Assert.True(rb.Velocity.X < before * 0.95f);
    }

    [Fact]
    public void Writing_the_object_pose_moves_the_body_and_the_body_moves_the_object()
    {
        var s = new PhysicsScene();
        s.Floor();
        var crate = s.Crate(new Vector3(0f, 3f, 0f));
        s.Run(60);
        // At rest the centre is half a crate above the floor, at 0.5; the range allows 0.011
        // either way for contact settling.
        Assert.InRange(crate.Transform.Position.Y, 0.489f, 0.511f);
        crate.Transform.Position = new Vector3(10f, 5f, 0f);
        s.Run();
        Assert.InRange(crate.Transform.Position.X, 9.999f, 10.001f);
        // One step of gravity lowers the crate by only about 9.81 × 0.02 × 0.02 = 0.004, so it
        // must be just below 5: falling already, but from the written height.
        Assert.True(crate.Transform.Position.Y < 5f && crate.Transform.Position.Y > 4.9f);
        // A tipped crate falls over onto a face: the body's turn comes back to the object.
        crate.Transform.Rotation = MathX.Euler(0f, 0f, 30f);
        s.Run(150);
        // The absolute dot product is 1 when the crate is upright or upside down and 0 when it
        // lies on a side, so both accepted ranges mean that it rests flat on a face.
        float tilt = MathF.Abs(Vector3.Dot(crate.Transform.Up, Vector3.UnitY));
        Assert.True(tilt > 0.999f || tilt < 0.001f, $"up·y = {tilt}");
        Assert.InRange(crate.Transform.Position.Y, 0.489f, 0.511f);
    }

    // A hair's breadth (the engine's data is written directly) and a real move (through the engine's setters).
    [Theory]
    [InlineData(0.0005f)]
    [InlineData(0.5f)]
    public void A_written_pose_is_where_rays_find_the_body_at_once_and_it_still_rests(float shift)
    {
        var s = new PhysicsScene();
        s.Floor();
        var crate = s.Crate(new Vector3(0f, 0f, 0f));
        var rb = crate.GetComponent<RigidBody>()!;
        rb.FreezeRotation = true;
        // Without sleep the body goes on being simulated, so the 30 steps after the write really
        // test whether it rests at the new pose.
        rb.CanSleep = false;
        s.Run(50);
        // Returns the x where a ray towards +x meets the crate's near face. It syncs first because
        // the test calls it right after writing a pose, with no step in between.
        float Face()
        {
            s.World.SyncTransforms();
            Assert.True(s.World.Raycast(new Vector3(-3f, 0.5f, 0f), Vector3.UnitX, out var hit, 10f));
            return hit.Point.X;
        }
        float before = Face();
        crate.Transform.Position += new Vector3(shift, 0f, 0f);
        crate.Transform.Rotation = MathX.Yaw(0.2f);
        // The yaw of 0.2° hardly matters: the ray runs through the crate's centre line, where the
        // face moves from 0.5 to 0.5 ÷ cos 0.2° ≈ 0.500003 away, well inside four decimals.
        Assert.Equal(before + shift, Face(), 4);
        s.Run(30);
        Assert.Equal(before + shift, Face(), 3);
        Assert.InRange(crate.Transform.Position.Y, 0.489f, 0.511f);
    }

    // Turns about the capsule's own axis keep its box (the engine's data is written directly); tilts change it.
    [Theory]
    [InlineData(0f, 180f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, -37f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 120f, 20f)]
    public void A_turned_character_body_is_found_where_one_made_in_that_pose_is_and_it_still_stands(float x, float yaw, float z)
    {
        var turn = MathX.Euler(x, yaw, z);
        var middle = Vector3.Zero;
        // Casts towards the capsule from either side: fromX −5 looks along +x and 5 along −x. It
        // reads middle when called, so the value assigned further down is the one used.
        float Face(PhysicsScene s, float fromX)
        {
            s.World.SyncTransforms();
            Assert.True(s.World.Raycast(new Vector3(fromX, middle.Y, middle.Z), new Vector3(-MathF.Sign(fromX), 0f, 0f), out var hit, 10f));
            return hit.Point.X;
        }
        // The reference scene: this character gets its turn before the first sync, and no step is
        // run, so its surface shows where a body in that pose belongs.
        var made = new PhysicsScene();
        var still = made.Character(Vector3.Zero);
        still.Transform.Rotation = turn;
        still.GetComponent<Walker>()!.Hold = true;
        made.World.SyncTransforms();
        // Through the capsule's middle, wherever the pose put it.
        middle = still.GetComponent<CapsuleCollider>()!.Bounds.Center;
        var (left, right) = (Face(made, -5f), Face(made, 5f));

        var s = new PhysicsScene();
        s.Floor();
        var c = s.Character(Vector3.Zero);
        s.Run(25);
        // Standing for 25 steps can shift the character slightly, so the position is written back
        // to the origin to match the reference exactly. No step follows before the rays are cast.
        c.Transform.Position = Vector3.Zero;
        c.Transform.Rotation = turn;
        Assert.Equal(left, Face(s, -5f), 4);
        Assert.Equal(right, Face(s, 5f), 4);
        // A tilted capsule would not stay standing, so only the cases that turn about y go on to
        // the standing check.
        if (x != 0f || z != 0f) return;
        // Upright, it goes on standing on the floor where it was turned.
        s.Run(25);
        Assert.InRange(c.Transform.Position.Y, -0.011f, 0.011f);
        Assert.Equal(0f, c.Transform.Position.X, 3);
        // A quaternion and its negative describe the same turn, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, c.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_writing_its_position_pushes_a_dynamic_crate()
    {
        var s = new PhysicsScene();
        s.Floor(friction: 0.2f);
        var crate = s.Crate(new Vector3(3f, 0f, 0f));
        var pusher = s.Box("Pusher", new Vector3(1f, 0.5f, 0f), Vector3.One);
        pusher.AddComponent<RigidBody>().IsKinematic = true;
        s.Run(10);
        for (int i = 0; i < 100; i++)
        {
            // Each step moves the pusher 0.04, so 100 steps take it from x 1 to 5. The gap between
            // the facing sides is 2.5 − 1.5 = 1, which makes contact begin after about 25 steps.
            pusher.Transform.Position += new Vector3(0.04f, 0f, 0f);
            s.Run();
        }
        Assert.InRange(pusher.Transform.Position.X, 4.999f, 5.001f);
        // The pusher's front ends at 5.5, so a crate touching it has its centre at about 6; the
        // limit of 5.9 leaves a little room for overlap.
        Assert.True(crate.Transform.Position.X > 5.9f, $"crate at {crate.Transform.Position.X}");
        // The pusher went exactly where it was put: nothing pushes back on a kinematic body.
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 4);
    }

    [Fact]
    public void Kinematic_bodies_ignore_written_velocity_and_forces_and_switching_back_resumes_physics()
    {
        var s = new PhysicsScene();
        s.Floor();
        var crate = s.Crate(new Vector3(0f, 2f, 0f));
        var rb = crate.GetComponent<RigidBody>()!;
        rb.IsKinematic = true;
        rb.Velocity = new Vector3(5f, 0f, 0f);
        rb.AddForce(new Vector3(1000f, 0f, 0f));
        s.Run(20);
        // The comparison is exact: neither the written velocity, the force nor gravity may move
        // the body at all in 20 steps.
        Assert.Equal(new Vector3(0f, 2.5f, 0f), crate.Transform.Position);
        // Cleared before the switch so that the fall starts from rest and the speed below comes
        // from gravity alone.
        rb.Velocity = Vector3.Zero;
        rb.IsKinematic = false;
        s.Run(5);
        // Five steps are 0.1 s of falling, so the speed is −0.981.
        Assert.Equal(-9.81f * 0.1f, rb.Velocity.Y, 3);
        s.Run(60);
        Assert.InRange(crate.Transform.Position.Y, 0.489f, 0.511f);
    }

    [Fact]
    public void Turning_collisions_off_drops_the_contacts_a_resting_body_already_has()
    {
        var s = new PhysicsScene();
        s.Floor();
        var crate = s.Crate(new Vector3(0f, 0f, 0f));
        s.Run(50);
        Assert.InRange(crate.Transform.Position.Y, 0.489f, 0.511f);
        var rb = crate.GetComponent<RigidBody>()!;
        rb.DetectCollisions = false;
        s.Run(40);
        // In 40 steps (0.8 s) a free fall covers about 3.1, which takes the centre from 0.5 to
        // about −2.6.
        Assert.True(crate.Transform.Position.Y < -2f, $"still held at {crate.Transform.Position.Y}");
        // Switched back on, clear of the floor it fell through, it lands on the next one down.
        s.Box("Lower", new Vector3(0f, -20.5f, 0f), new Vector3(10f, 1f, 10f));
        rb.DetectCollisions = true;
        s.Run(150);
        // The lower box has its top at −20.5 + 0.5 = −20, so the crate's centre comes to rest at
        // −19.5.
        Assert.InRange(crate.Transform.Position.Y, -19.511f, -19.489f);
    }

    [Fact]
    public void A_body_switching_to_a_layer_that_ignores_the_one_below_falls_through_it()
    {
        var s = new PhysicsScene();
        var lying = s.Crate(new Vector3(0f, 0f, 0f), size: 1f, mass: 5f);
        lying.Layer = 8;
        var fixedBelow = s.Box("Stand", new Vector3(0f, -0.5f, 0f), new Vector3(1f, 1f, 1f), layer: 8);
        s.Run(50);
        Assert.InRange(lying.Transform.Position.Y, 0.489f, 0.511f);
        // The layer changes while the crate is lying on the stand, so the contact they already
        // share has to go as well. In 20 steps (0.4 s) it then falls about 0.8, from 0.5 to about
        // −0.3.
        lying.Layer = 9;
        s.Run(20);
        Assert.True(lying.Transform.Position.Y < 0f);
        _ = fixedBelow;
    }

    [Fact]
    public void Colliders_of_children_without_a_body_move_with_the_ancestor_s_body_and_scale_applies()
    {
        var s = new PhysicsScene();
        s.Floor();
        var cart = s.Runtime.CreateObject("Cart");
        cart.Transform.Position = new Vector3(0f, 3f, 0f);
        cart.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var rb = cart.AddComponent<RigidBody>();
        // The wheel hangs off to one side, at x 2 in world units, so a cart free to turn would tip
        // over instead of resting level.
        rb.FreezeRotation = true;
        var wheel = s.Runtime.CreateObject("Wheel", cart.Transform);
        wheel.Transform.LocalPosition = new Vector3(1f, -0.5f, 0f);
        var wc = wheel.AddComponent<SphereCollider>();
        wc.Radius = 0.25f;
        s.Run(100);
        // Scaled by 2: the wheel has radius 0.5 and sits 1 below the cart, so the cart rests at y 1.5.
        Assert.Same(rb, wc.AttachedRigidBody);
        Assert.InRange(cart.Transform.Position.Y, 1.489f, 1.511f);
        Assert.InRange(wheel.Transform.Position.Y, 0.489f, 0.511f);
        // The bounds are in world units: 2 × 0.25 × scale 2 = 1.
        Assert.Equal(1f, wc.Bounds.Size.X, 4);
        // Without the body the wheel is a static collider of its own.
        rb.Enabled = false;
        // The collider lets go of the body as soon as it is disabled, before another step is run.
        Assert.Null(wc.AttachedRigidBody);
        var hits = new RaycastHit[4];
        s.Run();
        // The ray starts 3 above the wheel's centre and is 3 long, so it meets the wheel's top at
        // 2.5 and stops 0.5 short of the floor. A count of 1 therefore means that the wheel was
        // found exactly once.
        Assert.Equal(1, s.World.RaycastAll(wheel.Transform.Position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, 3f, hits));
        Assert.Equal("Wheel", hits[0].Collider.Name);
    }

    /// <summary>
    /// Expected bounds for radius 0.3 and height 2: the height includes the end caps, so the size
    /// is 2 along the axis and 0.6 across it.
    /// </summary>
    public static TheoryData<int, Vector3> CapsuleAxes => new()
    {
        { 0, new Vector3(2f, 0.6f, 0.6f) },
        { 1, new Vector3(0.6f, 2f, 0.6f) },
        { 2, new Vector3(0.6f, 0.6f, 2f) },
    };

    [Theory]
    [MemberData(nameof(CapsuleAxes))]
    public void Capsule_bounds_lie_along_the_chosen_axis(int direction, Vector3 size)
    {
        var s = new PhysicsScene();
        var o = s.Runtime.CreateObject("Log");
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 2f;
        c.Direction = direction;
        c.Center = new Vector3(0f, 1f, 0f);
        var b = c.Bounds;
        Assert.True(Vector3.Distance(size, b.Size) < 1e-4f, $"{b.Size}");
        // The collider's centre is an offset from the object: (1, 2, 3) + (0, 1, 0) = (1, 3, 3).
        Assert.Equal(new Vector3(1f, 3f, 3f), b.Center);
        // A ray along the axis meets the end cap 1 from the centre.
        var axis = direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        // Starting 5 from the centre, the ray travels 5 − 1 = 4 to the cap. It is cast without a
        // step or a sync after the collider was set up.
        Assert.True(s.World.Raycast(b.Center + axis * 5f, -axis, out var hit, 10f));
        Assert.Equal(4f, hit.Distance, 2);
    }

    [Fact]
    public void A_collider_moved_under_a_body_or_out_from_under_it_changes_hands()
    {
        var s = new PhysicsScene();
        var cart = s.Runtime.CreateObject("Cart");
        cart.Transform.Position = new Vector3(0f, 5f, 0f);
        var rb = cart.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var board = s.Box("Board", new Vector3(3f, 5f, 0f), new Vector3(1f, 0.2f, 1f));
        var box = board.GetComponent<BoxCollider>()!;
        s.Run();
        Assert.Null(box.AttachedRigidBody);
        // Reparenting keeps the board's place in the world; the body takes the collider over by
        // the end of the next step.
        board.Transform.SetParent(cart.Transform);
        s.Run();
        Assert.Same(rb, box.AttachedRigidBody);
        rb.Velocity = new Vector3(0f, 0f, 2f);
        s.Run(10);
        // The board is carried by the cart's velocity: 2 × 0.2 s = 0.4.
        Assert.Equal(0.4f, board.Transform.Position.Z, 3);
        var hits = new RaycastHit[2];
        // A count of 1 at the new place shows that the collider moved along with the board and is
        // there only once.
        Assert.Equal(1, s.World.RaycastAll(new Vector3(3f, 8f, 0.4f), -Vector3.UnitY, 5f, hits));
        board.Transform.SetParent(null);
        s.Run(10);
        Assert.Null(box.AttachedRigidBody);
        // The cart keeps moving at 2 for these ten steps, so a board still tied to it would be at
        // about 0.8 by now.
        Assert.Equal(0.4f, board.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_kinematic_paddle_turned_by_writing_its_rotation_turns_in_the_world_and_sweeps_a_crate()
    {
        var s = new PhysicsScene();
        s.Floor(friction: 0.1f);
        var paddle = s.Box("Paddle", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 0.2f));
        paddle.AddComponent<RigidBody>().IsKinematic = true;
        var crate = s.Crate(new Vector3(1.5f, 0f, 0.6f), size: 0.5f);
        s.Run(5);
        // Yaw +2° per step: the paddle's +x end swings towards -z, the crate at +z is left alone, the one at -z is hit.
        var struck = s.Crate(new Vector3(1.5f, 0f, -0.6f), size: 0.5f);
        for (int i = 0; i < 45; i++)
        {
            paddle.Transform.Rotation = MathX.Yaw(2f * (i + 1));
            s.Run();
        }
        var hits = new RaycastHit[4];
        // After 45 × 2° = 90° the paddle's long side runs along z and its faces lie at x ±0.1. The
        // ray at z 1.5, which would have missed it before the turn, now hits at 3 − 0.1 = 2.9.
        int n = s.World.RaycastAll(new Vector3(-3f, 0.5f, 1.5f), Vector3.UnitX, 6f, hits);
        // Only the first n entries were filled by the cast, so the rest of the array is left out.
        Assert.Contains(hits.Take(n), h => h.Collider.Name == "Paddle" && MathF.Abs(h.Distance - 2.9f) < 0.01f);
        // Both crates are 0.5 in size, so their starting centres lie at y 0.25.
        Assert.True(Vector3.Distance(struck.Transform.Position, new Vector3(1.5f, 0.25f, -0.6f)) > 0.3f, "the struck crate did not move");
        Assert.True(Vector3.Distance(crate.Transform.Position, new Vector3(1.5f, 0.25f, 0.6f)) < 0.05f, "the crate behind moved");
    }
}
