/*
 * Checks the window in which a hit pause freezes the game. Pause and Update are static and take no
 * runtime, yet their effect is read from rt.Time, so each test builds its GameRuntime first.
 * Stepping advances real time, and the Update after it turns the window into a factor of 0 or 1.
 */
using Pathblade.Motor;
using Pathblade.Runtime;

namespace Pathblade.Tests.Motor;

public class HitPauseManagerTests
{
    // A pause asked for at real time 0: (duration, delay, real time now, frozen?)
    [Theory]
    [InlineData(0.1f, 0.05f, 0.00f, false)]
    [InlineData(0.1f, 0.05f, 0.04f, false)]
    [InlineData(0.1f, 0.05f, 0.06f, true)]
    [InlineData(0.1f, 0.05f, 0.14f, true)]
    [InlineData(0.1f, 0.05f, 0.16f, false)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 0.05f, 0.05f, false)]
    [InlineData(-1f, 0f, 0f, false)]
    public void The_window_lies_between_delay_and_delay_plus_duration(float duration, float delay, float now, bool frozen)
    {
        var rt = new GameRuntime(); // at real time 0
        HitPauseManager.Pause(duration, delay);
        // The time is passed in, so no stepping is needed: delay 0.05 and duration 0.1 give a
        // window from 0.05 to 0.15, while a duration of zero or less never opens one.
        Assert.Equal(frozen, rt.Time.IsInsideHitPause(now));
    }

    [Fact]
    public void The_factor_follows_real_time_and_leaves_the_requested_scale_alone()
    {
        var rt = new GameRuntime();
        rt.Time.TimeScale = 0.5f;
        HitPauseManager.Pause(0.1f, 0.05f);
        var factors = new List<float>();
        for (int frame = 0; frame < 12; frame++)
        {
            rt.Step(0.02f);
            HitPauseManager.Update();
            factors.Add(rt.Time.HitPauseFactor);
        }
        // Real times 0.02 … 0.24: frozen from 0.06 to 0.14 inclusive.
        Assert.Equal(new float[] { 1, 1, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1 }, factors);
        Assert.Equal(0.5f, rt.Time.RequestedTimeScale);
    }

    [Fact]
    public void A_second_pause_during_a_running_one_restarts_from_its_own_delay()
    {
        var rt = new GameRuntime();
        HitPauseManager.Pause(0.1f, 0f);
        rt.Step(0.05f);
        HitPauseManager.Update();
        Assert.Equal(0f, rt.Time.HitPauseFactor);

        HitPauseManager.Pause(0.1f, 0.05f);
        rt.Step(0.02f); // 0.07: the new window opens at 0.10
        HitPauseManager.Update();
        // 0.07 still lies in the first window, which ran to 0.10, so a factor of 1 proves that the
        // second call replaced it.
        Assert.Equal(1f, rt.Time.HitPauseFactor);
        rt.Step(0.1f); // 0.17: inside 0.10 … 0.20
        HitPauseManager.Update();
        Assert.Equal(0f, rt.Time.HitPauseFactor);
        rt.Step(0.05f); // 0.22: over
        HitPauseManager.Update();
        Assert.Equal(1f, rt.Time.HitPauseFactor);
    }

    [Fact]
    public void A_frozen_frame_has_no_game_time_but_real_time_goes_on()
    {
        var rt = new GameRuntime();
        HitPauseManager.Pause(1f, 0f);
        // Update has to run before the step, since the step uses the factor already set when it
        // works out the frame's game time.
        HitPauseManager.Update();
        double before = rt.Time.GameTime;
        rt.Step(0.02f);
        Assert.Equal(0f, rt.Time.FrameDeltaTime);
        Assert.Equal(before, rt.Time.GameTime);
        Assert.True(rt.Time.RealTime > 0.0);
    }
}
