/*
 * Turns a palette name and costume number into a coloured outfit, and an outfit into one low-poly
 * mesh per bone. A caller first gets an outfit from OutfitFor, then asks MeshFor for each bone;
 * that looks in a locked, shared cache and on a miss runs Part through Shapes.Build. Part chooses
 * shapes by bone and passes the chest on to Torso and the head to HeadPart, where the accessory
 * decides what is added. Positions are relative to each bone's joint, so they depend on the
 * distances in HumanoidRig.Bones.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Animation;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Figures;

/// <summary>
/// Cape and Scarf are built on the chest and leave the hair showing; the other four are built on
/// the head.
/// </summary>
public enum Accessory { Hood, Helmet, Cape, Scarf, Mask, HornedHelmet }

/// <summary>The colours of one outfit.</summary>
public sealed record Outfit(string Name, Rgba Top, Rgba Trim, Rgba Pants, Rgba Boots, Rgba Skin, Rgba Hair, Rgba Belt,
    Rgba Extra, Rgba Eyes, Accessory Accessory);

/// <summary>
/// How humanoids are dressed: six hero costumes and the enemies' palettes, each with an accessory, and the meshes
/// of every body part in its bone's space. Meshes are made once per outfit and shared.
/// </summary>
public static class HumanoidLooks
{
    /// <summary>
    /// A string that does not parse gives white instead of an exception, so a mistyped colour shows
    /// up as a white part.
    /// </summary>
    static Rgba C(string hex) => Rgba.TryParse(hex, out var c) ? c : Rgba.White;

    /// <summary>
    /// The position in this array is the costume number, so reordering entries changes what a
    /// stored number means. Names must be unique among all outfits, because the mesh cache tells
    /// outfits apart by name and accessory, not by colour.
    /// </summary>
    public static readonly Outfit[] HeroCostumes =
    {
        new("Ranger", C("#3fa34d"), C("#e8c547"), C("#6b4a2b"), C("#3b2a1a"), C("#f2c29b"), C("#5a3518"), C("#8b5a2b"), C("#2f7d3a"), C("#1a1a24"), Accessory.Hood),
        new("Knight", C("#8fa3b8"), C("#2a57c9"), C("#3a4a66"), C("#4a4f57"), C("#f0c8a0"), C("#d9b64a"), C("#5a3a1a"), C("#c4ceda"), C("#1a1a24"), Accessory.Helmet),
        new("Crimson", C("#d02a3e"), C("#ffd23f"), C("#2e2e3a"), C("#1e1e24"), C("#e8b48a"), C("#1c1c1c"), C("#ffd23f"), C("#8a1424"), C("#1a1a24"), Accessory.Cape),
        new("Frost", C("#e8f4ff"), C("#3cc8f0"), C("#2f6fa8"), C("#d8ecff"), C("#f7d9c4"), C("#f5f5f5"), C("#3cc8f0"), C("#3cc8f0"), C("#1a3a6a"), Accessory.Scarf),
        new("Shadow", C("#3a2452"), C("#b04cff"), C("#1e1a26"), C("#141018"), C("#d6a27a"), C("#0e0e12"), C("#b04cff"), C("#241634"), C("#e0d0ff"), Accessory.Mask),
        new("Sunfire", C("#ff8c1a"), C("#ffe14d"), C("#7a3b12"), C("#5a2a0a"), C("#c98a5a"), C("#2a1408"), C("#ffe14d"), C("#ffe14d"), C("#1a1a24"), Accessory.HornedHelmet),
    };

    /// <summary>Enemy palettes by name; the costume number still picks the accessory.</summary>
    public static readonly Dictionary<string, Outfit> EnemyPalettes = new(StringComparer.Ordinal)
    {
        ["Enemy"] = new("Enemy", C("#5a4632"), C("#a0a0a0"), C("#3a3026"), C("#222222"), C("#7fb24a"), C("#222222"), C("#6b2a1a"), C("#4a3a2a"), C("#ff3020"), Accessory.Hood),
        ["EnemyRed"] = new("EnemyRed", C("#8a1212"), C("#2a2a2a"), C("#3a1a1a"), C("#111111"), C("#b85a4a"), C("#111111"), C("#2a2a2a"), C("#4a0a0a"), C("#ffd020"), Accessory.Helmet),
        ["EnemyBlue"] = new("EnemyBlue", C("#223a66"), C("#c0c0c0"), C("#182440"), C("#101018"), C("#6a8ab8"), C("#101018"), C("#c0c0c0"), C("#1a2a4a"), C("#30f0ff"), Accessory.Mask),
    };

    /// <summary>
    /// Must not exceed the length of HeroCostumes, since OutfitFor clamps to it and then indexes
    /// the array.
    /// </summary>
    public const int CostumeCount = 6;

    /// <summary>The outfit for a palette and costume; unknown palettes fall back to the hero's.</summary>
    public static Outfit OutfitFor(string palette, int costume)
    {
        // Out-of-range numbers go to the nearest end: -1 gives 0 (Ranger) and 9 gives 5 (Sunfire).
        int i = Math.Clamp(costume, 0, CostumeCount - 1);
        // The lookup is case-sensitive, so "enemyred" gets a hero costume. A null palette throws.
        if (!EnemyPalettes.TryGetValue(palette, out var enemy)) return HeroCostumes[i];
        // The copy leaves the shared palette entry untouched and keeps its name: "EnemyRed" with
        // costume 2 is still named "EnemyRed" but wears a Cape instead of its Helmet.
        return enemy with { Accessory = HeroCostumes[i].Accessory };
    }

    /// <summary>
    /// The accessory is in the key because enemy outfits of one name can carry different ones.
    /// Entries are never removed, so the cache grows only with the combinations requested.
    /// </summary>
    static readonly Dictionary<(string, Accessory, HumanBone), Mesh> cache = new();

    /// <summary>
    /// Callers receive the cached instance itself, so altering a returned mesh would alter every
    /// figure that uses it.
    /// </summary>
    public static Mesh MeshFor(Outfit o, HumanBone bone)
    {
        // Held across lookup, build and store, so two threads cannot build the same key twice or
        // write to the dictionary together.
        lock (cache)
        {
            var key = (o.Name, o.Accessory, bone);
            if (cache.TryGetValue(key, out var m)) return m;
            m = Shapes.Build(b => Part(b, o, bone), $"{o.Name} {bone}");
            cache[key] = m;
            return m;
        }
    }

    /// <summary>
    /// Limbs hang along -y from their joint and +z is forward. A bone with no case adds no shapes.
    /// </summary>
    static void Part(MeshBuilder b, Outfit o, HumanBone bone)
    {
        switch (bone)
        {
            case HumanBone.Hips:
                b.Box(new Vector3(0.34f, 0.16f, 0.21f), o.Pants, Shapes.At(0, -0.02f, 0));
                // Each side stands 0.01 outside the hips box, which keeps the belt's faces from
                // coinciding with the trousers'.
                b.Box(new Vector3(0.36f, 0.06f, 0.23f), o.Belt, Shapes.At(0, 0.07f, 0));
                b.Box(new Vector3(0.07f, 0.07f, 0.03f), o.Trim, Shapes.At(0, 0.07f, 0.12f));
                break;
            case HumanBone.Spine:
                b.Box(new Vector3(0.34f, 0.22f, 0.21f), o.Top, Shapes.At(0, 0.1f, 0));
                break;
            case HumanBone.Chest:
                // The scale flattens the chest front to back only: radii 0.22 and 0.27 become
                // about 0.14 and 0.17 in depth.
                b.Frustum(0.22f, 0.27f, 0.31f, 6, o.Top, Matrix4x4.CreateScale(1f, 1f, 0.62f) * Shapes.At(0, 0.14f, 0));
                b.Box(new Vector3(0.05f, 0.26f, 0.02f), o.Trim, Shapes.At(0, 0.13f, 0.15f));
                Torso(b, o);
                break;
            case HumanBone.Neck:
                b.Cylinder(0.06f, 0.12f, 6, o.Skin, Shapes.At(0, 0.03f, 0));
                break;
            case HumanBone.Head:
                HeadPart(b, o);
                break;
            case HumanBone.LeftShoulder:
            case HumanBone.RightShoulder:
                // Left is -x, matching the signs in HumanoidRig.Bones.
                float side = bone == HumanBone.LeftShoulder ? -1f : 1f;
                b.Sphere(0.085f, 6, o.Trim, Shapes.At(0.11f * side, 0.0f, 0));
                break;
            case HumanBone.LeftUpperArm:
            case HumanBone.RightUpperArm:
                b.Capsule(0.068f, 0.32f, 6, o.Top, Shapes.At(0, -0.14f, 0));
                break;
            case HumanBone.LeftLowerArm:
            case HumanBone.RightLowerArm:
                b.Capsule(0.058f, 0.26f, 6, o.Skin, Shapes.At(0, -0.12f, 0));
                b.Cylinder(0.07f, 0.1f, 6, o.Trim, Shapes.At(0, -0.17f, 0));
                break;
            case HumanBone.LeftHand:
            case HumanBone.RightHand:
                b.Box(new Vector3(0.09f, 0.1f, 0.1f), o.Skin, Shapes.At(0, -0.05f, 0.005f));
                break;
            case HumanBone.LeftUpperLeg:
            case HumanBone.RightUpperLeg:
                b.Capsule(0.092f, 0.48f, 6, o.Pants, Shapes.At(0, -0.21f, 0));
                break;
            case HumanBone.LeftLowerLeg:
            case HumanBone.RightLowerLeg:
                b.Capsule(0.075f, 0.3f, 6, o.Pants, Shapes.At(0, -0.12f, 0));
                // Spans -0.42 to -0.18, so the boot ends exactly at the ankle joint, 0.42 below
                // the knee.
                b.Frustum(0.085f, 0.1f, 0.24f, 6, o.Boots, Shapes.At(0, -0.3f, 0));
                break;
            case HumanBone.LeftFoot:
            case HumanBone.RightFoot:
                // The ankle rests at 0.95 - 0.03 - 0.44 - 0.42 = 0.06 and the box reaches 0.06
                // below it, putting the sole at height 0. Changing leg lengths or HipsHeight means
                // adjusting this too.
                b.Box(new Vector3(0.13f, 0.07f, 0.25f), o.Boots, Shapes.At(0, -0.025f, 0.05f));
                b.Wedge(new Vector3(0.12f, 0.05f, 0.06f), o.Boots, Shapes.At(new Vector3(0, 0.035f, 0.13f), 0, 180));
                break;
        }
    }

    static void Torso(MeshBuilder b, Outfit o)
    {
        switch (o.Accessory)
        {
            // Slab outlines are (y, z) pairs, so the 90 degree yaw turns the outline's z across
            // the body: 0.26 wide at the top, 0.44 at the hem.
            case Accessory.Cape:
                // Hangs from the shoulders, flaring out behind.
                b.Slab(new[] { new Vector2(0.28f, -0.13f), new Vector2(0.28f, 0.13f), new Vector2(-0.55f, 0.22f), new Vector2(-0.55f, -0.22f) },
                    0.03f, o.Extra, o.Trim, Shapes.At(new Vector3(0, 0, -0.16f), 0, 90, 0) * Matrix4x4.CreateRotationX(-0.18f));
                b.Box(new Vector3(0.34f, 0.05f, 0.06f), o.Trim, Shapes.At(0, 0.28f, -0.12f));
                break;
            case Accessory.Scarf:
                b.Frustum(0.15f, 0.12f, 0.08f, 8, o.Extra, Shapes.At(0, 0.31f, 0));
                b.Box(new Vector3(0.08f, 0.36f, 0.03f), o.Extra, Shapes.At(new Vector3(0.06f, 0.14f, -0.16f), -12, 0, 8));
                b.Box(new Vector3(0.07f, 0.28f, 0.03f), o.Trim, Shapes.At(new Vector3(-0.05f, 0.17f, -0.15f), -8, 0, -10));
                break;
        }
    }

    static void HeadPart(MeshBuilder b, Outfit o)
    {
        // A slightly big head reads well from the side-on camera.
        b.Box(new Vector3(0.25f, 0.27f, 0.25f), o.Skin, Shapes.At(0, 0.14f, 0));
        // The face is at z = 0.125 and the eyes reach 0.138, so they stand out instead of being
        // buried.
        b.Box(new Vector3(0.05f, 0.06f, 0.02f), o.Eyes, Shapes.At(-0.06f, 0.16f, 0.128f));
        b.Box(new Vector3(0.05f, 0.06f, 0.02f), o.Eyes, Shapes.At(0.06f, 0.16f, 0.128f));
        b.Wedge(new Vector3(0.05f, 0.06f, 0.04f), o.Skin, Shapes.At(new Vector3(0, 0.11f, 0.14f), 0, 180));
        switch (o.Accessory)
        {
            case Accessory.Hood:
                b.Box(new Vector3(0.3f, 0.06f, 0.3f), o.Extra, Shapes.At(0, 0.3f, -0.01f));
                b.Box(new Vector3(0.04f, 0.26f, 0.28f), o.Extra, Shapes.At(-0.15f, 0.16f, -0.02f));
                b.Box(new Vector3(0.04f, 0.26f, 0.28f), o.Extra, Shapes.At(0.15f, 0.16f, -0.02f));
                b.Box(new Vector3(0.3f, 0.3f, 0.04f), o.Extra, Shapes.At(0, 0.15f, -0.15f));
                b.Frustum(0.05f, 0f, 0.22f, 4, o.Extra, Shapes.At(new Vector3(0, 0.2f, -0.22f), -60));
                break;
            case Accessory.Helmet:
                // Its lower edge is at 0.20, just above the eyes, which end at 0.19.
                b.Box(new Vector3(0.29f, 0.12f, 0.29f), o.Extra, Shapes.At(0, 0.26f, 0));
                b.Box(new Vector3(0.29f, 0.14f, 0.05f), o.Extra, Shapes.At(0, 0.17f, -0.125f));
                b.Box(new Vector3(0.03f, 0.12f, 0.03f), o.Extra, Shapes.At(0, 0.18f, 0.14f));
                b.Wedge(new Vector3(0.05f, 0.16f, 0.3f), o.Trim, Shapes.At(new Vector3(0, 0.39f, -0.02f), 0, 0));
                break;
            case Accessory.Mask:
                b.Box(new Vector3(0.29f, 0.08f, 0.29f), o.Extra, Shapes.At(0, 0.29f, 0));
                // Covers 0.025 to 0.115, below the eyes; the trim band starts at 0.22, leaving the
                // eyes visible between them.
                b.Box(new Vector3(0.27f, 0.09f, 0.04f), o.Extra, Shapes.At(0, 0.07f, 0.13f));
                b.Box(new Vector3(0.29f, 0.22f, 0.05f), o.Extra, Shapes.At(0, 0.18f, -0.13f));
                b.Box(new Vector3(0.26f, 0.03f, 0.27f), o.Trim, Shapes.At(0, 0.235f, 0.005f));
                b.Box(new Vector3(0.04f, 0.2f, 0.03f), o.Trim, Shapes.At(new Vector3(0.05f, 0.12f, -0.17f), -20, 0, 15));
                break;
            case Accessory.HornedHelmet:
                b.Box(new Vector3(0.29f, 0.11f, 0.29f), o.Extra, Shapes.At(0, 0.26f, 0));
                // The horns' colour is fixed, so they look the same on every palette; position and
                // roll are mirrored for the other side.
                b.Frustum(0.045f, 0f, 0.22f, 5, C("#fff6e0"), Shapes.At(new Vector3(-0.19f, 0.33f, 0), 0, 0, 50));
                b.Frustum(0.045f, 0f, 0.22f, 5, C("#fff6e0"), Shapes.At(new Vector3(0.19f, 0.33f, 0), 0, 0, -50));
                b.Box(new Vector3(0.3f, 0.03f, 0.3f), o.Trim, Shapes.At(0, 0.205f, 0));
                break;
            // Reached by Cape and Scarf, which have no headgear. A new accessory without its own
            // case would also get this hair, but not the fringe below, which names its
            // accessories.
            default:
                b.Box(new Vector3(0.27f, 0.07f, 0.27f), o.Hair, Shapes.At(0, 0.29f, -0.005f));
                b.Box(new Vector3(0.27f, 0.16f, 0.05f), o.Hair, Shapes.At(0, 0.2f, -0.12f));
                break;
        }
        if (o.Accessory is Accessory.Cape or Accessory.Scarf) b.Box(new Vector3(0.22f, 0.04f, 0.04f), o.Hair, Shapes.At(0, 0.26f, 0.12f));
    }
}
