using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.UI;

namespace Pathblade.Input;

/// <summary>Moves UI elements to screen pixels, for controls whose graphics follow a finger.</summary>
internal static class UiPlacement
{
    /// <summary>
    /// Sets the element's position so that its pivot lands on the pixel, and updates its screen rectangle at once so
    /// the move shows this frame rather than after the next layout.
    /// </summary>
    public static void MoveTo(GameRuntime runtime, UiRect r, Vector2 pixel)
    {
        var parent = parentRect(runtime, r.Transform);
        float scale = canvasScale(runtime, r.Transform);
        var a0 = parent.Min + parent.Size * r.AnchorMin;
        var a1 = parent.Min + parent.Size * r.AnchorMax;
        var anchorPoint = a0 + (a1 - a0) * r.Pivot;
        r.Position = (pixel - anchorPoint) / scale;
        r.ScreenRect = UiRect.Place(parent, r.AnchorMin, r.AnchorMax, r.Pivot, r.Position, r.Size, scale);
        r.Scale = scale;
    }

    /// <summary>The rectangle the element is laid out in: the nearest ancestor element's, else the whole screen.</summary>
    static PixelRect parentRect(GameRuntime runtime, Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p.Object.GetComponent<UiRect>() is { Enabled: true } ui) return ui.ScreenRect;
            if (p.Object.GetComponent<Canvas>() != null) break;
        }
        return new PixelRect(0f, 0f, runtime.Input.ScreenWidth, runtime.Input.ScreenHeight);
    }

    static float canvasScale(GameRuntime runtime, Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p.Object.GetComponent<Canvas>() is not { } canvas) continue;
            // The canvas's own rule, so a width limit (upright screens) moves the knob where the layout draws it.
            return canvas.ScaleFor(runtime.Input.ScreenWidth, runtime.Input.ScreenHeight);
        }
        return 1f;
    }
}
