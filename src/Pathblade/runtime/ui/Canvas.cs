
namespace Pathblade.Runtime.UI;

/// <summary>
/// The root of a screen-space UI: its object and descendants with a <see cref="UiRect"/> are laid out over the whole
/// screen and drawn on top of the world, canvases in ascending sort order, elements in hierarchy order.
/// Sizes and positions are in reference pixels: everything scales with the screen height over the reference height,
/// and, when a reference width is set, never so far that the screen is narrower than that width (upright phones).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The screen height at which one UI unit is one pixel.</summary>
    public float ReferenceHeight = 720f;

    /// <summary>The narrowest the canvas may be in UI units; 0 lets the height alone decide the scale.</summary>
    public float ReferenceWidth;

    public int SortOrder;

    /// <summary>
    /// Its elements along the top or bottom edge of the screen (an advert banner) own that strip: every canvas sorted
    /// below this one is laid out in the rest of the screen, so the strip never covers the game's own controls.
    /// </summary>
    public bool ReservesEdge;

    /// <summary>Screen pixels per UI unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>
    /// The rectangle its children are laid out in (pixels, y up), from the last layout: the whole screen, or the part
    /// of it that an edge-reserving canvas above (the banner) leaves free. Code that places children at screen points
    /// works in this rectangle.
    /// </summary>
    public PixelRect LayoutRect { get; internal set; }

    internal override void OnAttached() => Object.Runtime.Ui?.Track(this);

    /// <summary>Pixels per UI unit on a screen of this size.</summary>
    public float ScaleFor(float width, float height)
    {
        float s = ReferenceHeight > 0f ? height / ReferenceHeight : 1f;
        if (ReferenceWidth > 0f) s = MathF.Min(s, width / ReferenceWidth);
        return s > 0f ? s : 1f;
    }
}
