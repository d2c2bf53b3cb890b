
namespace Pathblade.Runtime.Rendering;

/// <summary>How a mesh looks: a colour multiplied with its vertex colours, an optional picture, transparency.</summary>
public sealed class Material
{
    public string Name { get; set; } = "Material";

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Optional picture, sampled with the mesh's texture coordinates.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Transparent materials are drawn after opaque ones, back to front, blended by alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>Unlit materials ignore lights and fog (effects, sky-like things).</summary>
    public bool Unlit { get; set; }

    public Material() { }

    public Material(Rgba color, bool transparent = false)
    {
        Color = color;
        Transparent = transparent;
    }
}

/// <summary>A picture in memory, RGBA8 rows from the top; decoded from files or downloads, or made in code.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("The pixel data is smaller than the picture.");
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Changes whenever the pixels are changed, so the host uploads again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}

/// <summary>
/// Materials written in files, as an object such as {"Color": "#cfe8ff", "Transparent": true, "Unlit": true,
/// "Name": "Blade trail"}. Equal descriptions give the same material, so what uses one draws in one batch.
/// </summary>
public static class MaterialFiles
{
    static readonly Dictionary<(string, Rgba, bool, bool), Material> made = new();

    public static Material? Read(System.Text.Json.JsonElement e, string path, BindContext ctx)
    {
        if (e.ValueKind == System.Text.Json.JsonValueKind.Null) return null;
        var description = new Description();
        if (!FieldBinder.TryConvert(e, typeof(Description), description, path, ctx, out var bound) || bound is not Description d) return null;
        var key = (d.Name, d.Color, d.Transparent, d.Unlit);
        lock (made)
        {
            if (made.TryGetValue(key, out var m)) return m;
            m = new Material(d.Color, d.Transparent) { Unlit = d.Unlit, Name = d.Name };
            made[key] = m;
            return m;
        }
    }

    sealed class Description
    {
        public string Name = "Material";
        public Rgba Color = Rgba.White;
        public bool Transparent = false;
        public bool Unlit = false;
    }
}
