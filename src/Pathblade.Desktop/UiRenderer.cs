/*
 * Draws laid-out UI elements, rounded shapes, pictures and text through one sprite batch. Begin
 * must come before any drawing: it opens the batch and records screenHeight, which turns
 * rectangles measured from the bottom left into the batch's top-left coordinates; End closes the
 * batch. DrawUi walks the draw list in order, so later elements cover earlier ones, and layers
 * each as focus ring, image, slider, then text. Shapes are stretched from a white pixel, a soft
 * disc and cached ring textures. If no font system is loaded, text is drawn as a row of blocks.
 */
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
    readonly PictureTextures pictures;
    readonly Texture2D disc;
    readonly Dictionary<int, Texture2D> rings = new();
    const int DiscSize = 128;
    int screenHeight;

    public UiRenderer(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        // A single white texel, scaled to size and tinted, serves for every flat rectangle.
        white = new Texture2D(device, 1, 1);
        white.SetData(new[] { Color.White });
        disc = MakeDisc(device);
        fonts = Fonts.Load();
        pictures = new PictureTextures(device, premultiply: true);
    }

    public void Begin()
    {
        screenHeight = device.PresentationParameters.BackBufferHeight;
        // Deferred mode keeps the order of the draw calls, which the layering relies on, as there
        // is no depth test. Clamping stops stretched textures from wrapping at their edges.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
    }

    public void End() => batch.End();

    public void DrawUi(UiSystem ui)
    {
        var list = ui.DrawList;
        // The focus glow breathes so the eye finds it.
        float pulse = 0.75f + 0.25f * MathF.Sin((float)(Environment.TickCount64 % 100000) * 0.006f);
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var o = e.Object;
            float scale = e.Scale;
            // Content on a raised face moves with that face, so image, slider, text and focus ring
            // all use this shifted rectangle.
            var rect = Offset(e.ScreenRect, ContentOffset(o));
            var button = ButtonFor(o);
            // White leaves colours unchanged when multiplied, so elements outside a button keep
            // their own.
            var tint = button?.CurrentTint ?? Rgba.White;
            var image = o.GetComponent<UiImage>();
            var slider = o.GetComponent<UiSlider>();
            // Looks only at the element itself, unlike ButtonFor, so a label inside a focused
            // button gets no ring of its own.
            bool focused = (o.GetComponent<UiButton>() is { Enabled: true, IsFocused: true }) || slider is { Enabled: true, IsFocused: true };
            if (focused)
            {
                // The ring lies wholly outside the control, and its radius grows by the same
                // amount so both corners share a centre. At scale 1, a corner radius of 8 gives a
                // ring radius of 14 and a width of 6.
                float grow = 6f * scale;
                float radius = (image?.CornerRadius ?? 8f) * scale + grow;
                var ring = new PixelRect(rect.X - grow, rect.Y - grow, rect.Width + 2f * grow, rect.Height + 2f * grow);
                // A ring around the control, not a plate under it: a see-through button keeps its label readable.
                StrokeRounded(ring, radius, grow, new Rgba(1f, 0.93f, 0.45f, 0.95f * pulse));
            }
            if (image != null && image.Enabled) DrawImage(image, rect, scale, tint, button?.IsPressed == true && button.Interactable);
            if (slider != null && slider.Enabled) DrawSlider(slider, rect, scale);
            var text = o.GetComponent<UiText>();
            if (text != null && text.Enabled && !string.IsNullOrEmpty(text.Text))
            {
                float size = text.FontSize * scale;
                if (text.ShadowColor.A > 0f)
                {
                    // A negative offset moves down: size 50 drops the shadow 3 pixels, and small
                    // text still gets 1. Only the tint's alpha reaches the shadow, so it fades
                    // with the button but keeps its colour.
                    var shadowAt = Offset(rect, -MathF.Max(1f, size * 0.06f));
                    DrawText(text.Text, shadowAt, size, XnaConvert.Multiply(text.ShadowColor, new Rgba(1, 1, 1, tint.A)), text.AlignX, text.AlignYFromTop);
                }
                DrawText(text.Text, rect, size, XnaConvert.Multiply(text.Color, tint), text.AlignX, text.AlignYFromTop);
            }
        }
        pictures.EndFrame();
    }

    void DrawImage(UiImage image, PixelRect rect, float scale, Rgba tint, bool pressed)
    {
        var c = XnaConvert.Multiply(image.Color, tint);
        // An icon wins over a picture, and a picture over the drawn shape. An icon kind with no
        // picture behind it falls through to the next choice.
        if (image.Icon != UiIconKind.None && UiIcons.Get(image.Icon) is { } icon)
        {
            // Pictograms keep their shape: the largest square that fits, centred.
            float side = MathF.Min(rect.Width, rect.Height);
            var square = new PixelRect(rect.X + (rect.Width - side) * 0.5f, rect.Y + (rect.Height - side) * 0.5f, side, side);
            DrawPicture(icon, square, c);
            return;
        }
        if (image.Picture != null)
        {
            DrawPicture(image.Picture, rect, c);
            return;
        }
        float radius = image.CornerRadius * scale;
        var face = rect;
        if (image.Raise > 0f)
        {
            // The darker plate fills the whole rectangle and the face covers all but the lip. With
            // height 60 and lip 8, the face spans 8 to 60 at rest and 2 to 54 when pressed.
            // ContentOffset repeats this arithmetic, so change both together.
            float lip = MathF.Min(image.Raise * scale, rect.Height * 0.4f);
            FillRounded(rect, radius, new Rgba(c.R * 0.58f, c.G * 0.58f, c.B * 0.62f, c.A));
            face = new PixelRect(rect.X, rect.Y + (pressed ? lip * 0.25f : lip), rect.Width, rect.Height - lip);
        }
        if (image.OutlineWidth > 0f && image.OutlineColor.A > 0f)
        {
            float w = image.OutlineWidth * scale;
            // The outline is a full plate with the smaller face drawn over it. Shrinking the
            // radius by the outline width keeps the band even around the corners.
            FillRounded(face, radius, XnaConvert.Multiply(image.OutlineColor, tint));
            face = new PixelRect(face.X + w, face.Y + w, MathF.Max(0f, face.Width - 2f * w), MathF.Max(0f, face.Height - 2f * w));
            radius = MathF.Max(0f, radius - w);
        }
        FillRounded(face, radius, c);
        if (image.Gloss > 0f)
        {
            // The highlight covers the upper part of the face, since y grows upwards, and ends 0.6
            // of the inset below the top. On a tiny face the band's size can go negative, and
            // FillRounded then draws nothing.
            float inset = MathF.Max(2f, radius * 0.35f);
            var band = new PixelRect(face.X + inset, face.Y + face.Height * 0.52f, face.Width - 2f * inset, face.Height * 0.48f - inset * 0.6f);
            FillRounded(band, MathF.Max(0f, radius - inset), new Rgba(1f, 1f, 1f, MathX.Clamp01(image.Gloss) * 0.3f * c.A));
        }
    }

    void DrawSlider(UiSlider slider, PixelRect rect, float scale)
    {
        float r = rect.Height * 0.5f;
        FillRounded(rect, r, slider.TrackColor);
        var fill = slider.FillRect(rect);
        // The fill is never narrower than the track is high, so its end stays round: 3 pixels of
        // fill on a track 20 high are drawn 20 wide. An empty slider draws no fill.
        if (fill.Width > 0f) FillRounded(new PixelRect(fill.X, fill.Y, MathF.Max(fill.Width, rect.Height), fill.Height), r, slider.FillColor);
        var handle = slider.HandleRect(rect, scale);
        float side = handle.Height;
        // Only the handle's height and centre are used, which makes the knob a circle whatever the
        // handle's width.
        var knob = new PixelRect(handle.Center.X - side * 0.5f, handle.Y, side, side);
        FillRounded(Offset(knob, -2f * scale), side * 0.5f, new Rgba(0f, 0f, 0f, 0.3f));
        FillRounded(knob, side * 0.5f, slider.HandleColor);
    }

    /// <summary>The nearest enabled button at or above the element: its state tints the element.</summary>
    static UiButton? ButtonFor(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var b = t.Object.GetComponent<UiButton>();
            if (b != null && b.Enabled) return b;
            // The canvas is the upper limit, but its own object has already been checked for a
            // button by now.
            if (t.Object.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>
    /// How far (pixels, up) the content of a raised face sits: centred on the face, and carried down with it when
    /// its button is pressed. Applies to everything below the nearest raised ancestor.
    /// </summary>
    static float ContentOffset(SceneObject o)
    {
        // Starts at the parent, so a raised element doesn't shift its own plate, only what lies
        // below it.
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
        {
            var a = t.Object;
            if (a.GetComponent<Canvas>() != null) break;
            if (a.GetComponent<UiImage>() is not { Enabled: true } img || img.Raise <= 0f) continue;
            var r = a.GetComponent<UiRect>();
            if (r == null) break;
            // Must match the lip in DrawImage, including the 0.4 cap, or content drifts off its
            // face.
            float lip = MathF.Min(img.Raise * r.Scale, r.ScreenRect.Height * 0.4f);
            bool pressed = a.GetComponent<UiButton>() is { Enabled: true, IsPressed: true, Interactable: true };
            // These are the distances the face's centre moves: a lip of 8 gives 4 up at rest and 2
            // down when pressed. The recursion adds the shift of raised faces further out, which
            // carry this one along.
            return (pressed ? -lip * 0.25f : lip * 0.5f) + ContentOffset(a);
        }
        return 0f;
    }

    static PixelRect Offset(PixelRect r, float up) => up == 0f ? r : new PixelRect(r.X, r.Y + up, r.Width, r.Height);

    /// <summary>
    /// Stretches the picture to the rectangle without keeping its proportions. The batch places the
    /// top edge, so with a screen 1080 high a YMax of 100 becomes y = 980.
    /// </summary>
    void DrawPicture(Picture p, PixelRect r, Rgba colour) =>
        batch.Draw(PictureTexture(p), new Vector2(r.X, screenHeight - r.YMax), null, XnaConvert.Premultiplied(colour), 0f, Vector2.Zero,
            new Vector2(r.Width / p.Width, r.Height / p.Height), SpriteEffects.None, 0f);

    /// <summary>
    /// A rectangle with round corners (pixels from the bottom left): three bands of flat colour and four quarter discs,
    /// laid edge to edge so translucent colours never overlap.
    /// </summary>
    public void FillRounded(PixelRect r, float radius, Rgba colour)
    {
        if (r.Width <= 0f || r.Height <= 0f || colour.A <= 0f) return;
        // Half the shorter side is the largest radius that fits, so an oversized radius gives a
        // pill or a circle.
        float rad = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        var c = XnaConvert.Premultiplied(colour);
        float top = screenHeight - r.YMax;
        if (rad < 0.75f)
        {
            FillPixels(r.X, top, r.Width, r.Height, c);
            return;
        }
        // For 100 by 40 with radius 10: a middle band of 80 by 40, two side bands of 10 by 20, and
        // four corners of 10 by 10.
        FillPixels(r.X + rad, top, r.Width - 2f * rad, r.Height, c);
        FillPixels(r.X, top + rad, rad, r.Height - 2f * rad, c);
        FillPixels(r.XMax - rad, top + rad, rad, r.Height - 2f * rad, c);
        // Each corner takes one 64-pixel quarter of the disc, scaled to the radius; radius 10
        // gives a factor of 0.15625.
        int h = DiscSize / 2;
        var k = new Vector2(rad / h, rad / h);
        batch.Draw(disc, new Vector2(r.X, top), new Rectangle(0, 0, h, h), c, 0f, Vector2.Zero, k, SpriteEffects.None, 0f);
        batch.Draw(disc, new Vector2(r.XMax - rad, top), new Rectangle(h, 0, h, h), c, 0f, Vector2.Zero, k, SpriteEffects.None, 0f);
        batch.Draw(disc, new Vector2(r.X, top + r.Height - rad), new Rectangle(0, h, h, h), c, 0f, Vector2.Zero, k, SpriteEffects.None, 0f);
        batch.Draw(disc, new Vector2(r.XMax - rad, top + r.Height - rad), new Rectangle(h, h, h, h), c, 0f, Vector2.Zero, k, SpriteEffects.None, 0f);
    }

    /// <summary>The band of a rounded rectangle from its edge inwards by the width (pixels from the bottom left).</summary>
    public void StrokeRounded(PixelRect r, float radius, float width, Rgba colour)
    {
        if (r.Width <= 0f || r.Height <= 0f || colour.A <= 0f || width <= 0f) return;
        float rad = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        // Past half the shorter side, opposite edges would overlap and translucent colour would
        // double up.
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) * 0.5f);
        if (rad < 0.75f) rad = 0f;
        var c = XnaConvert.Premultiplied(colour);
        float top = screenHeight - r.YMax;
        // The corner squares must hold both the curve and the full stroke: radius 8 with width 12
        // needs 12.
        float side = MathF.Max(rad, width);
        // The four straight sides between the corners.
        FillPixels(r.X + side, top, r.Width - 2f * side, width, c);
        FillPixels(r.X + side, top + r.Height - width, r.Width - 2f * side, width, c);
        FillPixels(r.X, top + side, width, r.Height - 2f * side, c);
        FillPixels(r.XMax - width, top + side, width, r.Height - 2f * side, c);
        if (rad <= 0f)
        {
            FillPixels(r.X, top, side, side, c);
            FillPixels(r.XMax - side, top, side, side, c);
            FillPixels(r.X, top + r.Height - side, side, side, c);
            FillPixels(r.XMax - side, top + r.Height - side, side, side, c);
            return;
        }
        // The corners: quarters of a ring drawn for this radius and width.
        var ring = RingTexture(rad, width, out int h);
        // The texture size is rounded up to whole pixels, so this scales it back to the exact
        // corner: side 10.4 from a half of 11 gives about 0.945.
        var k = new Vector2(side / h, side / h);
        batch.Draw(ring, new Vector2(r.X, top), new Rectangle(0, 0, h, h), c, 0f, Vector2.Zero, k, SpriteEffects.None, 0f);
        batch.Draw(ring, new Vector2(r.XMax - side, top), new Rectangle(h, 0, h, h), c, 0f, Vector2.Zero, k, SpriteEffects.None, 0f);
        batch.Draw(ring, new Vector2(r.X, top + r.Height - side), new Rectangle(0, h, h, h), c, 0f, Vector2.Zero, k, SpriteEffects.None, 0f);
        batch.Draw(ring, new Vector2(r.XMax - side, top + r.Height - side), new Rectangle(h, h, h, h), c, 0f, Vector2.Zero, k, SpriteEffects.None, 0f);
    }

    /// <summary>A ring of the radius and width in whole pixels, made once per size (the focus ring uses a few sizes).</summary>
    Texture2D RingTexture(float radius, float width, out int half)
    {
        // Half the texture's side, capped at 256; a larger corner is stretched from that size by
        // the caller.
        int outer = Math.Clamp((int)MathF.Ceiling(MathF.Max(radius, width)), 1, 256);
        // A stroke at least as wide as the radius leaves no hole, so the inner radius becomes 0.
        int inner = Math.Clamp((int)MathF.Round(radius - width), 0, outer);
        half = outer;
        // Inner never exceeds outer, which is at most 256, so no two pairs share a key: outer 14
        // and inner 8 give 14344.
        int key = outer * 1024 + inner;
        if (rings.TryGetValue(key, out var t)) return t;
        if (rings.Count >= 32)
        {
            foreach (var old in rings.Values) old.Dispose();
            rings.Clear();
        }
        int size = outer * 2;
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - outer) * (x + 0.5f - outer) + (y + 0.5f - outer) * (y + 0.5f - outer));
                // Fades over one pixel at both edges: with outer 14 and inner 8, a distance of
                // 13.5 gives 0.5, 8.25 gives 0.25 and 11 gives 1. Without the test for 0, a solid
                // disc would be dimmed at its centre.
                float a = Math.Clamp(outer - d, 0f, 1f) * (inner <= 0 ? 1f : Math.Clamp(d - inner, 0f, 1f));
                px[y * size + x] = new Color(a, a, a, a);
            }
        t = new Texture2D(device, size, size);
        t.SetData(px);
        rings[key] = t;
        return t;
    }

    /// <summary>
    /// Takes y from the top of the screen, already flipped by the caller. Bands that shrink to zero
    /// or less, such as the sides of a pill, are dropped here.
    /// </summary>
    void FillPixels(float x, float top, float w, float h, Color c)
    {
        if (w <= 0f || h <= 0f) return;
        batch.Draw(white, new Vector2(x, top), null, c, 0f, Vector2.Zero, new Vector2(w, h), SpriteEffects.None, 0f);
    }

    /// <summary>A white disc with a one-pixel soft edge, premultiplied; its quarters are the rounded corners.</summary>
    static Texture2D MakeDisc(GraphicsDevice device)
    {
        var px = new Color[DiscSize * DiscSize];
        float r = DiscSize * 0.5f;
        for (int y = 0; y < DiscSize; y++)
            for (int x = 0; x < DiscSize; x++)
            {
                // The half-pixel step measures from the pixel's centre, which keeps the four
                // quarters symmetrical.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                float a = Math.Clamp(r - d, 0f, 1f);
                px[y * DiscSize + x] = new Color(a, a, a, a);
            }
        var t = new Texture2D(device, DiscSize, DiscSize);
        t.SetData(px);
        return t;
    }

    /// <summary>A rectangle in pixels from the bottom left.</summary>
    public void Fill(PixelRect r, Rgba colour) => batch.Draw(white, ToScreen(r), XnaConvert.Premultiplied(colour));

    /// <summary>
    /// Rounds position and size to whole pixels, whereas FillPixels keeps fractions.
    /// </summary>
    Rectangle ToScreen(PixelRect r) =>
        new((int)MathF.Round(r.X), (int)MathF.Round(screenHeight - r.YMax), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));

    // The sprite batch blends premultiplied colours.
    Texture2D PictureTexture(Picture p) => pictures.Get(p);

    /// <summary>
    /// Measuring and drawing both go through this, so they agree on the size: 13.6 becomes 14, and
    /// 3 becomes 6.
    /// </summary>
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
        // The fraction applies to the free space: text 80 wide in 200 at 0.5 starts 60 in. Text
        // wider than the rectangle makes that space negative, so centred text spills equally on
        // both sides.
        var at = new Vector2(r.X + (r.Width - m.X) * alignX, top + (r.Height - m.Y) * alignYFromTop);
        // Whole-pixel positions keep the glyphs from being blurred by the linear sampler.
        batch.DrawString(font, text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), c);
    }

    /// <summary>The size in pixels that <see cref="DrawText(StringBuilder, Vector2, float, Rgba, Rgba?)"/> gives the text, without its background's margin.</summary>
    public Vector2 MeasureText(StringBuilder text, float size)
    {
        int px = FontPixels(size);
        return fonts == null ? new Vector2(BlockWidth(text.Length, px), px) : fonts.GetFont(px).MeasureString(text);
    }

    /// <summary>Text at a point from the top left of the window (the overlay and the error screen).</summary>
    public Vector2 DrawText(StringBuilder text, Vector2 topLeft, float size, Rgba colour, Rgba? background = null)
    {
        int px = FontPixels(size);
        var c = XnaConvert.Premultiplied(colour);
        var m = MeasureText(text, size);
        // Drawn before the text so it lies beneath, with a margin of 6 pixels at the sides and 4
        // above and below. The returned size leaves that margin out.
        if (background is { } bg) batch.Draw(white, new Rectangle((int)topLeft.X - 6, (int)topLeft.Y - 4, (int)m.X + 12, (int)m.Y + 8), XnaConvert.Premultiplied(bg));
        if (fonts == null)
        {
            // Lays out blocks as DrawBlocks does, but reads the builder directly, so no string is
            // made.
            for (int i = 0; i < text.Length; i++)
                if (!char.IsWhiteSpace(text[i])) batch.Draw(white, new Rectangle((int)(topLeft.X + i * px * 0.6f), (int)topLeft.Y + px / 5, (int)(px * 0.45f), px * 3 / 5), c);
        }
        else batch.DrawString(fonts.GetFont(px), text, topLeft, c);
        return m;
    }

    /// <summary>
    /// The 0.6 must equal the step per character in both block loops, or alignment and backgrounds
    /// won't fit. Ten characters at 20 pixels measure 120.
    /// </summary>
    static float BlockWidth(int chars, int px) => chars * px * 0.6f;

    /// <summary>
    /// At 20 pixels, each block is 9 wide and 12 high, 12 apart and 4 below the top. Whitespace
    /// leaves a gap, and a line break does too, so everything stays on one row.
    /// </summary>
    void DrawBlocks(ReadOnlySpan<char> text, float x, float y, int px, Color c)
    {
        for (int i = 0; i < text.Length; i++)
            if (!char.IsWhiteSpace(text[i])) batch.Draw(white, new Rectangle((int)(x + i * px * 0.6f), (int)y + px / 5, (int)(px * 0.45f), px * 3 / 5), c);
    }

    /// <summary>
    /// Frees what the constructor and RingTexture created; the graphics device was passed in and is
    /// left to its owner.
    /// </summary>
    public void Dispose()
    {
        pictures.Dispose();
        white.Dispose();
        disc.Dispose();
        foreach (var t in rings.Values) t.Dispose();
        batch.Dispose();
        fonts?.Dispose();
    }
}
