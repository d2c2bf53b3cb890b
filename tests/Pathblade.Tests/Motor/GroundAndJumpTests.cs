using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;

namespace Pathblade.Tests.Motor;

// Ground sensing, gravity, slopes, jumps, the dash and landings, in a physical world.
public class GroundAndJumpTests
{
    readonly MotorWorld world = new();

    /// <summary>
    /// Brings a character into a situation in a real scene, through commands only; the next frame's physics step is
    /// the one watched. Returns the character and its watcher.
    /// </summary>
    (CharacterMotor, VerticalSpeed) Situation(string situation)
    {
        bool onGround = situation is "settled" or "walking" or "just landed" or "dashing on the ground" or "just jumped"
            or "dead on the ground";
        if (onGround) world.Ground();
        var hero = world.Character("Hero", new Vector3(0, situation == "just landed" ? 1f : onGround ? 0.05f : 20f, 0));
        var vertical = hero.Object.AddComponent<VerticalSpeed>();
        world.Settle(onGround ? 60 : 5);
        switch (situation)
        {
            case "walking":
                world.Frames(10, _ => hero.InputMovement(1f));
                hero.InputMovement(1f);
                break;
            case "just landed":
                Assert.True(hero.IsGrounded);
                world.Frames(60);
                // Lifted half a unit and dropped: the watched step is the first one after touching down.
                hero.Transform.Position += new Vector3(0, 0.5f, 0);
                for (int i = 0; i < 50 && !hero.IsGrounded; i++) world.Step();
                for (int i = 0; i < 50 && hero.IsGrounded; i++) world.Step();
                for (int i = 0; i < 50 && !hero.IsGrounded; i++) world.Step();
                break;
            case "dashing on the ground":
                world.Frames(10, _ => hero.InputMovement(1f));
                hero.InputMovement(1f);
                hero.PerformDash(3f, false);
                world.Step();
                break;
            case "just jumped":
                world.Frames(10, _ => hero.InputMovement(1f));
                hero.InputMovement(1f);
                hero.InputJump();
                world.Step();   // latched
                hero.InputMovement(1f);
                world.Step();   // taken: the next physics step is the first of the jump
                hero.InputMovement(1f);
                break;
            case "hovering after a dash in the air":
                hero.PerformDash(3f, false);
                for (int i = 0; i < 20 && hero.IsDashing; i++) world.Step();
                break;
            case "dashing in the air":
                hero.PerformDash(3f, false);
                world.Frames(3);
                break;
            case "dead on the ground":
            case "dead in the air":
                hero.Die();
                world.Frames(onGround ? 60 : 3);
                break;
        }
        return (hero, vertical);
    }

    // (situation, gravity multiple: the vertical speed the motor takes away in one physics step, in g × step time)
    [Theory]
    [InlineData("settled", 0f)]                           // standing still on level ground: none at all
    [InlineData("walking", 2f)]                           // pressed onto the ground twice over
    [InlineData("just landed", 2f)]
    [InlineData("dashing on the ground", 10f)]
    [InlineData("just jumped", 1f)]                       // rising off the ground: plain gravity
    [InlineData("airborne", 1f)]
    [InlineData("hovering after a dash in the air", 0f)]
    [InlineData("dashing in the air", 1f)]                // gravity goes on under the dash
    [InlineData("dead on the ground", 1f)]                // the dead fall at plain gravity wherever they are
    [InlineData("dead in the air", 1f)]
    public void Gravity_by_situation(string situation, float multiple)
    {
        var (hero, vertical) = Situation(situation);
        vertical.Watched = false;
        hero.InputMovement(situation is "walking" or "dashing on the ground" or "just jumped" ? 1f : 0f);
        world.Step();
        Assert.True(vertical.Watched, "no physics step was watched");
        // A dash step writes the whole velocity, level along the facing; the rest keep the vertical speed they had.
        float from = hero.IsDashing ? 0f : vertical.Entering;
        Assert.Equal(from - hero.Air.Gravity * MotorWorld.Frame * multiple, vertical.Written, 4);
    }

