using Pathblade.Runtime;

namespace Pathblade.Motor;

/// <summary>
/// The game's door to the hit-pause window kept by the runtime's clock: weapons start a pause, every motor and the
/// camera bring the clock's factor up to date once a frame.
/// </summary>
public static class HitPauseManager
{
    /// <summary>Freezes the game for the duration, starting after the delay (real seconds). The last call wins.</summary>
    public static void Pause(float duration, float delay) => GameRuntime.Current?.Time.StartHitPause(duration, delay);

    /// <summary>Writes 0 into the hit-pause factor inside the pause window, 1 outside.</summary>
    public static void Update() => GameRuntime.Current?.Time.UpdateHitPause();
}
