/*
 * Calls the motor's commands directly and reads back its fields, without ever stepping the
 * runtime, so each assertion sees only what the call itself changed. The constructor creates the
 * runtime and Bare adds a motor to an empty object in it. As xUnit builds a new instance of the
 * class for each test case, no state passes from one case to the next. States that would normally
 * take frames to reach, such as a fall under way, are set by hand.
 */
using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Tests.Motor;

// Commands, queries, knock-downs and death on a bare motor: no physics needed.
public class MotorStateTests
{
    readonly GameRuntime rt;

    public MotorStateTests()
    {
        Log.ToConsole = false;
        rt = new GameRuntime();
    }

    CharacterMotor Bare()
    {
        var o = rt.CreateObject("Character");
        return o.AddComponent<CharacterMotor>();
    }

    [Fact]
    public void Settings_defaults_match_the_motors_own()
    {
        var m = Bare();
        var w = WalkSettings.Default();
        // The tuples compare number by number and without tolerance, so changing a default means
        // changing it here as well.
        Assert.Equal((5f, 10f, 20f, 7f, 0.1f, 0.05f), (w.Speed, w.Acceleration, w.Decceleration, w.TurnSpeed, w.ObstacleThreshold, w.PushThreshold));
        var d = DashSettings.Default();
        Assert.Equal((15f, new Vector2(200, 200), 0.35f), (d.Speed, d.Push, d.NoGravityTime));
        var s = SlopeSettings.Default();
        Assert.Equal((25f, 60f, 35f, 4f), (s.MinSlopeAngle, s.MaxSlopeAngle, s.MaxWalkAngle, s.SlideSpeed));
        var a = AirSettings.Default();
        Assert.Equal((4f, 5f, 5f, 10f, 10f, 20f, 0.2f), (a.Speed, a.Acceleration, a.Decceleration, a.GroundJumpStrength, a.AirJumpStrength, a.Gravity, a.GroundThreshold));
        var wall = WallSettings.Default();
        Assert.Equal((5f, 0.5f, 5f, 0.05f, 80f), (wall.JumpStrength, wall.JumpTime, wall.Gravity, wall.Threshold, wall.MinAngle));
        var c = ClimbingSettings.Default();
        Assert.Equal((0f, 40f, 2f, 10f, 1f), (c.EdgeHeight, c.SwingSpeed, c.RopeClimbSpeed, c.RopeJumpStrength, c.RopeIgnoreTime));
        Assert.Equal(2, IKSettings.Default().UpperBodyChain.Iterations);
        Assert.True(IKSettings.Default().LeftArmChain.IsEmpty);

        // A new motor must hold the same values as the Default methods, so a default changed in
        // only one of the two places fails here.
        Assert.Equal(w, m.Walk);
        Assert.Equal(d, m.Dash);
        Assert.Equal(s, m.Slope);
        Assert.Equal(a, m.Air);
        Assert.Equal(wall, m.Wall);
        Assert.Equal(c, m.Climbing);
    }

