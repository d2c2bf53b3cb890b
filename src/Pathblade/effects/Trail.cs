using Pathblade.Runtime;

namespace Pathblade.Effects;

/// <summary>
/// The ribbon behind a blade or a speeding character. It fades towards the wanted visibility; the ribbon mesh
/// comes with the effects work, the show and hide switch is what the motor and the weapons drive.
/// </summary>
public sealed class Trail : Component
{
    public float Height = 1f;
    public float MaxTime = 0.2f;
    public float FadeSpeed = 10f;

    internal float _fade;
    internal float _fadeTarget;

    public bool IsShown => _fadeTarget > 0.5f;

    public void Show() => _fadeTarget = 1f;

    public void Hide() => _fadeTarget = 0f;
}
