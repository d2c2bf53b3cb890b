/*
 * Steps a GameRuntime by hand with chosen frame lengths and checks which component calls come out,
 * in what order and how many. The order test compares the Journal that Recorder components write
 * to through the static Recorder.Shared, which the constructor sets and Dispose clears around each
 * test. The others count calls on Ticker components, or read the runtime's clock and captured log.
 */
using Pathblade.Runtime;

namespace Pathblade.Tests.Runtime;

public class FrameLoopTests : IDisposable
{
    readonly Journal journal = new();

    public FrameLoopTests()
    {
        Log.ToConsole = false;
        Recorder.Shared = journal;
    }

    public void Dispose() => Recorder.Shared = null;

    [Fact]
    public void Scene_load_creates_all_then_enables_then_runs_the_frame_phases_in_order()
    {
        var rt = TestRuntime.WithContent(("scenes/Order.json", """
            { "objects": [
                { "name": "A", "components": [ { "type": "Recorder" } ],
                  "children": [ { "name": "A1", "components": [ { "type": "Recorder" } ] } ] },
                { "name": "B", "active": false, "components": [ { "type": "Recorder" } ] },
                { "name": "C", "components": [ { "type": "Recorder" } ] }
            ] }
            """));
        Assert.True(rt.LoadSceneNow("Order"));
        // B is inactive, so it is created with the rest but gets no enable call until something
        // switches it on.
        Assert.Equal(new[] { "A.create", "A1.create", "B.create", "C.create", "A.enable", "A1.enable", "C.enable" }, journal.Calls);

        journal.Clear();
        rt.Step(0.02f);
        // Physics steps come before the first-frame calls, and only started components take part in them.
        Assert.Equal(new[]
        {
            "A.start", "A1.start", "C.start",
            "A.update", "A1.update", "C.update",
            "A.after", "A1.after", "C.after",
        }, journal.Calls);

        journal.Clear();
        rt.Find("B")!.SetActive(true);
        rt.Step(0.02f);
        // B has not had its start call when the physics step runs, so it misses that step and
        // joins from the update on. It also updates after C, although it stands before C in the
        // scene.
        Assert.Equal(new[] { "B.enable", "A.physics", "A1.physics", "C.physics", "B.start", "A.update", "A1.update", "C.update", "B.update" },
            journal.Calls.Where(c => !c.EndsWith(".after")).ToArray());
    }

    [Theory]
    [InlineData(1f, 0.02f, 50, 50)]
    [InlineData(0.5f, 0.02f, 50, 25)]
    [InlineData(0f, 0.02f, 50, 0)]
    [InlineData(1f, 0.05f, 20, 50)]
    [InlineData(1f, 1f, 3, 50)] // hitches are cut to a third of a second: 16 or 17 steps per frame
    public void Physics_steps_follow_scaled_time(float scale, float frameTime, int frames, int expectedSteps)
    {
        var rt = new GameRuntime();
        var t = rt.CreateObject("T").AddComponent<Ticker>();
        // A frame of no length spends the start call without giving any time to physics. Without
        // it the ticker would miss the first frame's steps, and this extra frame is why updates
        // and frame count come to frames + 1.
        rt.Step(0f); // start call
        rt.Time.TimeScale = scale;
        for (int i = 0; i < frames; i++) rt.Step(frameTime);
        // Steps are scaled time divided by a 0.02 s step: 50 frames of 0.02 s at half scale are
        // 0.5 s, so 25 steps, and 20 frames of 0.05 s are 1 s, so 50.
        Assert.Equal(expectedSteps, t.Steps);
        Assert.Equal(frames + 1, t.Updates);
        Assert.Equal(frames + 1, rt.Time.FrameCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_but_not_real_time()
    {
        var rt = new GameRuntime();
        rt.Time.TimeScale = 0f;
        for (int i = 0; i < 10; i++) rt.Step(0.1f);
        Assert.Equal(0, rt.Time.GameTime, 6);
        Assert.Equal(1.0, rt.Time.RealTime, 6);
        Assert.Equal(0f, rt.Time.FrameDeltaTime);
        Assert.Equal(0.1f, rt.Time.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void Hit_pause_factor_and_requested_scale_multiply()
    {
        var rt = new GameRuntime();
        rt.Time.TimeScale = 0.5f;
        rt.Time.HitPauseFactor = 0f;
        Assert.Equal(0f, rt.Time.TimeScale);
        rt.Time.HitPauseFactor = 1f; // the pause ends: the panel's small scale is still in force
        Assert.Equal(0.5f, rt.Time.TimeScale);
    }

    [Fact]
    public void A_failing_update_logs_one_line_and_the_frame_goes_on()
    {
        using var log = Log.Capture();
        var rt = new GameRuntime();
        rt.CreateObject("Broken").AddComponent<Exploder>();
        var t = rt.CreateObject("Fine").AddComponent<Ticker>();
        rt.Step(0.02f);
        rt.Step(0.02f);
        // Two frames show that a throwing component neither stops the ones after it nor is
        // dropped: it fails, and is logged, again in the second frame.
        Assert.Equal(2, t.Updates);
        Assert.Equal(2, t.Afters);
        var lines = log.Lines.Where(l => l.Contains("Exploder on Broken failed in its per-frame update")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("InvalidOperationException: boom", lines[0]);
    }

    sealed class Exploder : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_get_no_frame_calls()
    {
        var rt = new GameRuntime();
        var parent = rt.CreateObject("Parent");
        var child = rt.CreateObject("Child", parent.Transform);
        var t = child.AddComponent<Ticker>();
        rt.Step(0.02f);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        rt.Step(0.02f);
        parent.SetActive(true);
        t.Enabled = false;
        rt.Step(0.02f);
        t.Enabled = true;
        rt.Step(0.02f);
        // Of the four frames only the first and last count: in the second the parent is inactive,
        // in the third the component itself is disabled.
        Assert.Equal(2, t.Updates);
    }
}
