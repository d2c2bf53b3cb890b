namespace Pathblade.Runtime;

/// <summary>
/// A soft round shadow drawn on the ground under a character, so its height above the floor reads at a glance.
/// The host finds the ground by casting down from the object; with nothing below, no shadow is drawn.
/// </summary>
public sealed class BlobShadow : Component
{
    public float Radius = 0.5f;

    /// <summary>Darkness at the centre, 0..1.</summary>
    public float Opacity = 0.45f;

    /// <summary>Farthest the ground may be below the object.</summary>
    public float MaxDistance = 20f;
}
