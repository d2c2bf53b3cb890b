/*
 * Defines the colour type and the set of sky, fog and light values a scene starts from. Rgba keeps
 * its components as floats and converts from bytes and hex text; SceneEnvironment is plain data
 * whose initial values stand until something overwrites them.
 */
using System.Numerics;
using Pathblade.Runtime.UI;

namespace Pathblade.Runtime;

/// <summary>A colour with straight alpha, components 0..1. Files write it as "#RRGGBB", "#RRGGBBAA" or [r, g, b, a].</summary>
public record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Clamping t keeps the result between the two colours. Alpha is blended like the rest: Clear
    /// to White at 0.25 gives 0.25 in all four components.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = MathX.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Vector4 ToVector4() => new(R, G, B, A);

    public static bool TryParse(string text, out Rgba colour)
    {
        colour = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits carry no alpha, so an opaque one is appended: "#FF8000" becomes 0xFF8000FF,
        // which unpacks to 255, 128, 0, 255.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        colour = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

/// <summary>Sky, fog and lights of a scene, read from the scene file's "environment" section.</summary>
public sealed class SceneEnvironment
{
    public Rgba SkyTop = new(0.33f, 0.6f, 0.9f);
    public Rgba SkyBottom = new(0.75f, 0.88f, 0.98f);
    public Rgba FogColor = new(0.75f, 0.88f, 0.98f);
    public float FogStart = 40f;
    public float FogEnd = 140f;
    public bool Fog = true;
    public Rgba Ambient = new(0.45f, 0.45f, 0.5f);
    public Rgba LightColor = new(1f, 0.96f, 0.88f);
    /// <summary>
    /// Normalized to unit length; the negative Y makes the light shine downwards.
    /// </summary>
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
}
