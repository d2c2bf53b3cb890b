
namespace Pathblade.Runtime.Rendering;

/// <summary>
/// A soft round shadow drawn on the ground under a character, so its height above the floor reads at a glance.
/// The host puts it on the highest top of the static geometry's bounds below the object (floors and platforms are
/// boxes); with nothing below within reach, no shadow is drawn.
/// </summary>
public sealed class BlobShadow : Component
{
    public float Radius = 0.5f;

    /// <summary>Darkness at the centre, 0..1.</summary>
    public float Opacity = 0.45f;

    /// <summary>Farthest the ground may be below the object.</summary>
    public float MaxDistance = 20f;
}