    // (situation, whether the body predicts its contacts in the watched step)
    [Theory]
    [InlineData("settled", false)]                        // on level ground it needs none
    [InlineData("walking", false)]
    [InlineData("dashing on the ground", true)]           // fast moves, the air and knock-downs have it
    [InlineData("just jumped", true)]
    [InlineData("airborne", true)]
    [InlineData("dashing in the air", true)]
    [InlineData("dead on the ground", true)]
    public void Contact_prediction_by_situation(string situation, bool predicts)
    {
        var (hero, _) = Situation(situation);
        hero.InputMovement(situation is "walking" or "dashing on the ground" or "just jumped" ? 1f : 0f);
        world.Step();
        Assert.Equal(predicts, hero._body!.ContinuousCollision);
    }

    [Fact]
    public void Walking_onto_a_slope_predicts_contacts_and_a_long_fall_lands_without_sinking()
    {
        world.Ground();
        world.Ramp("Slope", 1f, 0f, 1f + 2f / MathF.Tan(30f * MathX.Deg2Rad), 2f);
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Settle(10);
        bool predictedOnSlope = false;
        world.Frames(40, _ =>
        {
            hero.InputMovement(1f);
            if (hero.IsGrounded && !hero._isOnLevelGround) predictedOnSlope |= hero._body!.ContinuousCollision;
        });
        Assert.True(predictedOnSlope);

        var faller = world.Character("Faller", new Vector3(-10f, 12f, 0));
        float lowest = float.MaxValue;
        world.Frames(150, _ => lowest = MathF.Min(lowest, faller.Transform.Position.Y));
        Assert.True(faller.IsGrounded);
        Assert.False(faller._body!.ContinuousCollision);
        // Resting contacts sit up to a centimetre deep, and the press onto the ground after landing may push a few
        // millimetres further for a step; without prediction a fall from 12 units would sink several centimetres.
        Assert.True(lowest > -0.015f, $"sank to {lowest}");
    }

