
namespace Pathblade.Runtime.UI;

/// <summary>
/// A horizontal slider over its rectangle: a track, a fill up to the value and a handle. Pressing anywhere on it jumps
/// the value there; dragging follows the pointer.
/// </summary>
public sealed class UiSlider : Component
{
    public float Value = 0.5f;

    public bool Interactable = true;

    public Rgba TrackColor = new(0.15f, 0.15f, 0.2f, 0.9f);

    public Rgba FillColor = new(0.3f, 0.7f, 1f);

    public Rgba HandleColor = Rgba.White;

    /// <summary>Handle width in UI units.</summary>
    public float HandleWidth = 16f;

    /// <summary>How far one press of left or right moves a focused slider.</summary>
    public float KeyStep = 0.1f;

    public event Action<UiSlider, float>? ValueChanged;

    public bool IsDragging { get; internal set; }

    /// <summary>True while it holds the visible keyboard focus.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Sets the value (clamped to 0..1), telling listeners when it changed.</summary>
    public void SetValue(float value)
    {
        value = MathX.Clamp01(value);
        if (value == Value) return;
        Value = value;
        ValueChanged?.Invoke(this, value);
    }

    /// <summary>The filled part of the track, for drawing.</summary>
    public PixelRect FillRect(PixelRect track) => new(track.X, track.Y, track.Width * MathX.Clamp01(Value), track.Height);

    /// <summary>The handle, centred on the value, for drawing.</summary>
    public PixelRect HandleRect(PixelRect track, float scale)
    {
        float w = HandleWidth * scale;
        float x = track.X + track.Width * MathX.Clamp01(Value) - w * 0.5f;
        return new PixelRect(x, track.Y - track.Height * 0.25f, w, track.Height * 1.5f);
    }

    /// <summary>The value under a pointer at screen x over the track.</summary>
    public static float ValueAt(PixelRect track, float x) => track.Width <= 0f ? 0f : MathX.Clamp01((x - track.X) / track.Width);
}
