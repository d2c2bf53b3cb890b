using System.Numerics;
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Tests.Motor;

// The path's turns and the line holding, on bare motors: no physics needed.
public class TurnTests
{
    readonly GameRuntime rt;
    readonly Turn turn;

    public TurnTests()
    {
        Log.ToConsole = false;
        rt = new GameRuntime();
        var t = rt.CreateObject("Turn");
        t.Transform.Position = new Vector3(10, 0, 0);
        turn = t.AddComponent<Turn>();
    }

    CharacterMotor Hero(Vector3 at, float angle = 90f)
    {
        var o = rt.CreateObject("Hero");
        o.Transform.Position = at;
        var m = o.AddComponent<CharacterMotor>();
        m.Angle = angle;
        return m;
    }

    [Fact]
    public void Arms_follow_the_turns_own_yaw()
    {
        Assert.Equal(-90f, turn.EnterAngle);
        Assert.Equal(180f, turn.ExitAngle);
        turn.Transform.Rotation = MathX.Yaw(90f);
        Assert.Equal(0f, turn.EnterAngle, 3);
        Assert.Equal(270f, turn.ExitAngle, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), turn.EnterDirection) < 1e-5f);
    }

    // Walking +x into the turn at x = 10 from the -x side: (x of the character, next angle, angle after the rule)
    [Theory]
    [InlineData(9.0f, 180f, 90f)]   // before the centre: only the pending angle
    [InlineData(10.0f, 180f, 90f)]  // exactly at the centre: not yet
    [InlineData(10.005f, 180f, 90f)] // r · w is 1 but the position barely moved: still counts as past
    [InlineData(10.5f, 180f, 180f)] // past the centre: the line turns
    public void Coming_in_along_the_enter_arm(float x, float next, float angle)
    {
        var m = Hero(new Vector3(x, 0, 0));
        turn.Guide(m);
        if (x > 10.001f)
        {
            Assert.Equal(180f, m.Angle);
            Assert.True(m.IsLastTurn(turn));
        }
        else Assert.Equal(angle, m.Angle);
        Assert.Equal(next, m.NextAngle);
    }

    [Fact]
    public void Taking_the_turn_re_anchors_the_line_on_the_turn()
    {
        var m = Hero(new Vector3(10.5f, 0, 0));
        turn.Guide(m);
        Assert.Equal(180f, m.Angle);
        // The new line runs along -z through the turn's position.
        m.Transform.Position = new Vector3(10.4f, 1.5f, -3f);
        m.applyPath();
        Assert.True(Vector3.Distance(new Vector3(10, 1.5f, -3f), m.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Walking_back_through_the_turn_pops_it_and_restores_the_first_line()
    {
        var m = Hero(new Vector3(10.5f, 0, 0));
        turn.Guide(m);
        Assert.Equal(180f, m.Angle);

        // Now on the exit arm (z < 0), facing back towards the turn.
        m.Direction = CharacterDirection.Left;
        m.Transform.Position = new Vector3(10, 0, -1f);
        turn.Guide(m);
        Assert.Equal(180f, m.Angle);
        Assert.Equal(90f, m.NextAngle);

        m.Transform.Position = new Vector3(10, 0, 0.5f);
        turn.Guide(m);
        Assert.Equal(90f, m.Angle);
        Assert.Equal(90f, m.NextAngle);
        Assert.False(m.IsLastTurn(turn));
        Assert.Empty(m._turns);
    }

    [Fact]
    public void Walking_outwards_along_an_arm_is_not_affected()
    {
        // On the enter arm heading away from the centre (-x), facing left on an Angle 90 line.
        var m = Hero(new Vector3(9f, 0, 0));
        m.Direction = CharacterDirection.Left;
        m.Transform.Rotation = MathX.Yaw(m.WalkAngle);
        turn.Guide(m);
        Assert.Equal(90f, m.Angle);
        Assert.Equal(90f, m.NextAngle);
        Assert.Empty(m._turns);
    }

    [Fact]
    public void Leaving_the_volume_before_the_centre_cancels_the_pending_angle()
    {
        var m = Hero(new Vector3(9f, 0, 0));
        turn.Guide(m);
        turn.Guide(m); // standing still inside keeps it
        Assert.Equal(180f, m.NextAngle);
        m.CancelNextAngle();
        Assert.Equal(90f, m.NextAngle);
    }

    [Fact]
    public void A_turn_already_taken_is_not_pushed_twice()
    {
        var m = Hero(new Vector3(10.5f, 0, 0));
        turn.Guide(m);
        m.InputTurn(turn, 180f);
        m.InputTurn(turn, 540f);
        Assert.Single(m._turns);
    }

    [Theory]
    [InlineData(-50f)]
    [InlineData(0f)]
    [InlineData(200f)]
    public void The_line_is_never_clamped(float along)
    {
        var m = Hero(new Vector3(0, 0, 0));
        m.Transform.Position = new Vector3(along, 2f, 0.7f);
        m.applyPath();
        Assert.True(Vector3.Distance(new Vector3(along, 2f, 0), m.Transform.Position) < 1e-3f);
    }

    // (starting yaw, direction, walk angle expected after turning; sign of the first step)
    [Theory]
    [InlineData(90f, CharacterDirection.Left, 1f)]    // 180° about to face left: yaw increases
    [InlineData(-90f, CharacterDirection.Right, -1f)]  // 180° about to face right: yaw decreases
    [InlineData(80f, CharacterDirection.Left, 1f)]    // 170° the short way down, but facing left turns up
    public void Almost_full_turnarounds_go_one_fixed_way(float startYaw, CharacterDirection direction, float sign)
    {
        var m = Hero(Vector3.Zero);
        m.Transform.Rotation = MathX.Yaw(startYaw);
        m.Direction = direction;
        float before = m.bodyYaw;
        m.applyTurn(0.02f);
        float step = MathX.DeltaAngle(before, m.bodyYaw);
        Assert.Equal(sign, MathF.Sign(step));
    }

    [Fact]
    public void The_body_approaches_the_walk_angle_at_turn_speed_times_speed_up()
    {
        var m = Hero(Vector3.Zero);
        m.Transform.Rotation = MathX.Yaw(0f);
        m.applyTurn(0.02f);
        Assert.Equal(90f * 0.14f, m.bodyYaw, 2);

        var fast = Hero(Vector3.Zero);
        fast.Transform.Rotation = MathX.Yaw(0f);
        fast.SpeedUp(2f, 3f);
        fast.applyTurn(0.02f);
        Assert.Equal(90f * 0.28f, fast.bodyYaw, 2);

        // Knocked down, the body keeps the yaw it fell with.
        fast.KnockOut(true);
        fast.applyTurn(0.02f);
        Assert.Equal(90f * 0.28f, fast.bodyYaw, 2);
    }
}
