using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;
using Pathblade.Scripting;

namespace Pathblade.Tests.Scripting;

public class CycleTests
{
    readonly ScriptScene s = new();

    Cycle Piece(CycleTarget goal, float forward, float outPause, float back, float homePause, float travel = 0f, float y = 0f)
    {
        var c = s.Add("Piece", new Vector3(0, y, 0)).AddComponent<Cycle>();
        c.Shift = new Vector3(0, 4, 0);
        c.Target = goal;
        c.ForwardDuration = forward;
        c.OutPauseDuration = outPause;
        c.BackwardDuration = back;
        c.HomePauseDuration = homePause;
        c.Travel = travel;
        return c;
    }

    [Theory]
    // (seconds, height): out in 1 s, 0.5 s out, back in 1 s, 0.5 s at home; 4 units on a smooth step
    [InlineData(0.26f, 0.6706f)] // a quarter of the way in time is a sixth of it in height: slow to start
    [InlineData(0.5f, 2f)]
    [InlineData(0.9f, 3.888f)] // slow to stop
    [InlineData(1.2f, 4f)]
    [InlineData(2f, 2f)]
    [InlineData(2.7f, 0f)]
    [InlineData(3.26f, 0.6706f)] // home again every 3 s
    [InlineData(6.5f, 2f)]
    [InlineData(30.26f, 0.6706f)] // ten rounds on, still on time
    public void A_loop_returns_home_every_three_seconds_on_a_smooth_step(float seconds, float height)
    {
        var c = Piece(CycleTarget.Loop, 1f, 0.5f, 1f, 0.5f);
        s.Step((int)MathF.Round(seconds / ScriptScene.Frame));
        Assert.Equal(height, c.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_long_frame_finishes_the_journey_and_weighs_the_pause_against_the_whole_frame()
    {
        var c = Piece(CycleTarget.Loop, 1f, 0.5f, 1f, 0.5f, travel: 0.9f);
        s.Step(1, 0.3f);
        // 0.1 s finished the journey; the pause then took the whole 0.3 s, not the 0.2 s left.
        Assert.Equal(Cycle.Step.outPause, c.CurrentStep);
        Assert.Equal(1f, c.Travel);
        Assert.Equal(0.6f, c.PauseSpent, 4);
        s.Step(1, 0.3f);
        Assert.Equal(Cycle.Step.back, c.CurrentStep);
        Assert.Equal(0.7f, c.Travel, 4);
    }

    [Fact]
    public void A_long_frame_can_finish_a_journey_and_a_pause_at_once()
    {
        var c = Piece(CycleTarget.Loop, 1f, 0.1f, 1f, 0.1f, travel: 0.95f, y: 10f);
        float start = c.Transform.Position.Y;
        s.Step(1, 0.3f);
        Assert.Equal(Cycle.Step.back, c.CurrentStep);
        Assert.Equal(0.7f, c.Travel, 4);
        Assert.Equal(start + 4f * (Cycle.Smooth(0.7f) - Cycle.Smooth(0.95f)), c.Transform.Position.Y, 4);
    }

    [Fact]
    public void Going_home_half_way_out_turns_back_at_once()
    {
        var c = Piece(CycleTarget.Out, 1f, 0f, 2f, 0f);
        s.Step(25);
        Assert.Equal(0.5f, c.Travel, 3);
        c.Target = CycleTarget.Home;
        s.Step();
        Assert.Equal(Cycle.Step.back, c.CurrentStep);
        Assert.Equal(0.49f, c.Travel, 3);
        s.Step(60);
        Assert.Equal(0f, c.Travel);
        Assert.Equal(0f, c.Transform.Position.Y, 3);
        // And out again from home, after the (empty) home pause, once the goal says so.
        c.Target = CycleTarget.Out;
        s.Step();
        Assert.Equal(Cycle.Step.forward, c.CurrentStep);
    }

    [Fact]
    public void Going_home_during_the_out_pause_lets_the_pause_finish()
    {
        var c = Piece(CycleTarget.Loop, 0.5f, 1f, 0.5f, 1f);
        s.Step(25 + 15); // out at 0.5 s, 0.3 s into the pause
        Assert.Equal(Cycle.Step.outPause, c.CurrentStep);
        c.Target = CycleTarget.Home;
        s.Step(30);
        Assert.Equal(Cycle.Step.outPause, c.CurrentStep);
        Assert.Equal(1f, c.Travel);
        s.Step(6);
        Assert.Equal(Cycle.Step.back, c.CurrentStep);
    }

    [Fact]
    public void The_goal_holds_the_piece_in_its_pause_and_a_spent_pause_ends_at_once_when_released()
    {
        var c = Piece(CycleTarget.Out, 0.2f, 0.5f, 0.2f, 0f);
        s.Step(100);
        Assert.Equal(Cycle.Step.outPause, c.CurrentStep);
        Assert.Equal(1f, c.PauseSpent);
        c.Target = CycleTarget.Loop;
        s.Step();
        Assert.Equal(Cycle.Step.back, c.CurrentStep);
        Assert.True(c.Travel < 1f);
    }

    [Fact]
    public void A_new_cycle_turns_back_on_its_first_frame_and_settles_at_home()
    {
        // Placed in the scene 60 % of the way out: home is below the placement.
        var c = s.Add("Gate", new Vector3(0, 10, 0)).AddComponent<Cycle>();
        c.Shift = new Vector3(0, 4, 0);
        c.Travel = 0.6f;
        s.Step();
        Assert.Equal(Cycle.Step.back, c.CurrentStep);
        s.Step(100);
        Assert.Equal(Cycle.Step.homePause, c.CurrentStep);
        Assert.Equal(10f - 4f * Cycle.Smooth(0.6f), c.Transform.Position.Y, 4);
    }

    [Fact]
    public void The_rotation_turns_by_the_same_smooth_share()
    {
        var c = Piece(CycleTarget.Out, 1f, 0f, 1f, 0f);
        c.Shift = Vector3.Zero;
        c.Rotation = new Vector3(0, 90, 0);
        s.Step(25);
        Assert.Equal(45f, c.Transform.EulerAngles.Y, 1);
        s.Step(50);
        Assert.Equal(90f, c.Transform.EulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(CycleTarget.Loop, 0.4f)] // no time in any phase: a loop stands still where it is
    [InlineData(CycleTarget.Out, 1f)] // a goal still jumps there at once
    [InlineData(CycleTarget.Home, 0f)]
    public void A_cycle_with_no_durations_at_all_never_spins_within_a_frame(CycleTarget goal, float travel)
    {
        var c = Piece(goal, 0f, 0f, 0f, 0f, travel: 0.4f);
        var step = goal == CycleTarget.Home ? Cycle.Step.homePause : goal == CycleTarget.Out ? Cycle.Step.outPause : Cycle.Step.forward;
        s.Step(5);
        Assert.Equal(travel, c.Travel);
        Assert.Equal(step, c.CurrentStep);
    }

    [Fact]
    public void Absurdly_short_durations_and_bad_numbers_still_end_the_frame()
    {
        var c = Piece(CycleTarget.Loop, 1e-30f, float.NaN, -1f, 0f, travel: float.NaN);
        s.Step(3);
        Assert.True(float.IsFinite(c.Transform.Position.Y));
        Assert.InRange(c.Travel, 0f, 1f);
    }

    [Fact]
    public void The_door_closes_three_seconds_after_the_first_touch_even_when_touched_again()
    {
        var door = Piece(CycleTarget.Home, 0.5f, 0f, 0.5f, 0f);
        var hero = s.Add("Hero", tag: "Player").AddComponent<BoxCollider>();
        var crate = s.Add("Crate").AddComponent<BoxCollider>();
        s.Step();
        door.OnTriggerEnter(crate);
        Assert.Equal(CycleTarget.Home, door.Target);

        double touched = s.Rt.Time.GameTime;
        door.OnTriggerEnter(hero);
        Assert.Equal(CycleTarget.Out, door.Target);
        s.Step(75); // 1.5 s
        door.OnTriggerEnter(hero);
        double closed = -1;
        for (int i = 0; i < 200 && closed < 0; i++)
        {
            s.Step();
            if (door.Target == CycleTarget.Home) closed = s.Rt.Time.GameTime;
        }
        Assert.Equal(3.0, closed - touched, 2);
        // The second touch's band closes it again at 4.5 s; meanwhile a script may open it, and that band shuts it.
        door.Target = CycleTarget.Out;
        s.Step(70);
        Assert.Equal(CycleTarget.Out, door.Target);
        s.Step(6);
        Assert.Equal(CycleTarget.Home, door.Target);
    }
}
