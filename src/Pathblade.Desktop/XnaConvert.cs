using Microsoft.Xna.Framework;
using Pathblade.Runtime;

namespace Pathblade.Desktop;

/// <summary>The boundary between the runtime's System.Numerics values and MonoGame's.</summary>
internal static class XnaConvert
{
    public static Matrix ToXna(in System.Numerics.Matrix4x4 m) =>
        new(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);

    public static Vector3 ToXna(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 Rgb(Rgba c) => new(c.R, c.G, c.B);

    /// <summary>Straight alpha, for vertices drawn with non-premultiplied blending.</summary>
    public static Color Straight(Rgba c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    /// <summary>Premultiplied alpha, for the sprite batch and its fonts.</summary>
    public static Color Premultiplied(Rgba c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
