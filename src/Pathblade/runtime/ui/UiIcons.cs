/*
 * Turns an icon kind into a square RGBA picture by evaluating signed distance formulas at each
 * pixel, with no image files read. Get paints a kind on its first request, under a lock, and hands
 * out the same picture afterwards; Paint does the work at a chosen size and bypasses that cache.
 * For each pixel Paint makes an empty Layers, and Shape adds the kind's parts to it from back to
 * front, using the distance functions at the end. Those functions share one space: -1..1 on both
 * axes, y up, negative inside the shape.
 */
using System.Numerics;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Runtime.UI;

/// <summary>The interface's own pictograms; an image names one and the host draws it tinted by the image colour.</summary>
public enum UiIconKind
{
    /// <summary>
    /// Get uses the numeric values as cache indexes, so they must run from 0 without gaps; None,
    /// being 0, is also the default of an unset field.
    /// </summary>
    None,
    Coin, Lock, Star, Heart, MusicNote, MusicOff, Settings, Pause, Play, Back, Cart, Check,
    Close, ArrowLeft, ArrowRight, Home, Restart, Power, Shirt, Sword, Shield, Grid,
    Jump, Hand,
}

/// <summary>
/// Paints the pictograms from distance functions at start-up: no picture files ship with the game. Each is a grey
/// picture with alpha (white faces, grey details) so one tint colours it while its details stay readable.
/// </summary>
public static class UiIcons
{
    public const int Size = 128;

    /// <summary>
    /// One slot per enum value, filled on demand; a null slot means not painted yet. The array also
    /// serves as the lock object.
    /// </summary>
    static readonly Picture?[] cache = new Picture?[Enum.GetValues<UiIconKind>().Length];

    /// <summary>The picture of a kind (null for <see cref="UiIconKind.None"/>), painted once and shared.</summary>
    public static Picture? Get(UiIconKind kind)
    {
        // A number cast to the enum from outside its range gives null here instead of an index
        // exception.
        int i = (int)kind;
        if (kind == UiIconKind.None || i < 0 || i >= cache.Length) return null;
        // Painting happens inside the lock, so two threads asking for the same kind get one
        // picture, and a request for another kind waits meanwhile.
        lock (cache) return cache[i] ??= Paint(kind, Size);
    }

