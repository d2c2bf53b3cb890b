using Pathblade.Runtime;

namespace Pathblade.Combat;

/// <summary>
/// The hit-pause clock: freezes the game for a fraction of a real second when a blow lands. It runs on real time,
/// so the pause ends although game time stands still, and it owns only the runtime's hit-pause factor.
/// </summary>
public static class HitPauseManager
{
    static float _start;
    static float _duration;

    /// <summary>Freezes the game for the duration, starting after the delay (real seconds). The last call wins.</summary>
    public static void Pause(float duration, float delay)
    {
        _start = (float)RealTime() + delay;
        _duration = duration;
    }

    /// <summary>Called every frame by each motor and the camera: writes 0 inside the pause window, 1 outside.</summary>
    public static void Update()
    {
        var rt = GameRuntime.Current;
        if (rt == null) return;
        rt.Time.HitPauseFactor = IsInsideWindow((float)rt.Time.RealTime) ? 0f : 1f;
    }

    internal static bool IsInsideWindow(float now)
    {
        float elapsed = now - _start;
        return !(elapsed < 0f || elapsed > _duration || !(_duration > 0f));
    }

    static double RealTime() => GameRuntime.Current?.Time.RealTime ?? 0.0;

    internal static void Reset()
    {
        _start = 0f;
        _duration = 0f;
    }
}
