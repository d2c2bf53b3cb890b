/*
 * Generates a checker as RGBA bytes once, at creation, and hands the same picture to the object's
 * UiImage and to a new white material on its MeshRenderer, whichever of them exist.
 */
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;
using Pathblade.Runtime.UI;

namespace Pathblade.Labs;

/// <summary>Gives its image (or its renderer's material) a generated two-colour checker picture.</summary>
public sealed class CheckerPicture : Component
{
    public int Size = 64;

    public int Squares = 8;

    public Rgba A = new(1f, 0.85f, 0.2f);

    public Rgba B = new(0.2f, 0.3f, 0.9f);

    protected internal override void OnCreate()
    {
        int n = Math.Max(2, Size);
        var px = new byte[n * n * 4];
        // Whole pixels per square: 64 / 8 gives 8, while 10 / 4 gives 2 and so five squares
        // across. The floor of 1 keeps the divisions below from dividing by zero.
        int cell = Math.Max(1, n / Math.Max(1, Squares));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var c = ((x / cell) + (y / cell)) % 2 == 0 ? A : B;
                int i = (y * n + x) * 4;
                // The cast drops the fraction, so 0.85 becomes 216; components are expected within
                // 0 to 1.
                px[i] = (byte)(c.R * 255);
                px[i + 1] = (byte)(c.G * 255);
                px[i + 2] = (byte)(c.B * 255);
                px[i + 3] = (byte)(c.A * 255);
            }
        var picture = new Picture(n, n, px);
        if (GetComponent<UiImage>() is { } image) image.Picture = picture;
        if (GetComponent<MeshRenderer>() is { } r) r.Material = new Material(Rgba.White) { Picture = picture, Name = "Checker" };
    }
}
