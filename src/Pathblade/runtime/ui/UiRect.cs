using System.Numerics;

namespace Pathblade.Runtime.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle. Anchors (0..1 of the parent, from its bottom left)
/// pin the element's corners; <see cref="Size"/> is added to the span between the anchors, so with equal anchors it is
/// the element's size. The pivot (0..1 of the element) sits at the anchors' point plus <see cref="Position"/>.
/// Lengths are in UI units (see <see cref="Canvas"/>).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    public Vector2 AnchorMax = new(0.5f, 0.5f);

    public Vector2 Pivot = new(0.5f, 0.5f);

    public Vector2 Position;

    public Vector2 Size = new(100f, 100f);

    /// <summary>Where the element is on the screen, from the last layout.</summary>
    public PixelRect ScreenRect { get; internal set; }

    /// <summary>Screen pixels per UI unit of its canvas, from the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Lays this element out inside its parent's rectangle (pixels) at the canvas scale.</summary>
    public static PixelRect Place(PixelRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, float scale)
    {
        var a0 = parent.Min + parent.Size * anchorMin;
        var a1 = parent.Min + parent.Size * anchorMax;
        var s = a1 - a0 + size * scale;
        var pivotAt = a0 + (a1 - a0) * pivot + position * scale;
        var min = pivotAt - s * pivot;
        return new PixelRect(min.X, min.Y, MathF.Max(0f, s.X), MathF.Max(0f, s.Y));
    }

    /// <summary>
    /// Moves the element so that its pivot lands on a screen pixel (from the bottom left), in the rectangle its parent
    /// lays it out in and at its canvas's scale, and updates its screen rectangle and those of everything it holds at
    /// once, so the move shows this frame rather than after the next layout. For graphics that follow a finger or a character on screen.
    /// </summary>
    public void MovePivotTo(Vector2 pixel)
    {
        LayoutParent(out var parent, out float scale);
        // On an upright screen an element with an upright layout is placed by that one, as the layout places it.
        var upright = Runtime.Ui.IsPortrait && GetComponent<UiPortrait>() is { Enabled: true } p ? p : null;
        var anchorMin = upright?.AnchorMin ?? AnchorMin;
        var anchorMax = upright?.AnchorMax ?? AnchorMax;
        var pivot = upright?.Pivot ?? Pivot;
        var a0 = parent.Min + parent.Size * anchorMin;
        var a1 = parent.Min + parent.Size * anchorMax;
        var position = (pixel - (a0 + (a1 - a0) * pivot)) / scale;
        if (upright != null) upright.Position = position;
        else Position = position;
        ScreenRect = Place(parent, anchorMin, anchorMax, pivot, position, upright?.Size ?? Size, scale);
        Scale = scale;
        Runtime.Ui.PlaceChildren(this);
    }

    /// <summary>
    /// The rectangle and scale the layout places this element in: the nearest enabled element above it, else its
    /// canvas's layout rectangle (the screen less any strip an advert banner keeps), else the whole screen.
    /// </summary>
    void LayoutParent(out PixelRect rect, out float scale)
    {
        var input = Runtime.Input;
        var screen = new PixelRect(0f, 0f, input.ScreenWidth, input.ScreenHeight);
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var o = t.Object;
            if (o.GetComponent<UiRect>() is { Enabled: true } r && r.Scale > 0f)
            {
                rect = r.ScreenRect;
                scale = r.Scale;
                return;
            }
            if (o.GetComponent<Canvas>() is { } canvas)
            {
                var laid = canvas.LayoutRect;
                rect = laid.Width > 0f && laid.Height > 0f ? laid : screen;
                scale = canvas.ScaleFor(input.ScreenWidth, input.ScreenHeight);
                return;
            }
        }
        rect = screen;
        scale = 1f;
    }
}
