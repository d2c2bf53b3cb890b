using Microsoft.Xna.Framework.Graphics;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Desktop;

/// <summary>
/// The GPU copies of the pictures drawn, uploaded when first drawn or changed. A copy not drawn for a while is let go,
/// so pictures that come and go (downloaded advert cards, promotion icons) do not pile up on the GPU for the rest of
/// the run; drawn again, a picture is simply uploaded again.
/// </summary>
sealed class PictureTextures : IDisposable
{
    /// <summary>Frames a copy may go undrawn before it is let go, and how often that is looked at.</summary>
    const int KeepFrames = 600, SweepEvery = 120;

    sealed class Entry
    {
        public Texture2D Texture = null!;
        public int Version;
        public long LastDrawn;
    }

    readonly GraphicsDevice device;
    readonly bool premultiply;
    readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Picture> stale = new();
    long frame;

    /// <param name="premultiply">Whether the copies carry premultiplied colours (for blending sprite batches).</param>
    public PictureTextures(GraphicsDevice device, bool premultiply)
    {
        this.device = device;
        this.premultiply = premultiply;
    }

    /// <summary>How many copies are held now.</summary>
    public int Count => entries.Count;

    public Texture2D Get(Picture p)
    {
        if (!entries.TryGetValue(p, out var e))
        {
            e = new Entry { Version = p.Version - 1 };
            entries[p] = e;
        }
        e.LastDrawn = frame;
        if (e.Texture != null && e.Version == p.Version) return e.Texture;
        e.Texture?.Dispose();
        e.Texture = new Texture2D(device, p.Width, p.Height, false, SurfaceFormat.Color);
        e.Texture.SetData(premultiply ? Premultiplied(p) : p.Pixels, 0, p.Width * p.Height * 4);
        e.Version = p.Version;
        return e.Texture;
    }

    /// <summary>Called once a frame after drawing: now and then lets go of the copies that were not drawn lately.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % SweepEvery != 0) return;
        foreach (var (p, e) in entries)
            if (frame - e.LastDrawn > KeepFrames) stale.Add(p);
        foreach (var p in stale)
        {
            entries[p].Texture?.Dispose();
            entries.Remove(p);
        }
        stale.Clear();
    }

    static byte[] Premultiplied(Picture p)
    {
        int n = p.Width * p.Height * 4;
        var scratch = new byte[n];
        var src = p.Pixels;
        for (int i = 0; i < n; i += 4)
        {
            int a = src[i + 3];
            scratch[i] = (byte)(src[i] * a / 255);
            scratch[i + 1] = (byte)(src[i + 1] * a / 255);
            scratch[i + 2] = (byte)(src[i + 2] * a / 255);
            scratch[i + 3] = (byte)a;
        }
        return scratch;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) e.Texture?.Dispose();
        entries.Clear();
    }
}
