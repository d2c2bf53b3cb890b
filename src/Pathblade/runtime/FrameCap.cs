namespace Pathblade.Runtime;

/// <summary>
/// Holds frames to a rate where the display's vertical sync does not (a virtual display, a driver that ignores it):
/// uncapped, the game would draw hundreds of frames a second on every core it can get. It first watches a few frames
/// with vertical sync asked for; only if they come clearly faster than the cap does it engage, and from then on it
/// says how long to wait before each next frame so that frames begin one interval apart. A frame that ran late is
/// not made up for by rushing the next ones: the cadence starts again from it.
/// </summary>
public sealed class FrameCap
{
    /// <summary>Frames not watched at the start (the scene loading, the first draws).</summary>
    public const int IgnoredFrames = 10;

    /// <summary>Frames watched to decide whether vertical sync holds them.</summary>
    public const int WatchedFrames = 30;

    /// <summary>Frames on average this much shorter than the cap's interval mean nothing is holding them.</summary>
    public const double FastShare = 0.9;

    int seen;
    double watchedSeconds;
    double nextStart = double.NaN;

    /// <param name="framesPerSecond">The cap: the display's refresh rate, or the game's setting.</param>
    public FrameCap(double framesPerSecond)
    {
        if (!(framesPerSecond > 0) || !double.IsFinite(framesPerSecond)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "A frame cap needs a positive rate.");
        FramesPerSecond = framesPerSecond;
        Interval = 1.0 / framesPerSecond;
    }

    public double FramesPerSecond { get; }

    /// <summary>Seconds from the start of one frame to the start of the next.</summary>
    public double Interval { get; }

    /// <summary>Whether frames are being held to the cap (once decided, for the rest of the run).</summary>
    public bool Engaged { get; private set; }

    /// <summary>Whether the watching is over, engaged or not.</summary>
    public bool Decided => seen >= IgnoredFrames + WatchedFrames || Engaged;

    /// <summary>Holds frames to the cap from now on, without watching (for when vertical sync is known to be off).</summary>
    public void Engage() => Engaged = true;

    /// <summary>Tells the length of a frame that just ended (seconds, as measured by the host).</summary>
    public void Watch(double frameSeconds)
    {
        if (Decided) return;
        seen++;
        if (seen <= IgnoredFrames) return;
        watchedSeconds += double.IsFinite(frameSeconds) && frameSeconds > 0 ? frameSeconds : 0;
        if (seen < IgnoredFrames + WatchedFrames) return;
        Engaged = watchedSeconds / WatchedFrames < Interval * FastShare;
    }

    /// <summary>
    /// At the end of a frame (now, in seconds of a steady clock), how long to wait before the next frame begins: 0
    /// when the cap is not engaged or the frame has used up its interval.
    /// </summary>
    public double WaitBeforeNextFrame(double now)
    {
        if (!Engaged || !double.IsFinite(now)) return 0;
        if (double.IsNaN(nextStart))
        {
            nextStart = now + Interval;
            return 0;
        }
        double wait = nextStart - now;
        if (wait > 0)
        {
            nextStart += Interval;
            return wait;
        }
        // Late: a little, and the cadence holds; by more than a frame, and it starts again from this one.
        nextStart = wait < -Interval ? now + Interval : nextStart + Interval;
        return 0;
    }
}
