using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Figures;

/// <summary>
/// The six swords and six shields. A sword is made in the right hand's space with its grip at the origin and the
/// blade along +z; a shield in the left hand's space with its face looking out along -x.
/// </summary>
public static class Weapons
{
    public const int Count = 6;

    public static readonly string[] SwordNames = { "Iron Sword", "Broadsword", "Sabre", "Golden Blade", "Crystal Edge", "Flame Blade" };
    public static readonly string[] ShieldNames = { "Buckler", "Kite Shield", "Tower Shield", "Spiked Round", "Heater", "Crystal Ward" };

    static Rgba C(string hex) => Rgba.TryParse(hex, out var c) ? c : Rgba.White;

    static readonly Mesh?[] swords = new Mesh?[Count];
    static readonly Mesh?[] shields = new Mesh?[Count];

    public static Mesh Sword(int index)
    {
        int i = Math.Clamp(index, 0, Count - 1);
        lock (swords) return swords[i] ??= Shapes.Build(b => BuildSword(b, i), SwordNames[i]);
    }

    public static Mesh Shield(int index)
    {
        int i = Math.Clamp(index, 0, Count - 1);
        lock (shields) return shields[i] ??= Shapes.Build(b => BuildShield(b, i), ShieldNames[i]);
    }

    static void Grip(MeshBuilder b, Rgba handle, Rgba guard, Rgba pommel, float guardWidth)
    {
        b.Cylinder(0.022f, 0.17f, 6, handle, Shapes.AlongZ(new Vector3(0, 0, -0.01f)));
        b.Box(new Vector3(guardWidth, 0.035f, 0.04f), guard, Shapes.At(0, 0, 0.09f));
        b.Sphere(0.035f, 6, pommel, Shapes.At(0, 0, -0.11f));
    }

    /// <summary>A straight blade from z0 of the given length, width and thickness, with a pointed tip.</summary>
    static void Blade(MeshBuilder b, float z0, float length, float width, float thickness, Rgba steel, Rgba edge)
    {
        float tip = width * 1.4f;
        b.Box(new Vector3(width, thickness, length - tip), steel, Shapes.At(0, 0, z0 + (length - tip) * 0.5f));
        b.Box(new Vector3(width * 0.25f, thickness * 1.4f, length - tip), edge, Shapes.At(0, 0, z0 + (length - tip) * 0.5f));
        b.Frustum(width * 0.7f, 0f, tip, 4, steel, Matrix4x4.CreateScale(1f, 1f, thickness / width) * Matrix4x4.CreateRotationY(MathF.PI / 4f) * Shapes.AlongZ(new Vector3(0, 0, z0 + length - tip * 0.5f)));
    }

    static void BuildSword(MeshBuilder b, int i)
    {
        switch (i)
        {
            case 0: // plain and short
                Grip(b, C("#6b4a2b"), C("#5a5f66"), C("#5a5f66"), 0.16f);
                Blade(b, 0.1f, 0.58f, 0.06f, 0.016f, C("#c8ccd2"), C("#e8ecf0"));
                break;
            case 1: // wide and heavy
                Grip(b, C("#3a2a1a"), C("#d4a020"), C("#d4a020"), 0.3f);
                Blade(b, 0.1f, 0.72f, 0.12f, 0.024f, C("#a8b0b8"), C("#dfe6ee"));
                b.Box(new Vector3(0.03f, 0.03f, 0.45f), C("#7a828a"), Shapes.At(0, 0.012f, 0.38f));
                break;
            case 2: // curved: segments turning away from the edge
                Grip(b, C("#2a1a3a"), C("#b87333"), C("#b87333"), 0.1f);
                b.Cylinder(0.07f, 0.02f, 8, C("#b87333"), Shapes.AlongZ(new Vector3(0, 0, 0.09f)));
                for (int s = 0; s < 5; s++)
                {
                    float a = s * 5f;
                    var p = new Vector3(0, 0.006f * s * s, 0.16f + s * 0.13f);
                    b.Box(new Vector3(0.016f, 0.06f, 0.14f), C("#e0e4ea"), Shapes.At(p, -a));
                }
                b.Frustum(0.035f, 0f, 0.1f, 4, C("#e0e4ea"), Shapes.At(new Vector3(0, 0.17f, 0.83f), 60));
                break;
            case 3: // long and golden, with a red gem
                Grip(b, C("#8a1020"), C("#ffd23f"), C("#ff2040"), 0.22f);
                b.Sphere(0.03f, 6, C("#ff2040"), Shapes.At(0, 0.02f, 0.09f));
                Blade(b, 0.1f, 0.88f, 0.07f, 0.018f, C("#ffd23f"), C("#fff2a0"));
                break;
            case 4: // crystal: a faceted diamond section
                Grip(b, C("#3a2060"), C("#8a40ff"), C("#5ff0ff"), 0.14f);
                b.Frustum(0.05f, 0.035f, 0.55f, 4, C("#5ff0ff"), Shapes.AlongZ(new Vector3(0, 0, 0.38f)));
                b.Frustum(0.035f, 0f, 0.2f, 4, C("#b8fbff"), Shapes.AlongZ(new Vector3(0, 0, 0.755f)));
                break;
            default: // flame: a wavy red blade with yellow tongues licking up both edges
                Grip(b, C("#1a1a1a"), C("#2a2a2a"), C("#ff5a1f"), 0.18f);
                Blade(b, 0.1f, 0.74f, 0.06f, 0.018f, C("#ff5a1f"), C("#ffb020"));
                for (int s = 0; s < 4; s++)
                {
                    float z = 0.2f + s * 0.13f;
                    var tongue = s % 2 == 0 ? C("#ffb020") : C("#ffe14d");
                    b.Frustum(0.03f, 0f, 0.12f, 3, tongue, Matrix4x4.CreateScale(1f, 1f, 0.4f) * Matrix4x4.CreateRotationZ(-1.0f) * Matrix4x4.CreateRotationY(-0.6f) * Shapes.At(0.05f, 0, z));
                    b.Frustum(0.03f, 0f, 0.12f, 3, tongue, Matrix4x4.CreateScale(1f, 1f, 0.4f) * Matrix4x4.CreateRotationZ(1.0f) * Matrix4x4.CreateRotationY(0.6f) * Shapes.At(-0.05f, 0, z + 0.06f));
                }
                break;
        }
    }

