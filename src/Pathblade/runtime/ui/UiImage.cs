using Pathblade.Runtime.Rendering;

namespace Pathblade.Runtime.UI;

/// <summary>
/// A filled rectangle, tinted, optionally showing a picture or one of the game's pictograms stretched over it. Panels
/// and buttons round their corners, carry a border and stand on a darker edge ("raise") that a pressed button sinks into.
/// </summary>
public sealed class UiImage : Component
{
    public Rgba Color = Rgba.White;

    public Picture? Picture;

    /// <summary>Whether the image catches pointers (and counts as "pointer over UI").</summary>
    public bool BlocksPointer = true;

    /// <summary>A pictogram drawn in the rectangle instead of a plain fill, coloured by <see cref="Color"/>.</summary>
    public UiIconKind Icon;

    /// <summary>Corner radius in UI units; 0 is a sharp rectangle.</summary>
    public float CornerRadius;

    /// <summary>A border drawn inside the rectangle's edge; clear for none.</summary>
    public Rgba OutlineColor = Rgba.Clear;

    /// <summary>Border width in UI units.</summary>
    public float OutlineWidth;

    /// <summary>
    /// Height in UI units of the darker edge below the face: the face fills the rectangle less this much at the
    /// bottom, and a pressed button's face (with everything on it) moves down by it.
    /// </summary>
    public float Raise;

    /// <summary>Strength (0..1) of the light band across the top of the face.</summary>
    public float Gloss;
}
