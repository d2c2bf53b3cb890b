using StbImageSharp;

namespace Pathblade.Tests.Smoke;

/// <summary>Reading and comparing the game's screenshots.</summary>
internal static class Screenshots
{
    public static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    /// <summary>Pixels of the rectangle (from the top left) whose colour differs clearly between the two pictures.</summary>
    public static int DifferingPixels(ImageResult a, ImageResult b, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * a.Width + x) * 3;
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 30) n++;
            }
        return n;
    }
}