    static void BuildShield(MeshBuilder b, int i)
    {
        // Slabs lie in the y-z plane; rotating the outline into place keeps its face along -x.
        var pose = Matrix4x4.Identity;
        switch (i)
        {
            case 0: // round wood with an iron boss
                b.Slab(Shapes.Polygon(10, 0.24f), 0.045f, C("#a06a3a"), C("#5a3a1a"), pose);
                b.Slab(Shapes.Polygon(10, 0.25f), 0.02f, C("#6a6f76"), C("#6a6f76"), Shapes.At(0.01f, 0, 0));
                b.Sphere(0.07f, 6, C("#8a9098"), Shapes.At(-0.03f, 0, 0));
                break;
            case 1: // kite: long point at the bottom, a white cross
                b.Slab(new[] { new Vector2(0.22f, -0.17f), new Vector2(0.22f, 0.17f), new Vector2(0.02f, 0.19f), new Vector2(-0.42f, 0f), new Vector2(0.02f, -0.19f) },
                    0.04f, C("#2a57c9"), C("#d8dde4"), pose);
                b.Box(new Vector3(0.02f, 0.5f, 0.06f), C("#ffffff"), Shapes.At(-0.025f, -0.05f, 0));
                b.Box(new Vector3(0.02f, 0.06f, 0.3f), C("#ffffff"), Shapes.At(-0.025f, 0.08f, 0));
                break;
            case 2: // tall tower with rivets
                b.Box(new Vector3(0.05f, 0.66f, 0.42f), C("#7a7f88"), Shapes.At(0, -0.06f, 0));
                b.Box(new Vector3(0.06f, 0.05f, 0.44f), C("#4a4f57"), Shapes.At(0, 0.25f, 0));
                b.Box(new Vector3(0.06f, 0.05f, 0.44f), C("#4a4f57"), Shapes.At(0, -0.37f, 0));
                for (int r = 0; r < 4; r++)
                    b.Box(new Vector3(0.03f, 0.04f, 0.04f), C("#d0d4da"), Shapes.At(-0.035f, 0.15f - r * 0.15f, (r % 2 == 0 ? 1 : -1) * 0.15f));
                break;
            case 3: // round steel with a spike
                b.Slab(Shapes.Polygon(8, 0.23f), 0.04f, C("#a8b0b8"), C("#6a7078"), pose);
                b.Slab(Shapes.Polygon(8, 0.14f), 0.05f, C("#3a3f46"), C("#3a3f46"), Shapes.At(-0.01f, 0, 0));
                b.Frustum(0.05f, 0f, 0.18f, 6, C("#e8ecf0"), Shapes.AlongX(new Vector3(-0.12f, 0, 0)) * Matrix4x4.CreateRotationY(MathF.PI));
                break;
            case 4: // heater: flat top, curved point, red with a gold band
                b.Slab(new[] { new Vector2(0.2f, -0.2f), new Vector2(0.2f, 0.2f), new Vector2(-0.05f, 0.19f), new Vector2(-0.22f, 0.1f), new Vector2(-0.3f, 0f), new Vector2(-0.22f, -0.1f), new Vector2(-0.05f, -0.19f) },
                    0.04f, C("#c8283c"), C("#ffd23f"), pose);
                b.Box(new Vector3(0.02f, 0.07f, 0.38f), C("#ffd23f"), Shapes.At(-0.025f, 0.06f, 0));
                b.Slab(Shapes.Polygon(4, 0.05f, 0f), 0.02f, C("#ffd23f"), C("#ffd23f"), Shapes.At(-0.03f, -0.08f, 0));
                break;
            default: // crystal hexagon with a glowing core
                b.Slab(Shapes.Polygon(6, 0.25f), 0.05f, C("#5ff0ff"), C("#8a40ff"), pose);
                b.Slab(Shapes.Polygon(6, 0.12f, 120f), 0.06f, C("#d0ffff"), C("#8a40ff"), Shapes.At(-0.01f, 0, 0));
                break;
        }
    }
}