    [Fact]
    public void Standing_settled_on_level_ground_the_character_neither_sinks_nor_drifts()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Settle(60);
        var before = hero.Transform.Position;
        world.Frames(100);
        Assert.True(hero.IsGrounded);
        Assert.True(hero.IsOnWalkableSurface);
        Assert.True(Vector3.Distance(before, hero.Transform.Position) < 0.01f, $"{before} -> {hero.Transform.Position}");
    }

    [Fact]
    public void Landing_on_a_live_characters_head_walks_off_it_in_the_facing_direction()
    {
        world.Ground();
        var enemy = world.Character("Enemy", new Vector3(0, 0.05f, 0), "Enemy");
        var hero = world.Character("Hero", new Vector3(0.1f, 2.2f, 0), direction: CharacterDirection.Left);
        world.Settle(20);
        Assert.True(hero.Transform.Position.Y > 1.5f, "the hero came to rest on the enemy's head");
        world.Frames(60);
        Assert.True(hero.Transform.Position.X < -0.4f, $"still on the head at {hero.Transform.Position}");
        Assert.True(hero.Transform.Position.Y < 0.2f);
        Assert.True(hero.IsGrounded);
    }

    [Fact]
    public void On_a_45_degree_slope_facing_downhill_slides_and_facing_uphill_decays()
    {
        // The slope falls towards +x from (0, 3) to (3, 0).
        world.Ground();
        world.Ramp("Slope", -0.2f, 3.2f, 3.2f, -0.2f);
        world.Box("Top", new Vector3(-3, 1.5f, 0), new Vector3(6, 3, 3));
        var hero = world.Character("Hero", new Vector3(-1f, 3.05f, 0));
        var messages = hero.Object.AddComponent<MotorMessages>();
        world.Settle(20);
        int slid = 0;
        world.Frames(60, _ =>
        {
            hero.InputMovement(1f);
            if (hero._isSliding && hero.IsOnSlope) slid++;
        });
        // Most of the way down the 3-unit slope counts as a slide.
        Assert.True(slid >= 10, $"slid for {slid} frames");
        Assert.NotEmpty(messages.Slides);
        Assert.True(hero.Transform.Position.X > 3f);

        // Uphill: not walkable, the command does nothing and the speed along the path decays.
        var climber = world.Character("Climber", new Vector3(2.2f, 0.9f, 0), direction: CharacterDirection.Left);
        climber.Transform.Rotation = MathX.Yaw(-90f);
        for (int i = 0; i < 20 && !climber.IsGrounded; i++) world.Step();
        climber._body!.Velocity = new Vector3(-3f, 0, 0);
        float speed = 3f;
        for (int i = 0; i < 3; i++)
        {
            climber.InputMovement(-1f);
            world.Step();
            Assert.True(climber.IsGrounded);
            Assert.False(climber.IsOnWalkableSurface);
            Assert.False(climber._isSliding);
            float now = -climber._body.Velocity.X;
            Assert.True(now < speed * 0.75f, $"frame {i}: {now} after {speed}");
            speed = now;
        }
        // Then the slope wins and the character is pushed back down.
        world.Frames(10, _ => climber.InputMovement(-1f));
        Assert.True(climber._body.Velocity.X > 0f);
    }

    [Fact]
    public void A_30_degree_slope_is_walkable_uphill()
    {
        world.Ground();
        world.Ramp("Slope", 1f, 0f, 1f + 2f / MathF.Tan(30f * MathX.Deg2Rad), 2f);
        world.Box("Top", new Vector3(7.47f, 1, 0), new Vector3(6, 2, 3));
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Settle(10);
        bool walkableAllTheWay = true, onTop = false;
        world.Frames(150, _ =>
        {
            hero.InputMovement(1f);
            if (hero.IsGrounded) walkableAllTheWay &= hero.IsOnWalkableSurface;
            onTop |= hero.IsGrounded && hero.Transform.Position.Y > 1.95f;
        });
        Assert.True(walkableAllTheWay);
        Assert.True(onTop);
    }

    [Fact]
    public void Jumps_set_10_then_10_and_a_third_press_in_the_air_does_nothing()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        world.Settle();
        var speeds = new List<float>();
        for (int press = 0; press < 3; press++)
        {
            hero.InputJump();
            world.Step();   // latched
            float before = hero._body!.Velocity.Y;
            world.Step();   // taken
            float after = hero._body.Velocity.Y;
            speeds.Add(after - before > 1f ? after : float.NaN);
            world.Frames(14);
        }
        Assert.InRange(speeds[0], 9.5f, 10f);
        Assert.InRange(speeds[1], 9.5f, 10f);
        Assert.True(float.IsNaN(speeds[2]), $"third press gave {speeds[2]}");
        Assert.False(hero._canDoSecondJump);
    }

    [Fact]
    public void A_dash_of_3_at_speed_15_takes_10_steps_of_a_smooth_step()
    {
        var hero = world.Character("Hero", new Vector3(0, 5, 0));
        hero._body!.Velocity = Vector3.Zero;
        hero.PerformDash(3f, false);
        var speeds = new List<float>();
        while (hero.IsDashing && speeds.Count < 20)
        {
            hero.PerformPixedUpdate(0.02f);
            speeds.Add(hero._body.Velocity.X);
        }
        Assert.Equal(10, speeds.Count);
        Assert.Equal(0f, speeds[0]);
        static float S(float t) => t * t * (3 - 2 * t);
        Assert.Equal(3f * S(0.9f), hero._coveredDashDistance, 4);
        Assert.Equal(3f * S(0.9f), speeds.Sum() * 0.02f, 3);
        // Slow at both ends, fastest in the middle.
        Assert.True(speeds[5] > speeds[1] && speeds[5] > speeds[9]);
        Assert.Equal(0.35f, hero._postDashGravityTimer);
    }

    [Fact]
    public void A_zero_step_leaves_the_dash_velocity_alone()
    {
        var hero = world.Character("Hero", new Vector3(0, 5, 0));
        hero._body!.Velocity = new Vector3(0, 1, 2);
        hero.PerformDash(3f, false);
        hero.PerformPixedUpdate(0f);
        Assert.Equal(new Vector3(0, 1, 2), hero._body.Velocity);
    }

    [Fact]
    public void A_knocking_dash_strikes_each_thing_once_and_only_on_its_own_layer()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 0.05f, 0));
        var foe = world.Character("Foe", new Vector3(0.6f, 0.05f, 0), "Enemy", direction: CharacterDirection.Left);
        var fallen = world.Character("Fallen", new Vector3(-0.6f, 0.05f, 0), "Enemy");
        var crate = world.Box("Crate", new Vector3(0, 0.5f, 0.6f), new Vector3(0.4f, 1, 0.4f));
        crate.AddComponent<RigidBody>();
        world.Settle(5);
        fallen.KnockOut(false);
        world.Step();
        Assert.Equal(CharacterMotor.FallenLayer, fallen.Object.Layer);
        hero.PerformDash(3f, true);
        hero.applyMovement(0.02f);
        Assert.True(foe.IsFalling);
        Assert.Contains(foe.Object, hero._dashHits);
        Assert.DoesNotContain(fallen.Object, hero._dashHits);
        Assert.DoesNotContain(crate, hero._dashHits);
        int hits = hero._dashHits.Count;

        // Struck once: a second sweep over it (even once it could fall again) leaves it be.
        foe._isFalling = false;
        hero.applyMovement(0.02f);
        Assert.False(foe.IsFalling);
        Assert.Equal(hits, hero._dashHits.Count);
    }

    [Fact]
    public void Landing_reports_the_downward_speed_once_and_not_again_within_a_fifth_of_a_second()
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0, 2f, 0));
        var messages = hero.Object.AddComponent<MotorMessages>();
        for (int i = 0; i < 60 && messages.Lands.Count == 0; i++) world.Step();
        Assert.Single(messages.Lands);
        Assert.True(messages.Lands[0] > 3f, $"landing speed {messages.Lands[0]}");
        world.Frames(20);
        Assert.Single(messages.Lands);

        // Lifted off and put down again within 0.2 s of a landing: no second report; later, one.
        hero._isGrounded = false;
        world.Step();
        Assert.Equal(2, messages.Lands.Count);
        hero._isGrounded = false;
        world.Frames(5);
        Assert.Equal(2, messages.Lands.Count);
        world.Frames(7);
        hero._isGrounded = false;
        world.Step();
        Assert.Equal(3, messages.Lands.Count);
    }

    // A pushable block at chest height only, so the low obstacle probe misses it and the chest-high one (the ray
    // the push probe shares) finds it: within the push reach it is pushed, beyond it only an obstacle.
    [Theory]
    [InlineData(0.22f, true, true)]      // the capsule's radius and 2 cm: within both reaches
    [InlineData(0.28f, true, false)]     // past the push reach (radius + 5 cm), within the obstacle reach (+ 10 cm)
    [InlineData(0.34f, false, false)]
    public void A_chest_high_block_is_an_obstacle_and_a_pushable_by_its_distance(float gap, bool blocked, bool pushing)
    {
        world.Ground();
        var hero = world.Character("Hero", new Vector3(0f, 0.05f, 0));
        world.Settle(10);
        float face = hero.Transform.Position.X + gap;
        world.Box("Beam", new Vector3(face + 0.5f, 0.8f, 0), new Vector3(1f, 0.3f, 3f), tag: "Pushable");
        world.Step();
        Assert.Equal(blocked, hero.IsBlocked);
        Assert.Equal(pushing, hero.IsPushing);
    }

    [Fact]
    public void Obstacles_and_pushables_ahead_are_sensed_but_characters_are_not_obstacles()
    {
        world.Ground();
        var crate = world.Box("Crate", new Vector3(1.3f, 0.5f, 0), Vector3.One, tag: "Pushable");
        var hero = world.Character("Hero", new Vector3(0.58f, 0.05f, 0));
        world.Settle(10);
        Assert.True(hero.IsBlocked);
        Assert.Same(crate, hero.Obstacle);
        Assert.True(hero.IsPushing);

        var other = world.Character("Other", new Vector3(-5f, 0.05f, 0));
        world.Character("Friend", new Vector3(-4.58f, 0.05f, 0));
        world.Settle(5);
        Assert.False(other.IsBlocked);
    }
}
