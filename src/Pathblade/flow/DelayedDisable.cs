using Pathblade.Runtime;

namespace Pathblade.Flow;

/// <summary>
/// Hides its object a fixed time after it was enabled: short-lived effects and pop-ups that are shown again rather
/// than made again. Every enabling starts the full delay over.
/// </summary>
public sealed class DelayedDisable : Component
{
    /// <summary>Seconds of game time; never below 0.</summary>
    public float Delay = 1f;

    internal float _timer;

    protected internal override void OnCreate()
    {
        if (!(Delay >= 0f)) Delay = 0f;
    }

    protected internal override void OnEnable() => _timer = 0f;

    protected internal override void OnUpdate()
    {
        _timer += Time.FrameDeltaTime;
        if (_timer >= Delay) Object.SetActive(false);
    }
}
