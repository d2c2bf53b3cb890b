using Pathblade.Runtime;

namespace Pathblade.Tests.Runtime;

public class FrameCapTests
{
    /// <summary>Feeds the cap the frames it watches before deciding, each of the given length.</summary>
    static FrameCap Watched(double rate, double frameSeconds)
    {
        var cap = new FrameCap(rate);
        for (int i = 0; i < FrameCap.IgnoredFrames + FrameCap.WatchedFrames; i++) cap.Watch(frameSeconds);
        Assert.True(cap.Decided);
        return cap;
    }

    [Theory]
    [InlineData(60, 1.0 / 700, true)]   // a virtual display ignoring vertical sync: hundreds of frames a second
    [InlineData(60, 1.0 / 60, false)]   // vertical sync holds the frames at the display's rate
    [InlineData(144, 1.0 / 60, false)]  // a slower machine: nothing to hold back
    [InlineData(60, 1.0 / 64, false)]   // a little fast is timing noise, not a missing vertical sync
    public void It_holds_frames_only_when_nothing_else_does(double rate, double frame, bool engaged)
    {
        var cap = Watched(rate, frame);
        Assert.Equal(engaged, cap.Engaged);
        // Not engaged, it never waits; engaged, the waits it asks for make up the rest of each interval.
        double now = 10.0;
        cap.WaitBeforeNextFrame(now);
        now += frame;
        double wait = cap.WaitBeforeNextFrame(now);
        Assert.Equal(engaged ? 1.0 / rate - frame : 0.0, wait, 6);
    }

    [Fact]
    public void The_first_frames_of_a_scene_are_not_taken_for_the_display_rate()
    {
        var cap = new FrameCap(60);
        // Loading frames are long; they are not counted, so the fast frames after them still show vsync is missing.
        for (int i = 0; i < FrameCap.IgnoredFrames; i++) cap.Watch(0.5);
        for (int i = 0; i < FrameCap.WatchedFrames - 1; i++) cap.Watch(0.001);
        Assert.False(cap.Decided);
        Assert.Equal(0.0, cap.WaitBeforeNextFrame(1.0));
        cap.Watch(0.001);
        Assert.True(cap.Engaged);
    }

    [Fact]
    public void Engaged_frames_begin_one_interval_apart_and_a_late_frame_starts_the_cadence_again()
    {
        var cap = new FrameCap(50);
        cap.Engage();
        const double interval = 0.02;
        double now = 100.0;
        Assert.Equal(0.0, cap.WaitBeforeNextFrame(now));
        // Frames of 5 ms: each waits out the rest of its 20 ms, so they begin at 100.02, 100.04, ...
        for (int i = 1; i <= 5; i++)
        {
            double start = 100.0 + i * interval;
            now = start - interval + 0.005;
            Assert.Equal(interval - 0.005, cap.WaitBeforeNextFrame(now), 9);
        }
        // A frame a little late (by 3 ms): no wait, and the next one is still due on the old beat.
        now = 100.0 + 6 * interval + 0.003;
        Assert.Equal(0.0, cap.WaitBeforeNextFrame(now));
        Assert.Equal(7 * interval - (now + 0.005 - 100.0), cap.WaitBeforeNextFrame(now + 0.005), 9);
        // A hitch of a quarter second: no rush of frames to catch up, the beat starts again from the late frame.
        now = 101.0;
        Assert.Equal(0.0, cap.WaitBeforeNextFrame(now));
        Assert.Equal(interval - 0.004, cap.WaitBeforeNextFrame(now + 0.004), 9);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-60.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_cap_needs_a_positive_rate(double rate) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameCap(rate));
}