    [Fact]
    public void Creation_faces_the_walk_direction_and_anchors_the_line()
    {
        var o = rt.CreateObject("Character");
        // The position has to be set before the motor is added, because the motor takes its
        // _originalPosition on creation.
        o.Transform.Position = new Vector3(3, 1, 2);
        var m = o.AddComponent<CharacterMotor>();
        Assert.Equal(90f, m.bodyYaw, 3);
        Assert.Equal(new Vector3(3, 1, 2), m._originalPosition);
        Assert.Equal(90f, m.NextAngle);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), m.Forward) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), m.CameraRight) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), m.CameraLeft) < 1e-5f);
        m.Direction = CharacterDirection.Left;
        // Turning left negates the walk angle, and Forward follows at once, without a step.
        Assert.Equal(-90f, m.WalkAngle);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), m.Forward) < 1e-5f);
    }

    // (degrees between the body's yaw and the walk angle, direction strength)
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(90f, 1f)]
    [InlineData(135f, 0.5f)]
    [InlineData(180f, 0f)]
    [InlineData(-135f, 0.5f)]
    public void Direction_strength_is_full_to_90_degrees_and_falls_to_0_at_180(float off, float strength)
    {
        var m = Bare();
        m.Transform.Rotation = MathX.Yaw(m.WalkAngle + off);
        // Beyond 90 degrees the strength falls in a straight line: at 135 it is 1 - 45 / 90 = 0.5,
        // and the sign of the offset makes no difference.
        Assert.Equal(strength, m.directionStrength, 3);
        // Exactly half strength, at 135 degrees to either side, no longer counts as facing the
        // walk direction.
        Assert.Equal(strength > 0.5f, m.IsFacingWalkDirection);
    }

    [Fact]
    public void Knock_out_on_an_invincible_character_does_nothing()
    {
        var m = Bare();
        m._invincibilityTimer = 0.5f;
        m.KnockOut(true);
        Assert.False(m.IsFalling);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)] // a dead character never falls only for a while
    public void Knock_out_starts_a_fall(bool isTemporary, bool alive, bool temporary)
    {
        var m = Bare();
        m.IsAlive = alive;
        // Set beforehand to show that a lasting fall clears it, while a temporary one leaves it
        // on.
        m._isStandingUp = true;
        m.KnockOut(isTemporary);
        Assert.True(m.IsFalling);
        Assert.False(m._hasBeganFalling);
        Assert.Equal(temporary, m._isTemporaryFall);
        Assert.Equal(temporary, m._isStandingUp);
    }

    [Fact]
    public void A_second_knock_out_keeps_the_fall_running()
    {
        var m = Bare();
        m.KnockOut(true);
        // Pretends that the fall is already under way. The second knock-out must not start it
        // over, but it does turn the temporary fall into a lasting one.
        m._hasBeganFalling = true;
        m.KnockOut(false);
        Assert.True(m._hasBeganFalling);
        Assert.False(m._isTemporaryFall);
    }

    [Fact]
    public void Death_of_an_invincible_character_waits_for_its_fall()
    {
        var m = Bare();
        m._invincibilityTimer = 0.3f;
        m.Die();
        Assert.False(m.IsAlive);
        Assert.False(m.IsFalling);

        // The other order: death during a temporary fall makes the fall permanent, and a later
        // StandUp is then ignored.
        var n = Bare();
        n.KnockOut(true);
        n.Die();
        Assert.True(n.IsFalling);
        Assert.False(n._isTemporaryFall);
        n.StandUp();
        Assert.False(n._wantsToStandUp);
    }

    [Fact]
    public void Dashes_that_go_nowhere_are_ignored()
    {
        var m = Bare();
        m.PerformDash(0f, true);
        m.PerformDash(-1f, false);
        Assert.False(m.IsDashing);
        // A leftover hit from an earlier dash. Starting a new dash has to empty the list, as the
        // last assertion checks.
        m._dashHits.Add(m.Object);
        m.PerformDash(3f, true);
        Assert.True(m.IsDashing);
        // A new dash starts with both progress values at zero and keeps the distance and the
        // knock-down flag it was given.
        Assert.Equal((3f, 0f, 0f, true), (m._dashDistance, m._dashDelta, m._coveredDashDistance, m._doesDashCausesToFall));
        Assert.Empty(m._dashHits);
    }

    [Fact]
    public void The_hit_message_starts_a_reaction_unless_one_plays()
    {
        var m = Bare();
        m.Object.SendMessage("OnHit", new Vector3(1, 2, 3));
        Assert.True(m._wasJustHit);

        var busy = Bare();
        busy._isGettingHit = true;
        busy.Object.SendMessage("OnHit", 1f);
        // With a reaction already playing, the hit is dropped and not kept for later.
        Assert.False(busy._wasJustHit);

        var dying = Bare();
        dying.Object.SendMessage("Die");
        Assert.False(dying.IsAlive);
    }

    [Theory]
    [InlineData(0.99f, 0f)]    // c just above 0.99 reads as level
    [InlineData(0.9899f, 8.15f)]
    [InlineData(0.7071f, 45f)]
    [InlineData(0f, 90f)]
    public void Surface_angle_rounds_nearly_level_ground_to_level(float c, float degrees)
    {
        // Gives the normal a length of 1, so that its upward part c is the cosine of the slope:
        // 0.7071 stands for 45 degrees.
        float s = MathF.Sqrt(1 - c * c);
        var n = new Vector3(s, c, 0);
        // The first row would sit right on the limit, so a normal with about 0.995 upward takes
        // its place. Its true tilt is some 5.7 degrees, yet it must read as 0.
        if (c == 0.99f) n = Vector3.Normalize(new Vector3(0.1f, 0.995f, 0));
        Assert.InRange(CharacterMotor.surfaceAngle(n), degrees - 0.05f, degrees + 0.05f);
    }
}
