/*
 * Checks routines and calls scheduled by name, both driven by GameRuntime.Step. Make gives each
 * test a fresh runtime with one Waiter, whose Events list records what ran and when. Steps have a
 * fixed length, so a test knows how much time has passed from the number of steps alone and never
 * waits on a real clock.
 */
using Pathblade.Runtime;

namespace Pathblade.Tests.Runtime;

public class RoutineTests
{
    public RoutineTests() => Log.ToConsole = false;

    static (GameRuntime rt, Waiter w) Make()
    {
        var rt = new GameRuntime();
        var w = rt.CreateObject("W").AddComponent<Waiter>();
        return (rt, w);
    }

    [Fact]
    public void A_game_time_wait_stretches_under_a_small_time_scale_and_a_real_time_wait_does_not()
    {
        var (rt, w) = Make();
        rt.Time.TimeScale = 0.25f;
        w.StartRoutine(w.GameWait(1f));
        w.StartRoutine(w.RealWait(1f));
        Assert.Equal(new[] { "before" }, w.Events); // ran up to its first wait before StartRoutine returned
        // 60 steps of 0.1 make 6 real seconds and, at scale 0.25, 1.5 game seconds, so both waits
        // of 1 have time to end.
        for (int i = 0; i < 60; i++) rt.Step(0.1f);
        Assert.Equal("real 1.00", w.Events[1]);                 // after 10 frames of real time
        Assert.Equal("game 1.00", w.Events[2]);                 // after 40 frames: 4 real seconds
        Assert.Equal(3, w.Events.Count);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_for_good()
    {
        var (rt, w) = Make();
        w.StartRoutine(w.Forever());
        rt.Step(0.02f);
        rt.Step(0.02f);
        w.Object.SetActive(false);
        rt.Step(0.02f);
        // Reactivating must not resume the routine: the step that follows would otherwise add a
        // fourth tick.
        w.Object.SetActive(true);
        rt.Step(0.02f);
        Assert.Equal(3, w.Events.Count); // the start and two frames
    }

    [Fact]
    public void Routines_start_by_name_nest_and_a_throwing_routine_ends_with_one_line()
    {
        using var log = Log.Capture();
        var (rt, w) = Make();
        Assert.NotNull(w.StartRoutine("Outer"));
        w.StartRoutine("Throws");
        // An unknown name gives null and a log line, not an exception.
        Assert.Null(w.StartRoutine("NoSuchRoutine"));
        rt.Step(0.02f);
        rt.Step(0.02f);
        // The first three come from the two StartRoutine calls, before any step; "outer end" needs
        // a step because Inner yields once.
        Assert.Equal(new[] { "outer start", "inner", "first", "outer end" }, w.Events);
        Assert.Single(log.Lines, l => l.Contains("Waiter on W failed in the routine Throws: InvalidOperationException: the routine broke"));
        Assert.Contains(log.Lines, l => l.Contains("has no routine named NoSuchRoutine"));
    }

    [Fact]
    public void A_call_scheduled_by_name_runs_once_after_its_delay_and_can_be_cancelled()
    {
        var (rt, w) = Make();
        w.Schedule("Later", 0.5f);
        // 30 steps of 0.02 pass 0.6 s, beyond the 0.5 s delay, so a call that ran twice or late
        // would show.
        for (int i = 0; i < 30; i++) rt.Step(0.02f);
        Assert.Equal(new[] { "later 0.50" }, w.Events);

        w.Schedule("Later", 0.1f);
        Assert.True(w.IsScheduled("Later"));
        w.CancelScheduled("Later");
        // Another 0.6 s, well past the cancelled 0.1 s delay; the one event left is from the first
        // call.
        for (int i = 0; i < 30; i++) rt.Step(0.02f);
        Assert.Single(w.Events);
    }

    [Fact]
    public void A_repeating_call_keeps_its_rhythm_until_its_object_is_destroyed()
    {
        var (rt, w) = Make();
        w.ScheduleRepeating("Later", 0.1f, 0.2f);
        for (int i = 0; i < 25; i++) rt.Step(0.02f); // 0.5 s: calls at 0.1, 0.3, 0.5
        Assert.Equal(3, w.Events.Count);
        rt.Destroy(w.Object);
        // Without the destroy, this half second would bring calls at 0.7 and 0.9.
        for (int i = 0; i < 25; i++) rt.Step(0.02f);
        Assert.Equal(3, w.Events.Count);
    }
}
