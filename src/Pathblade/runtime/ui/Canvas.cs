
namespace Pathblade.Runtime.UI;

/// <summary>
/// The root of a screen-space UI: its object and descendants with a <see cref="UiRect"/> are laid out over the whole
/// screen and drawn on top of the world, canvases in ascending sort order, elements in hierarchy order.
/// Sizes and positions are in reference pixels: everything scales with the screen height over the reference height.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The screen height at which one UI unit is one pixel.</summary>
    public float ReferenceHeight = 720f;

    public int SortOrder;

    /// <summary>Screen pixels per UI unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
}
