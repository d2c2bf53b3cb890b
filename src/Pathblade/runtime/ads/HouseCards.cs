using Pathblade.Runtime.Net;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Runtime.Ads;

/// <summary>What a house advert shows: a title, a line under it, a picture, and an optional link for a tap.</summary>
public sealed record HouseCard(string Title, string Caption, string Link, Picture Picture, bool FromServer);

/// <summary>
/// The cards of the game's own modes and costumes. A card's texts and picture come from the promotion server when it
/// is set and answers; whatever does not arrive is drawn by the game, so adverts work off-line too.
/// </summary>
public static class HouseCards
{
    readonly record struct Drawn(string Title, string Caption, Rgba Top, Rgba Bottom, Rgba Emblem, int Shape);

    static readonly Drawn[] drawn =
    {
        new("Dragon's Lair", "Run the path to its end and face the dragon.", new(0.55f, 0.12f, 0.1f), new(0.98f, 0.55f, 0.15f), new(0.2f, 0.05f, 0.05f), 0),
        new("Time Trial", "Beat the clock through all five levels.", new(0.1f, 0.25f, 0.6f), new(0.45f, 0.85f, 0.95f), new(1f, 0.95f, 0.6f), 1),
        new("Ember Costume", "Burning red armour for your hero, in the store now.", new(0.35f, 0.05f, 0.2f), new(0.95f, 0.35f, 0.3f), new(1f, 0.85f, 0.4f), 2),
        new("Frost Blade", "A sword that leaves an icy trail. Find it in the store.", new(0.08f, 0.2f, 0.35f), new(0.7f, 0.9f, 1f), new(0.95f, 0.98f, 1f), 2),
    };

    // Each drawn picture is painted once and shared: a card loads with every advert requested.
    static readonly Picture?[] drawnPictures = new Picture?[drawn.Length];

    /// <summary>A card drawn by the game; the index wraps.</summary>
    public static HouseCard Fallback(int index)
    {
        int i = (index % drawn.Length + drawn.Length) % drawn.Length;
        var d = drawn[i];
        Picture picture;
        lock (drawnPictures) picture = drawnPictures[i] ??= Draw(d, 384, 216);
        return new HouseCard(d.Title, d.Caption, "", picture, false);
    }

    /// <summary>
    /// A card from a server file (line 1 title, line 2 the line under it, line 3 an optional link) and picture; any
    /// part missing is taken from the drawn card.
    /// </summary>
    public static HouseCard Combine(string? text, Picture? picture, int fallbackIndex)
    {
        var f = Fallback(fallbackIndex);
        if (string.IsNullOrEmpty(text) && picture == null) return f;
        string title = f.Title, caption = f.Caption, link = "";
        if (!string.IsNullOrEmpty(text))
        {
            var lines = text.Split('\n');
            if (lines.Length > 0 && Clean(lines[0]) is { Length: > 0 } t) title = t;
            if (lines.Length > 1 && Clean(lines[1]) is { Length: > 0 } c) caption = c;
            if (lines.Length > 2) link = Clean(lines[2]);
        }
        return new HouseCard(title, caption, link, picture ?? f.Picture, true);
    }

    // Titles are shown on one line: carriage returns and overlong lines are trimmed.
    static string Clean(string line)
    {
        line = line.Trim();
        return line.Length > 120 ? line[..120] : line;
    }

    static Picture Draw(Drawn d, int w, int h)
    {
        var px = new byte[w * h * 4];
        float cx = w * 0.72f, cy = h * 0.38f, r = h * 0.22f;
        for (int y = 0; y < h; y++)
        {
            float v = y / (float)(h - 1);
            var sky = Rgba.Lerp(d.Top, d.Bottom, v);
            for (int x = 0; x < w; x++)
            {
                var c = sky;
                float dx = x - cx, dy = y - cy;
                float dist = MathF.Sqrt(dx * dx + dy * dy);
                if (dist < r) c = Rgba.Lerp(c, new Rgba(1f, 0.97f, 0.85f), 0.85f);
                else if (dist < r * 1.35f) c = Rgba.Lerp(c, new Rgba(1f, 0.97f, 0.85f), 0.25f * (1.35f - dist / r) / 0.35f);
                // Rolling hills along the bottom.
                float hill = h * (0.78f + 0.06f * MathF.Sin(x * 0.025f) + 0.03f * MathF.Sin(x * 0.07f + 1f));
                if (y > hill) c = Rgba.Lerp(d.Emblem, Rgba.Black, 0.55f + 0.2f * (y - hill) / h);
                if (InEmblem(d.Shape, x / (float)w, v)) c = d.Emblem;
                int i = (y * w + x) * 4;
                px[i] = (byte)(MathX.Clamp01(c.R) * 255);
                px[i + 1] = (byte)(MathX.Clamp01(c.G) * 255);
                px[i + 2] = (byte)(MathX.Clamp01(c.B) * 255);
                px[i + 3] = 255;
            }
        }
        return new Picture(w, h, px);
    }

    /// <summary>A silhouette on the left of the card: 0 a dragon's wings, 1 an hourglass, 2 an upright sword.</summary>
    static bool InEmblem(int shape, float u, float v)
    {
        float x = u - 0.27f, y = v - 0.45f;
        switch (shape)
        {
            case 0:
                // Two swept wings and a body.
                float ax = MathF.Abs(x);
                if (ax < 0.03f && y > -0.2f && y < 0.25f) return true;
                return ax < 0.2f && y < 0.05f - ax * 0.2f && y > -0.25f + ax * 1.6f;
            case 1:
                float hx = MathF.Abs(x), hy = MathF.Abs(y);
                if (hy > 0.3f) return false;
                if (hy > 0.27f) return hx < 0.12f;
                return hx < 0.01f + hy * 0.35f;
            default:
                if (MathF.Abs(x) < 0.018f && y > -0.32f && y < 0.12f) return true;           // blade
                if (MathF.Abs(x) < 0.09f && y >= 0.12f && y < 0.15f) return true;            // guard
                if (MathF.Abs(x) < 0.012f && y >= 0.15f && y < 0.26f) return true;           // grip
                return x * x + (y - 0.28f) * (y - 0.28f) < 0.0006f;                          // pommel
        }
    }

    /// <summary>Starts fetching a card from the server's file and picture; null when no address is set.</summary>
    internal static CardFetch? Fetch(GameRuntime runtime, string fileSetting, string pictureSetting, int fallbackIndex)
    {
        var s = runtime.Settings;
        var file = PromotionServer.Resolve(s, s.Get(fileSetting));
        var picture = PromotionServer.Resolve(s, s.Get(pictureSetting));
        if (file.Length == 0 && picture.Length == 0) return null;
        var net = runtime.Network;
        if (!net.IsReachable) return null;
        return new CardFetch(file.Length > 0 ? net.GetText(file) : null, picture.Length > 0 ? net.GetPicture(picture) : null, fallbackIndex);
    }
}

/// <summary>A card's file and picture on their way.</summary>
internal sealed class CardFetch(Download? text, Download? picture, int fallbackIndex)
{
    public bool IsDone => (text == null || text.IsDone) && (picture == null || picture.IsDone);

    public HouseCard Card() => HouseCards.Combine(text?.Text, picture?.Picture, fallbackIndex);
}
