
namespace Pathblade.Runtime;

/// <summary>
/// The runtime's clocks. Game time runs at the effective time scale; real time never stops.
/// The effective scale is the hit-pause factor times the requested scale, so a hit pause and a paused panel
/// never cancel each other.
/// </summary>
public sealed class Clock
{
    /// <summary>Longest frame the simulation accepts; a longer hitch is cut to this.</summary>
    public const float MaxFrameTime = 1f / 3f;

    float requestedScale = 1f;
    float hitPauseFactor = 1f;
    // The hit-pause window, in real seconds since start-up.
    float hitPauseStart;
    float hitPauseDuration;

    internal Clock(float fixedDeltaTime) => FixedDeltaTime = fixedDeltaTime;

    /// <summary>Time of the current phase: the fixed step inside a physics step, the scaled frame time otherwise.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>This frame's scaled time.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>This frame's real time (clamped), unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The fixed physics step (a project setting).</summary>
    public float FixedDeltaTime { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// How far game time has run past the last physics step, as a share of a step: 0 right after one, towards 1 just
    /// before the next. Drawing places moving bodies this far between where their last step took them from and to.
    /// </summary>
    public float StepProgress { get; internal set; }

    /// <summary>Game seconds since start-up (scaled).</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since start-up; it goes on whatever the time scale.</summary>
    public double RealTime { get; private set; }

    /// <summary>Unscaled seconds since start-up, summed from the frames' clamped real times.</summary>
    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Reading gives the effective scale; writing sets the requested scale (panels, waits, volumes).</summary>
    public float TimeScale
    {
        get => requestedScale * hitPauseFactor;
        set => requestedScale = value < 0f ? 0f : value;
    }

    public float RequestedTimeScale => requestedScale;

    /// <summary>Written only by the hit-pause clock: 0 inside a pause window, 1 otherwise.</summary>
    public float HitPauseFactor
    {
        get => hitPauseFactor;
        set => hitPauseFactor = value < 0f ? 0f : value;
    }

    /// <summary>Opens a hit-pause window of the given real duration after the delay; the last call wins.</summary>
    public void StartHitPause(float duration, float delay)
    {
        hitPauseStart = (float)RealTime + delay;
        hitPauseDuration = duration;
    }

    /// <summary>Whether a real time lies inside the hit-pause window (a window of no positive length never does).</summary>
    public bool IsInsideHitPause(float realTime)
    {
        float elapsed = realTime - hitPauseStart;
        return !(elapsed < 0f || elapsed > hitPauseDuration || !(hitPauseDuration > 0f));
    }

    /// <summary>Writes the hit-pause factor for now: 0 inside the window, 1 outside.</summary>
    public void UpdateHitPause() => HitPauseFactor = IsInsideHitPause((float)RealTime) ? 0f : 1f;

    /// <summary>
    /// A new scene runs at normal speed: a panel's freeze or a hit pause belonged to the scene that went, and a scene
    /// without characters or a level camera (the menus) has nothing that would ever bring the scale back.
    /// </summary>
    internal void StartScene()
    {
        requestedScale = 1f;
        hitPauseFactor = 1f;
        hitPauseDuration = 0f;
    }

    internal void BeginFrame(float realFrameTime)
    {
        // A broken clock (a negative, NaN or infinite reading) gives a frame of no time, never a clock that reads infinity.
        if (realFrameTime < 0f || !float.IsFinite(realFrameTime)) realFrameTime = 0f;
        RealTime += realFrameTime;
        float clamped = realFrameTime > MaxFrameTime ? MaxFrameTime : realFrameTime;
        UnscaledDeltaTime = clamped;
        UnscaledTime += clamped;
        FrameDeltaTime = clamped * TimeScale;
        GameTime += FrameDeltaTime;
        FrameCount++;
    }
}
