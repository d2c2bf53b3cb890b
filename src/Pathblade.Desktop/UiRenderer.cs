using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;
using Pathblade.Runtime.UI;

namespace Pathblade.Desktop;

/// <summary>Draws the runtime's laid-out UI on top of the world, and plain text panels (overlay, error screen).</summary>
public sealed class UiRenderer : IDisposable
{
    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly Texture2D white;
    readonly FontSystem? fonts;
    readonly Dictionary<Picture, (Texture2D texture, int version)> pictures = new(ReferenceEqualityComparer.Instance);
    int screenHeight;

    public UiRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        white = new Texture2D(device, 1, 1);
        white.SetData(new[] { Color.White });
        fonts = Fonts.Load();
    }

    public void Begin()
    {
        screenHeight = device.PresentationParameters.BackBufferHeight;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
    }

    public void End() => batch.End();

    public void DrawUi(UiSystem ui)
    {
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var o = e.Object;
            var rect = e.ScreenRect;
            var tint = TintFor(o);
            var image = o.GetComponent<UiImage>();
            if (image != null && image.Enabled)
            {
                var c = XnaConvert.Multiply(image.Color, tint);
                if (image.Picture != null) batch.Draw(PictureTexture(image.Picture), ToScreen(rect), XnaConvert.Premultiplied(c));
                else Fill(rect, c);
            }
            var slider = o.GetComponent<UiSlider>();
            if (slider != null && slider.Enabled)
            {
                Fill(rect, slider.TrackColor);
                Fill(slider.FillRect(rect), slider.FillColor);
                Fill(slider.HandleRect(rect, e.Scale), slider.HandleColor);
            }
            var text = o.GetComponent<UiText>();
            if (text != null && text.Enabled && !string.IsNullOrEmpty(text.Text))
                DrawText(text.Text, rect, text.FontSize * e.Scale, XnaConvert.Multiply(text.Color, tint), text.AlignX, text.AlignYFromTop);
        }
    }

    /// <summary>The tint of the nearest button at or above the element (pressed or disabled buttons look it).</summary>
    static Rgba TintFor(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var b = t.Object.GetComponent<UiButton>();
            if (b != null && b.Enabled) return b.CurrentTint;
            if (t.Object.GetComponent<Canvas>() != null) break;
        }
        return Rgba.White;
    }

    /// <summary>A rectangle in pixels from the bottom left.</summary>
    public void Fill(PixelRect r, Rgba colour) => batch.Draw(white, ToScreen(r), XnaConvert.Premultiplied(colour));

    Rectangle ToScreen(PixelRect r) =>
        new((int)MathF.Round(r.X), (int)MathF.Round(screenHeight - r.YMax), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));

    Texture2D PictureTexture(Picture p)
    {
        if (pictures.TryGetValue(p, out var t) && t.version == p.Version) return t.texture;
        t.texture?.Dispose();
        // The sprite batch blends premultiplied colours.
        var px = new byte[p.Width * p.Height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = p.Pixels[i + 3];
            px[i] = (byte)(p.Pixels[i] * a / 255);
            px[i + 1] = (byte)(p.Pixels[i + 1] * a / 255);
            px[i + 2] = (byte)(p.Pixels[i + 2] * a / 255);
            px[i + 3] = (byte)a;
        }
        var tex = new Texture2D(device, p.Width, p.Height);
        tex.SetData(px);
        pictures[p] = (tex, p.Version);
        return tex;
    }

    static int FontPixels(float size) => Math.Clamp((int)MathF.Round(size), 6, 200);

    /// <summary>Text inside a rectangle (pixels from the bottom left), aligned by fractions (0 left/top .. 1 right/bottom).</summary>
    public void DrawText(string text, PixelRect r, float size, Rgba colour, float alignX, float alignYFromTop)
    {
        int px = FontPixels(size);
        var c = XnaConvert.Premultiplied(colour);
        float top = screenHeight - r.YMax;
        if (fonts == null)
        {
            DrawBlocks(text.AsSpan(), r.X + (r.Width - BlockWidth(text.Length, px)) * alignX, top + (r.Height - px) * alignYFromTop, px, c);
            return;
        }
        var font = fonts.GetFont(px);
        var m = font.MeasureString(text);
        var at = new Vector2(r.X + (r.Width - m.X) * alignX, top + (r.Height - m.Y) * alignYFromTop);
        batch.DrawString(font, text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), c);
    }

    /// <summary>Text at a point from the top left of the window (the overlay and the error screen).</summary>
    public Vector2 DrawText(StringBuilder text, Vector2 topLeft, float size, Rgba colour, Rgba? background = null)
    {
        int px = FontPixels(size);
        var c = XnaConvert.Premultiplied(colour);
        Vector2 m;
        if (fonts == null) m = new Vector2(BlockWidth(text.Length, px), px);
        else m = fonts.GetFont(px).MeasureString(text);
        if (background is { } bg) batch.Draw(white, new Rectangle((int)topLeft.X - 6, (int)topLeft.Y - 4, (int)m.X + 12, (int)m.Y + 8), XnaConvert.Premultiplied(bg));
        if (fonts == null)
        {
            for (int i = 0; i < text.Length; i++)
                if (!char.IsWhiteSpace(text[i])) batch.Draw(white, new Rectangle((int)(topLeft.X + i * px * 0.6f), (int)topLeft.Y + px / 5, (int)(px * 0.45f), px * 3 / 5), c);
        }
        else batch.DrawString(fonts.GetFont(px), text, topLeft, c);
        return m;
    }

    static float BlockWidth(int chars, int px) => chars * px * 0.6f;

    void DrawBlocks(ReadOnlySpan<char> text, float x, float y, int px, Color c)
    {
        for (int i = 0; i < text.Length; i++)
            if (!char.IsWhiteSpace(text[i])) batch.Draw(white, new Rectangle((int)(x + i * px * 0.6f), (int)y + px / 5, (int)(px * 0.45f), px * 3 / 5), c);
    }

    public void Dispose()
    {
        foreach (var (t, _) in pictures.Values) t.Dispose();
        white.Dispose();
        batch.Dispose();
        fonts?.Dispose();
    }
}
