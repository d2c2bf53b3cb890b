using FontStashSharp;
using Pathblade.Runtime;

namespace Pathblade.Desktop;

/// <summary>
/// Finds a font at start-up without shipping one: the Inter font embedded in the Myra library, then common system
/// fonts. With none, text is drawn as blocks and the log says why.
/// </summary>
internal static class Fonts
{
    const string EmbeddedInter = "Myra.Resources.Inter-Regular.ttf";

    static readonly string[] systemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    /// <summary>A font system with one font loaded, or null when no font could be found.</summary>
    public static FontSystem? Load()
    {
        var fs = new FontSystem();
        try
        {
            using var s = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream(EmbeddedInter);
            if (s != null)
            {
                using var copy = new MemoryStream();
                s.CopyTo(copy);
                fs.AddFont(copy.ToArray());
                return fs;
            }
        }
        catch (Exception e) when (e is IOException or FileNotFoundException or ArgumentException or BadImageFormatException)
        {
            // Fall through to the system fonts.
        }
        foreach (var path in systemFonts)
        {
            try
            {
                if (!File.Exists(path)) continue;
                fs.AddFont(File.ReadAllBytes(path));
                Log.Write($"Text uses the system font {path}.");
                return fs;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
            }
        }
        fs.Dispose();
        Log.Write("No font was found (neither the embedded Inter font nor a system font), so text is drawn as plain blocks.");
        return null;
    }
}
