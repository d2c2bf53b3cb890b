using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Motor;

// Grabbing, swinging, climbing, jumping off and letting go of ropes built from the rope template.
public class RopeHangingTests
{
    static RigidBody[] Segments(SceneObject rope)
    {
        var list = new List<RigidBody>();
        for (var t = rope.Transform.GetChild(0); ; )
        {
            list.Add(t.Object.GetComponent<RigidBody>()!);
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).Object.GetComponent<RigidBody>() != null) next = t.GetChild(i);
            if (next == null) break;
            t = next;
        }
        return list.ToArray();
    }

    static Rope[] Grips(SceneObject rope)
    {
        var list = new List<Rope>();
        rope.GetComponentsInChildren(list);
        return list.ToArray();
    }

    static void Push(SceneObject rope, Vector3 v)
    {
        foreach (var s in Segments(rope)) s.Velocity = v;
    }

    [Fact]
    public void The_template_hangs_a_chain_of_grippable_segments_from_a_fixed_point()
    {
        var (world, hero, rope) = MotorFaultTests.HangingOnRope();
        var segments = Segments(rope);
        Assert.Equal(8, segments.Length);
        var grips = Grips(rope);
        Assert.Equal(8, grips.Length);
        Rope root = grips[0];
        foreach (var g in grips)
        {
            Assert.Same(root, g.Root);
            Assert.NotNull(g.Body);
        }
        // Still hanging straight: every segment calm, the rope above straight up.
        world.Frames(100);
        Assert.True(grips[^1].IsCalm);
        var o = grips[^1].OffsetToParent;
        Assert.True(new Vector2(o.X, o.Z).Length() < 0.05f, $"{o}");
        Assert.True(hero.IsHangingOnRope);
    }

    // (which rope the hero comes back to after jumping off, seconds later, grabbed?)
    [Theory]
    [InlineData("same", 0.1f, false)]
    [InlineData("same", 0.9f, false)]
    [InlineData("same", 1.2f, true)]
    [InlineData("other", 0.1f, true)]
    public void Jumping_off_ignores_that_rope_for_a_second_but_not_another(string which, float after, bool grabbed)
    {
        var (world, hero, rope) = MotorFaultTests.HangingOnRope();
        var other = world.Rt.Spawn(world.Rt.Content.GetTemplate("Rope"), new Vector3(3f, 5.6f, 0), Quaternion.Identity);
        world.Frames(30);
        var spot = hero.Transform.Position;
        hero.InputJump();
        world.Frames(2);
        Assert.False(hero.IsHangingOnRope);
        // Held in the air for a while, then put back into a rope's reach and held there.
        var body = hero.Object.GetComponent<RigidBody>()!;
        var at = which == "same" ? spot : spot + new Vector3(3f, 0, 0);
        int frames = (int)MathF.Round(after / MotorWorld.Frame);
        bool caught = false;
        for (int i = 0; i < frames + 3; i++)
        {
            var p = i < frames - 3 ? spot + new Vector3(-6f, 0, 0) : at;
            hero.Transform.Position = p;
            body.Velocity = Vector3.Zero;
            world.Step();
            if (i >= frames && hero.IsHangingOnRope) caught = true;
            if (i < frames - 3) Assert.False(hero.IsHangingOnRope);
        }
        Assert.Equal(grabbed, caught);
        if (grabbed) Assert.Same((which == "same" ? rope : other).GetComponentInChildren<Rope>(), hero._handGrabbedRope.Object!.Root);
    }

    [Fact]
    public void A_hard_swinging_rope_blocks_climbing_and_wears_the_climb_down()
    {
        var (world, hero, rope) = MotorFaultTests.HangingOnRope();
        // Swinging hard (kept so every frame), the climb command makes no headway.
        for (int i = 0; i < 30; i++)
        {
            Push(rope, new Vector3(3f, 0, 0));
            hero.InputClimb(1f);
            world.Step();
            Assert.Equal(0f, hero._ropeClimb);
        }
        // Climbing already, a hard swing takes the climb away bit by bit.
        hero._ropeClimb = 0.8f;
        float last = hero._ropeClimb;
        for (int i = 0; i < 30; i++)
        {
            Push(rope, new Vector3(3f, 0, 0));
            hero.InputClimb(1f);
            world.Step();
            Assert.True(hero._ropeClimb < last);
            last = hero._ropeClimb;
        }
        // Left alone, the same command calms the rope and then climbs it.
        for (int i = 0; i < 100 && !hero.IsRopeClimbing; i++)
        {
            hero.InputClimb(1f);
            world.Step();
        }
        Assert.True(hero.IsRopeClimbing);
    }

    // (climb input): a firm one damps the held segment and every segment above it; below, nothing changes.
    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, true)]
    [InlineData(0.3f, false)]
    public void A_firm_climb_command_calms_the_held_segment_and_those_above(float climb, bool calms)
    {
        float[] Speeds(float input)
        {
            var (world, hero, rope) = MotorFaultTests.HangingOnRope();
            Push(rope, new Vector3(2f, 0, 0));
            hero.InputClimb(input);
            world.Step();
            return Segments(rope).Select(s => new Vector2(s.Velocity.X, s.Velocity.Z).Length()).ToArray();
        }
        var (w, h, r) = MotorFaultTests.HangingOnRope();
        var heldBody = h._handGrabbedRope.Object!.Body;
        int held = Array.IndexOf(Segments(r), heldBody);
        Assert.True(held > 0);

        var calmed = Speeds(climb);
        var plain = Speeds(0f);
        for (int i = 0; i < calmed.Length; i++)
        {
            bool above = i <= held;
            if (calms && above) Assert.True(calmed[i] < plain[i] * 0.8f, $"segment {i}: {calmed[i]:F3} against {plain[i]:F3}");
            else Assert.Equal(plain[i], calmed[i], 3);
        }
    }

    // (the rope's speed at the jump): the speed taken along is the rope's, at most 10.
    [Theory]
    [InlineData(3f)]
    [InlineData(9.5f)]
    [InlineData(40f)]
    public void Jumping_off_takes_the_ropes_speed_along_up_to_ten(float speed)
    {
        var (world, hero, rope) = MotorFaultTests.HangingOnRope();
        var held = hero._handGrabbedRope.Object!;
        Push(rope, new Vector3(speed, 0, 0));
        hero.InputJump();
        world.Step();
        world.Step();
        Assert.False(hero.IsHangingOnRope);
        var taken = hero.Object.GetComponent<RigidBody>()!.Velocity - new Vector3(0, hero.Air.AirJumpStrength, 0);
        var rv = held.Velocity;
        var expected = rv.Length() > 10f ? Vector3.Normalize(rv) * 10f : rv;
        Assert.True(Vector3.Distance(expected, taken) < 0.01f, $"took {taken}, rope {rv}");
        Assert.True(taken.Length() <= 10.001f);
    }

    // (seconds hung so far, share of the gap to the grip closed in one 0.02 s frame): soft at first, full from 0.45 s.
    [Theory]
    [InlineData(0f, 0.06f)]
    [InlineData(0.2f, 0.30f)]
    [InlineData(0.45f, 0.60f)]
    [InlineData(0.9f, 0.60f)]
    public void The_body_is_drawn_in_softly_over_the_first_half_second(float hung, float share)
    {
        var (world, hero, _) = MotorFaultTests.HangingOnRope();
        var rest = hero.Transform.Position;
        hero.Transform.Position = rest - new Vector3(0, 0.5f, 0);
        hero._hangTimer = hung;
        world.Step();
        float closed = (hero.Transform.Position.Y - (rest.Y - 0.5f)) / 0.5f;
        Assert.InRange(closed, share - 0.02f, share + 0.02f);
    }

    [Fact]
    public void Moving_the_hold_to_another_segment_keeps_the_grab_point_in_the_world()
    {
        var (world, hero, rope) = MotorFaultTests.HangingOnRope();
        var held = hero._handGrabbedRope.Object!;
        var grab = held.Transform.TransformPoint(hero._handGrabbedRope.LastLocalPosition);
        var grips = Grips(rope);
        var next = grips[Array.IndexOf(grips, held) + 1];
        hero.takeHold(next);
        Assert.Same(next, hero._handGrabbedRope.Object);
        Assert.True(Vector3.Distance(grab, next.Transform.TransformPoint(hero._handGrabbedRope.LastLocalPosition)) < 1e-4f);

        // Climbing up over several segments, the grip slides along the rope and never jumps.
        var previous = grab;
        var segmentsHeld = new HashSet<Rope>();
        float worst = 0f;
        for (int i = 0; i < 150 && hero.IsHangingOnRope; i++)
        {
            hero.InputClimb(1f);
            world.Step();
            if (!hero.IsHangingOnRope) break;
            var b = hero._handGrabbedRope;
            var now = b.Object!.Transform.TransformPoint(b.LastLocalPosition);
            worst = MathF.Max(worst, Vector3.Distance(previous, now));
            previous = now;
            segmentsHeld.Add(b.Object);
        }
        Assert.True(segmentsHeld.Count >= 2, "climbed along one segment only");
        Assert.True(worst < 0.1f, $"the grip jumped {worst:F3}");
        Assert.True(previous.Y > grab.Y + 0.3f, "did not climb");
    }

    [Fact]
    public void Climbing_down_past_the_end_lets_go()
    {
        var (world, hero, rope) = MotorFaultTests.HangingOnRope();
        var root = hero._handGrabbedRope.Object!.Root;
        int frames = 0;
        while (hero.IsHangingOnRope && frames < 600)
        {
            hero.InputClimb(-1f);
            world.Step();
            frames++;
        }
        Assert.False(hero.IsHangingOnRope);
        Assert.Same(root, hero._freeTimedRope);
        for (int i = 0; i < 200 && !hero.IsGrounded; i++) world.Step();
        Assert.True(hero.IsGrounded);
    }

    // Up the rope the hands stop at its top, where it hangs from: they used to climb on into the air above it until
    // the whole body had left the top segment's reach, and the hero let go up there and fell.
    [Fact]
    public void Climbing_up_stops_at_the_top_of_the_rope_still_holding_it()
    {
        var (world, hero, rope) = MotorFaultTests.HangingOnRope();
        var top = Grips(rope)[0];
        float highest = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            hero.InputClimb(1f);
            world.Step();
            Assert.True(hero.IsHangingOnRope, $"let go after {i + 1} frames of climbing, the hands {hero.handPosition.Y - top.Top.Y:F2} above the top");
            highest = MathF.Max(highest, hero.handPosition.Y - top.Top.Y);
        }
        Assert.Same(top, hero._handGrabbedRope.Object);
        Assert.InRange(highest, -0.1f, 0.02f);
    }

    [Fact]
    public void The_movement_command_swings_the_rope_along_the_path()
    {
        var (world, hero, rope) = MotorFaultTests.HangingOnRope();
        float widest = 0f;
        for (int i = 0; i < 150; i++)
        {
            hero.InputMovement(i % 100 < 50 ? 1f : -1f);
            world.Step();
            widest = MathF.Max(widest, MathF.Abs(hero._ropeAngle));
            Assert.True(hero.IsHangingOnRope);
            Assert.True(MathF.Abs(hero.Transform.Position.Z) < 1e-3f, "left the path line");
        }
        Assert.True(widest > 15f, $"swung only {widest:F1}°");
    }

    /// <summary>Swings, climbs both ways, jumps across to the other rope and back: returns the bytes allocated.</summary>
    static long AllocatedOverRopeWork(MotorWorld world, CharacterMotor hero)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            int phase = i % 150;
            if (phase < 60) hero.InputMovement(phase / 20 % 2 == 0 ? 1f : -1f);
            else if (phase < 120) hero.InputClimb(phase < 90 ? 1f : -1f);
            else
            {
                // Across to the other rope, and back the next time.
                hero.InputMovement(i < 150 ? 1f : -1f);
                if (phase < 125) hero.InputJump();
            }
            world.Step();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Rope_work_with_the_limb_IK_allocates_nothing()
    {
        var (world, hero, _) = MotorFaultTests.HangingOnRope();
        world.Rt.Spawn(world.Rt.Content.GetTemplate("Rope"), new Vector3(1.2f, 5.6f, 0), Quaternion.Identity);
        world.Frames(20);
        var heroBody = hero.Object.GetComponent<RigidBody>()!;
        void BackOnTheFirstRope()
        {
            hero.Transform.Position = new Vector3(-0.3f, 2f, 0);
            heroBody.Velocity = Vector3.Zero;
            world.Frames(40);
            Assert.True(hero.IsHangingOnRope);
        }
        // Once through first: the physics' contact tables grow to the most contacts they will ever hold.
        AllocatedOverRopeWork(world, hero);
        BackOnTheFirstRope();
        AllocatedOverRopeWork(world, hero);
        BackOnTheFirstRope();
        var first = hero._handGrabbedRope.Object!.Root;
        Assert.Equal(0, AllocatedOverRopeWork(world, hero));
        // It swung, climbed and went across and back without touching the ground.
        Assert.True(hero.IsHangingOnRope || !hero.IsGrounded);
        Assert.Same(first, hero._handGrabbedRope.Object?.Root ?? first);
    }

    [Fact]
    public void Placed_elsewhere_a_hanging_hero_lets_go()
    {
        var (world, hero, _) = MotorFaultTests.HangingOnRope();
        hero.PlaceAt(new Vector3(6f, 0.05f, 0), Quaternion.Identity);
        world.Frames(30);
        Assert.False(hero.IsHangingOnRope);
        Assert.True(hero.IsGrounded);
        Assert.True(Vector3.Distance(new Vector3(6f, 0f, 0), hero.Transform.Position) < 0.1f, $"{hero.Transform.Position}");
    }
}
