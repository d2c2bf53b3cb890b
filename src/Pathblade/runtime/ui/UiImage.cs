using Pathblade.Runtime.Rendering;

namespace Pathblade.Runtime.UI;

/// <summary>A filled rectangle, tinted, optionally showing a picture stretched over it.</summary>
public sealed class UiImage : Component
{
    public Rgba Color = Rgba.White;

    public Picture? Picture;

    /// <summary>Whether the image catches pointers (and counts as "pointer over UI").</summary>
    public bool BlocksPointer = true;
}
