namespace Pathblade.Runtime;

/// <summary>The sizes a window or drawing surface may have: never smaller than a usable window, never more than the device can draw.</summary>
public static class WindowSize
{
    public const int Min = 64;

    /// <summary>The most either side may be, whatever the device claims (a frame of 8192² pixels is already 256 MB).</summary>
    public const int Max = 8192;

    /// <summary>
    /// Keeps each side between <see cref="Min"/> and the smaller of <see cref="Max"/> and the device's own limit
    /// (0 when the device reports none); true when the size had to change.
    /// </summary>
    public static bool Clamp(int width, int height, int deviceMax, out int clampedWidth, out int clampedHeight)
    {
        int max = deviceMax > 0 ? Math.Min(Max, Math.Max(deviceMax, Min)) : Max;
        clampedWidth = Math.Clamp(width, Min, max);
        clampedHeight = Math.Clamp(height, Min, max);
        return clampedWidth != width || clampedHeight != height;
    }

    /// <summary>
    /// The drawing surface for a window given this size by hand or by the window manager: none while it is minimised
    /// (a side of 0 or less; the surface stays as it was, false), else the size kept within the bounds (true).
    /// </summary>
    public static bool ForWindow(int width, int height, int deviceMax, out int surfaceWidth, out int surfaceHeight)
    {
        if (width <= 0 || height <= 0)
        {
            surfaceWidth = surfaceHeight = 0;
            return false;
        }
        Clamp(width, height, deviceMax, out surfaceWidth, out surfaceHeight);
        return true;
    }
}
