using System.Numerics;

namespace Pathblade.Runtime.UI;

/// <summary>Where a developer overlay (the F3 figures) goes: along the screen's edges, at the first place no HUD element covers.</summary>
public static class OverlaySpot
{
    // Top centre, top right, top left, bottom centre, bottom right, bottom left: as fractions of the free room.
    static readonly Vector2[] spots = { new(0.5f, 1f), new(1f, 1f), new(0f, 1f), new(0.5f, 0f), new(1f, 0f), new(0f, 0f) };

    /// <summary>
    /// A rectangle of the size (pixels, y up) a margin in from the screen's edge that overlaps no drawn element,
    /// else the one that overlaps least. Rectangles covering half the screen or more (canvases, backgrounds) do not count.
    /// </summary>
    public static PixelRect Find(IReadOnlyList<UiRect> drawn, float screenWidth, float screenHeight, Vector2 size, float margin)
    {
        var best = default(PixelRect);
        float bestOverlap = float.MaxValue;
        float roomX = MathF.Max(0f, screenWidth - size.X - 2f * margin), roomY = MathF.Max(0f, screenHeight - size.Y - 2f * margin);
        for (int s = 0; s < spots.Length; s++)
        {
            var r = new PixelRect(margin + roomX * spots[s].X, margin + roomY * spots[s].Y, size.X, size.Y);
            float overlap = Overlap(r, drawn, screenWidth * screenHeight * 0.5f);
            if (overlap <= 0f) return r;
            if (overlap < bestOverlap)
            {
                bestOverlap = overlap;
                best = r;
            }
        }
        return best;
    }

    static float Overlap(PixelRect r, IReadOnlyList<UiRect> drawn, float backgroundArea)
    {
        float sum = 0f;
        for (int i = 0; i < drawn.Count; i++)
        {
            var d = drawn[i].ScreenRect;
            if (d.Width * d.Height >= backgroundArea) continue;
            float w = MathF.Min(r.XMax, d.XMax) - MathF.Max(r.X, d.X);
            float h = MathF.Min(r.YMax, d.YMax) - MathF.Max(r.Y, d.Y);
            if (w > 0f && h > 0f) sum += w * h;
        }
        return sum;
    }
}