    /// <summary>Paints a kind at a size in pixels.</summary>
    public static Picture Paint(UiIconKind kind, int size)
    {
        var px = new byte[size * size * 4];
        // Width of one pixel in the -1..1 drawing space, for example 2 / 128 = 0.015625; Layers
        // needs it to keep edges one pixel soft at any size.
        float pixel = 2f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // -1..1 both ways, y up, sampled at the pixel centre; the picture's first row is its top.
                var p = new Vector2((x + 0.5f) * pixel - 1f, 1f - (y + 0.5f) * pixel);
                // Starts fully transparent for each pixel. It is a struct, so Shape takes it by
                // ref; passed by value, the layers would be added to a copy and lost.
                var c = new Layers(pixel);
                Shape(kind, p, ref c);
                int o = (y * size + x) * 4;
                // Adding 0.5 before the cast rounds to the nearest byte: 0.62 gives 158.1 + 0.5,
                // stored as 158. The grey is not multiplied by alpha, so soft edges keep their
                // brightness and only fade.
                byte v = (byte)(MathX.Clamp01(c.Value) * 255f + 0.5f);
                px[o] = v;
                px[o + 1] = v;
                px[o + 2] = v;
                px[o + 3] = (byte)(MathX.Clamp01(c.Alpha) * 255f + 0.5f);
            }
        }
        return new Picture(size, size, px);
    }

    /// <summary>Shapes painted over each other; each layer's edge is smoothed over one pixel.</summary>
    struct Layers(float pixel)
    {
        public float Value;
        public float Alpha;

        /// <summary>
        /// Puts a layer over what is already there, so the order of calls decides which part hides
        /// which.
        /// </summary>
        public void Add(float distance, float value)
        {
            // Coverage from distance: 1 from half a pixel inside the edge, 0.5 on the edge, 0 from
            // half a pixel outside.
            float a = MathX.Clamp01(0.5f - distance / pixel);
            if (a <= 0f) return;
            float total = a + Alpha * (1f - a);
            // Weights each grey by its share of the combined alpha. A half-covering 0.62 over
            // solid 1 gives total 1 and value 0.62 * 0.5 + 1 * 0.5 = 0.81.
            Value = total <= 0f ? value : (value * a + Value * Alpha * (1f - a)) / total;
            Alpha = total;
        }
    }

    /// <summary>
    /// Grey levels that the image's tint is multiplied with; as bytes they are 255, 158 and 102.
    /// </summary>
    const float Face = 1f, Detail = 0.62f, Deep = 0.4f;

    /// <summary>
    /// Runs once per pixel, 16384 times for a 128 picture, so the corner lists use stackalloc and
    /// leave no garbage. Shapes combine by arithmetic: max(a, -b) cuts b out of a, and subtracting
    /// a number grows a shape by that much and rounds its corners. A kind without a case stays
    /// transparent.
    /// </summary>
    static void Shape(UiIconKind kind, Vector2 p, ref Layers c)
    {
        switch (kind)
        {
            case UiIconKind.Coin:
                c.Add(Circle(p, Vector2.Zero, 0.9f), Detail);
                c.Add(Circle(p, Vector2.Zero, 0.72f), Face);
                c.Add(Star(p, new Vector2(0f, -0.03f), 0.46f, 0.2f), Detail);
                break;
            case UiIconKind.Lock:
                // The max with -p.Y keeps only the part of the ring above y = 0. The body added
                // next reaches up to 0.18 and covers the cut ends.
                c.Add(MathF.Max(Ring(p, new Vector2(0f, 0.2f), 0.4f, 0.12f), -p.Y), Detail);
                c.Add(RoundBox(p, new Vector2(0f, -0.32f), new Vector2(0.62f, 0.5f), 0.12f), Face);
                c.Add(Circle(p, new Vector2(0f, -0.24f), 0.12f), Deep);
                c.Add(Segment(p, new Vector2(0f, -0.28f), new Vector2(0f, -0.5f), 0.06f), Deep);
                break;
            case UiIconKind.Star:
                c.Add(Star(p, new Vector2(0f, -0.06f), 0.95f, 0.42f), Face);
                break;
            case UiIconKind.Heart:
                c.Add(Heart(p), Face);
                break;
            case UiIconKind.MusicNote:
                Note(p, ref c);
                break;
            case UiIconKind.MusicOff:
                Note(p, ref c);
                c.Add(Segment(p, new Vector2(-0.78f, 0.78f), new Vector2(0.78f, -0.78f), 0.13f), Face);
                break;
            case UiIconKind.Settings:
                c.Add(Gear(p), Face);
                break;
            case UiIconKind.Pause:
                c.Add(RoundBox(p, new Vector2(-0.32f, 0f), new Vector2(0.18f, 0.72f), 0.06f), Face);
                c.Add(RoundBox(p, new Vector2(0.32f, 0f), new Vector2(0.18f, 0.72f), 0.06f), Face);
                break;
            case UiIconKind.Play:
                c.Add(Polygon(p, stackalloc Vector2[] { new(-0.5f, 0.78f), new(0.8f, 0f), new(-0.5f, -0.78f) }) - 0.04f, Face);
                break;
            case UiIconKind.Back:
                c.Add(Segment(p, new Vector2(-0.62f, 0f), new Vector2(0.7f, 0f), 0.13f), Face);
                c.Add(Segment(p, new Vector2(-0.66f, 0f), new Vector2(-0.12f, 0.54f), 0.13f), Face);
                c.Add(Segment(p, new Vector2(-0.66f, 0f), new Vector2(-0.12f, -0.54f), 0.13f), Face);
                break;
            case UiIconKind.Cart:
                c.Add(Segment(p, new Vector2(-0.9f, 0.62f), new Vector2(-0.62f, 0.62f), 0.08f), Face);
                c.Add(Segment(p, new Vector2(-0.62f, 0.62f), new Vector2(-0.4f, -0.3f), 0.08f), Face);
                c.Add(Polygon(p, stackalloc Vector2[] { new(-0.55f, 0.4f), new(0.85f, 0.4f), new(0.66f, -0.2f), new(-0.42f, -0.2f) }) - 0.03f, Face);
                c.Add(Segment(p, new Vector2(-0.4f, -0.3f), new Vector2(0.62f, -0.3f), 0.07f), Face);
                c.Add(Circle(p, new Vector2(-0.28f, -0.62f), 0.14f), Face);
                c.Add(Circle(p, new Vector2(0.5f, -0.62f), 0.14f), Face);
                break;
            case UiIconKind.Check:
                c.Add(Segment(p, new Vector2(-0.66f, 0.02f), new Vector2(-0.2f, -0.48f), 0.15f), Face);
                c.Add(Segment(p, new Vector2(-0.2f, -0.48f), new Vector2(0.7f, 0.58f), 0.15f), Face);
                break;
            case UiIconKind.Close:
                c.Add(Segment(p, new Vector2(-0.56f, -0.56f), new Vector2(0.56f, 0.56f), 0.15f), Face);
                c.Add(Segment(p, new Vector2(-0.56f, 0.56f), new Vector2(0.56f, -0.56f), 0.15f), Face);
                break;
            case UiIconKind.ArrowLeft:
                c.Add(Segment(p, new Vector2(0.3f, 0.66f), new Vector2(-0.34f, 0f), 0.17f), Face);
                c.Add(Segment(p, new Vector2(-0.34f, 0f), new Vector2(0.3f, -0.66f), 0.17f), Face);
                break;
            case UiIconKind.ArrowRight:
                c.Add(Segment(p, new Vector2(-0.3f, 0.66f), new Vector2(0.34f, 0f), 0.17f), Face);
                c.Add(Segment(p, new Vector2(0.34f, 0f), new Vector2(-0.3f, -0.66f), 0.17f), Face);
                break;
            case UiIconKind.Home:
                c.Add(Polygon(p, stackalloc Vector2[] { new(0f, 0.86f), new(0.9f, 0.06f), new(-0.9f, 0.06f) }) - 0.03f, Face);
                c.Add(RoundBox(p, new Vector2(0f, -0.4f), new Vector2(0.62f, 0.5f), 0.04f), Face);
                // Door and house both end at y = -0.9, so the door stands on the bottom edge.
                c.Add(RoundBox(p, new Vector2(0f, -0.55f), new Vector2(0.17f, 0.35f), 0.03f), Deep);
                break;
            case UiIconKind.Restart:
                // The triangle from the centre cuts a gap at the upper right, from about 10 to 72
                // degrees. Its far side must stay beyond the ring's outer radius of 0.74, or a
                // sliver of ring would remain.
                c.Add(MathF.Max(Ring(p, Vector2.Zero, 0.6f, 0.14f), -Polygon(p, stackalloc Vector2[] { Vector2.Zero, new(1.2f, 0.2f), new(0.4f, 1.2f) })), Face);
                // The arrowhead sits in that gap and points right, which makes the arrow read as
                // clockwise.
                c.Add(Polygon(p, stackalloc Vector2[] { new(0.3f, 0.96f), new(0.3f, 0.24f), new(0.86f, 0.6f) }), Face);
                break;
            case UiIconKind.Power:
                // The wedge starts at the ring's own centre and opens about 30 degrees to each
                // side of straight up, leaving room for the bar.
                c.Add(MathF.Max(Ring(p, new Vector2(0f, -0.08f), 0.66f, 0.14f), -Polygon(p, stackalloc Vector2[] { new(0f, -0.08f), new(-0.75f, 1.2f), new(0.75f, 1.2f) })), Face);
                c.Add(Segment(p, new Vector2(0f, 0.86f), new Vector2(0f, 0.1f), 0.14f), Face);
                break;
            case UiIconKind.Shirt:
                // The outline is grown by 0.02, then a circle is cut from its top edge for the
                // collar, reaching down to y = 0.6.
                c.Add(MathF.Max(Polygon(p, stackalloc Vector2[]
                {
                    new(-0.3f, 0.78f), new(-0.92f, 0.42f), new(-0.66f, -0.02f), new(-0.48f, 0.1f), new(-0.48f, -0.84f),
                    new(0.48f, -0.84f), new(0.48f, 0.1f), new(0.66f, -0.02f), new(0.92f, 0.42f), new(0.3f, 0.78f),
                }) - 0.02f, -Circle(p, new Vector2(0f, 0.84f), 0.24f)), Face);
                break;
            case UiIconKind.Sword:
                c.Add(Polygon(p, stackalloc Vector2[] { new(-0.08f, -0.3f), new(-0.08f, 0.72f), new(0f, 0.94f), new(0.08f, 0.72f), new(0.08f, -0.3f) }) - 0.02f, Face);
                c.Add(Segment(p, new Vector2(0f, 0.7f), new Vector2(0f, -0.28f), 0.02f), Detail);
                c.Add(Segment(p, new Vector2(-0.4f, -0.36f), new Vector2(0.4f, -0.36f), 0.08f), Detail);
                c.Add(Segment(p, new Vector2(0f, -0.4f), new Vector2(0f, -0.76f), 0.07f), Deep);
                c.Add(Circle(p, new Vector2(0f, -0.84f), 0.11f), Detail);
                break;
            case UiIconKind.Shield:
                // The full outline in the darker grey, then a smaller one in white over it, leaves
                // a border; the cross must follow or the white would hide it.
                c.Add(ShieldShape(p, 0f), Detail);
                c.Add(ShieldShape(p, 0.15f), Face);
                c.Add(Segment(p, new Vector2(0f, 0.58f), new Vector2(0f, -0.62f), 0.07f), Detail);
                c.Add(Segment(p, new Vector2(-0.5f, 0.22f), new Vector2(0.5f, 0.22f), 0.07f), Detail);
                break;
            case UiIconKind.Jump:
                // Up and away from the ground line.
                c.Add(Segment(p, new Vector2(-0.56f, 0.02f), new Vector2(0f, 0.6f), 0.16f), Face);
                c.Add(Segment(p, new Vector2(0f, 0.6f), new Vector2(0.56f, 0.02f), 0.16f), Face);
                c.Add(Segment(p, new Vector2(0f, 0.5f), new Vector2(0f, -0.26f), 0.15f), Face);
                c.Add(Segment(p, new Vector2(-0.6f, -0.66f), new Vector2(0.6f, -0.66f), 0.1f), Detail);
                break;
            case UiIconKind.Hand:
                // The fingers and thumb start inside the palm, so the parts join without a seam.
                c.Add(RoundBox(p, new Vector2(0.02f, -0.34f), new Vector2(0.42f, 0.42f), 0.2f), Face);
                c.Add(Segment(p, new Vector2(-0.3f, -0.1f), new Vector2(-0.3f, 0.5f), 0.11f), Face);
                c.Add(Segment(p, new Vector2(-0.08f, -0.1f), new Vector2(-0.08f, 0.72f), 0.11f), Face);
                c.Add(Segment(p, new Vector2(0.14f, -0.1f), new Vector2(0.14f, 0.68f), 0.11f), Face);
                c.Add(Segment(p, new Vector2(0.35f, -0.12f), new Vector2(0.35f, 0.46f), 0.1f), Face);
                c.Add(Segment(p, new Vector2(-0.34f, -0.42f), new Vector2(-0.76f, 0.02f), 0.12f), Face);
                break;
            case UiIconKind.Grid:
                // Order is top left, top right, bottom left, bottom right: i % 2 picks the column
                // and i < 2 the row. The cells end 0.1 from the centre lines, leaving gaps of 0.2.
                for (int i = 0; i < 4; i++)
                    c.Add(RoundBox(p, new Vector2(i % 2 == 0 ? -0.42f : 0.42f, i < 2 ? 0.42f : -0.42f), new Vector2(0.32f, 0.32f), 0.1f), Face);
                break;
        }
    }

    /// <summary>
    /// Shared by the plain and the struck-out note, so a change here alters both icons.
    /// </summary>
    static void Note(Vector2 p, ref Layers c)
    {
        c.Add(Ellipse(p, new Vector2(-0.3f, -0.55f), new Vector2(0.3f, 0.22f), -25f), Face);
        c.Add(Segment(p, new Vector2(-0.03f, -0.52f), new Vector2(-0.03f, 0.78f), 0.07f), Face);
        c.Add(Polygon(p, stackalloc Vector2[] { new(-0.1f, 0.84f), new(0.56f, 0.52f), new(0.56f, 0.22f), new(-0.1f, 0.5f) }), Face);
    }

    // --- distance functions, negative inside ---

    static float Circle(Vector2 p, Vector2 centre, float r) => Vector2.Distance(p, centre) - r;

    /// <summary>
    /// Positive degrees turn the ellipse counter-clockwise; the point is turned the other way into
    /// the ellipse's own axes. Both radii must be above zero, since they divide.
    /// </summary>
    static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii, float degrees)
    {
        float a = degrees * MathX.Deg2Rad;
        var d = p - centre;
        var q = new Vector2(d.X * MathF.Cos(a) + d.Y * MathF.Sin(a), -d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        // Scaled circle: close enough to a distance near the edge, which is all the smoothing needs.
        float k = new Vector2(q.X / radii.X, q.Y / radii.Y).Length();
        // Exact across the short axis but too small along the long one: with radii 0.3 and 0.22, a
        // point 0.03 past the long end gives 0.022.
        return (k - 1f) * MathF.Min(radii.X, radii.Y);
    }

    /// <summary>
    /// The half size includes the rounding, so a larger r does not widen the box.
    /// </summary>
    static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        // The first term measures outside the box, the second is negative only inside. For half
        // 0.32 and r 0.1, a point 0.42 to the right of the centre gives q.X = 0.2 and a distance
        // of 0.1.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // Position of the nearest point along the line; clamping it to the ends gives round caps.
        // The ends must differ, or this divides zero by zero.
        float h = MathX.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length() - r;
    }

    /// <summary>
    /// Here half is half the band's thickness: r 0.6 with half 0.14 covers radii 0.46 to 0.74.
    /// </summary>
    static float Ring(Vector2 p, Vector2 centre, float r, float half) => MathF.Abs(Vector2.Distance(p, centre) - r) - half;

    static float Star(Vector2 p, Vector2 centre, float outer, float inner)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees counter-clockwise, so even points are tips
            // and odd ones the notches between them.
            float a = MathF.PI * 0.5f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(p, points);
    }

    static float Heart(Vector2 p)
    {
        // The smaller distance joins shapes. The triangle's upper corners lie inside the circles,
        // so they do not stick out of the outline.
        float lobes = MathF.Min(Circle(p, new Vector2(-0.42f, 0.34f), 0.46f), Circle(p, new Vector2(0.42f, 0.34f), 0.46f));
        float point = Polygon(p, stackalloc Vector2[] { new(-0.84f, 0.2f), new(0.84f, 0.2f), new(0f, -0.86f) });
        return MathF.Min(lobes, point);
    }

    static float Gear(Vector2 p)
    {
        float r = p.Length();
        float angle = MathF.Atan2(p.Y, p.X);
        // Eight teeth: the rim swells where the cosine of eight times the angle is high.
        float teeth = MathX.Clamp01((MathF.Cos(angle * 8f) - 0.2f) * 3f);
        // The rim runs from 0.62 between teeth to 0.86 on them; the clamp above flattens both
        // levels and leaves short slopes between.
        float body = r - (0.62f + 0.24f * teeth);
        // Positive within 0.26 of the centre, so the max below opens the hole there.
        float hole = 0.26f - r;
        return MathF.Max(body, hole);
    }

    static float ShieldShape(Vector2 p, float inset)
    {
        // The inset draws in the top, sides and tip, but the shoulder height of -0.05 stays. With
        // 0.15 the top is 0.67, the side 0.59 and the tip -0.75.
        float top = 0.82f - inset, side = 0.74f - inset;
        return Polygon(p, stackalloc Vector2[]
        {
            new(-side, top), new(side, top), new(side, -0.05f), new(side * 0.55f, -0.55f + inset * 0.3f),
            new(0f, -0.9f + inset), new(-side * 0.55f, -0.55f + inset * 0.3f), new(-side, -0.05f),
        });
    }

    /// <summary>Signed distance to a simple polygon (either winding).</summary>
    static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        // Distances stay squared until the end, which keeps the same minimum and needs a single
        // square root.
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        // j trails i by one and starts at the last corner, so the closing edge is included and
        // callers do not repeat the first point.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // Offset from the nearest point on this edge. Neighbouring corners must differ,
            // because the edge's squared length divides.
            var b = w - e * MathX.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            // Counts edges crossed by a ray to the right; an odd count means inside. Comparing
            // with > on both ends counts a shared corner once and skips level edges, so the
            // division by the height difference never meets zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        float dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    }
}
