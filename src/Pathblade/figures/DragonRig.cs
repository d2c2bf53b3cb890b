/*
 * Builds a dragon as a tree of named objects, one per bone, each carrying its own low-poly mesh,
 * so animation only has to turn the objects. Build walks the layout table, creates and places each
 * object, and asks MeshFor for its mesh; MeshFor calls Part the first time a bone is needed and
 * then serves the mesh from a static cache. ResetPose walks the same table to undo animation. Bone
 * names tie everything together: Part switches on them, and DragonClips looks its rotations up by
 * position in Bones.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Figures;

/// <summary>
/// The dragon: a body with a chest, a three-part neck, a head with a jaw, a five-part tail, four legs of two parts
/// and two wings of two parts, all low-poly and flat-shaded. It faces +z with its feet at the origin, about 2.4
/// units tall at the head and 6 long.
/// </summary>
public static class DragonRig
{
    /// <summary>
    /// DragonClips sizes its poses by this array and writes rotations in this order, so it must
    /// hold every name the clips set: a missing one gives index -1 and an exception. The same names
    /// must stay in step with the layout table and the cases in Part.
    /// </summary>
    public static readonly string[] Bones =
    {
        "Body", "Chest", "Neck1", "Neck2", "Neck3", "Head", "Jaw",
        "Tail1", "Tail2", "Tail3", "Tail4", "Tail5",
        "FrontLegL", "FrontShinL", "FrontLegR", "FrontShinR",
        "HindLegL", "HindShinL", "HindLegR", "HindShinR",
        "WingL", "WingTipL", "WingR", "WingTipR",
    };

    /// <summary>
    /// Positions are relative to the parent, and a parent must stand before its children because
    /// Build looks it up among the objects already made. Offsets add up along the chain: a front
    /// leg starts at 1.25 + 0.05 - 0.2 = 1.1 and a hind leg at 1.25 - 0.15 = 1.1, which keeps the
    /// four feet level.
    /// </summary>
    static readonly (string bone, string? parent, Vector3 position)[] layout =
    {
        ("Body", null, new(0, 1.25f, -0.2f)),
        ("Chest", "Body", new(0, 0.05f, 0.75f)),
        ("Neck1", "Chest", new(0, 0.2f, 0.45f)),
        ("Neck2", "Neck1", new(0, 0.28f, 0.22f)),
        ("Neck3", "Neck2", new(0, 0.26f, 0.18f)),
        ("Head", "Neck3", new(0, 0.16f, 0.14f)),
        ("Jaw", "Head", new(0, -0.1f, 0.12f)),
        ("Tail1", "Body", new(0, 0.02f, -0.65f)),
        ("Tail2", "Tail1", new(0, -0.04f, -0.55f)),
        ("Tail3", "Tail2", new(0, -0.04f, -0.5f)),
        ("Tail4", "Tail3", new(0, -0.02f, -0.45f)),
        ("Tail5", "Tail4", new(0, 0f, -0.4f)),
        ("FrontLegL", "Chest", new(-0.36f, -0.2f, 0.1f)),
        ("FrontShinL", "FrontLegL", new(0, -0.5f, 0)),
        ("FrontLegR", "Chest", new(0.36f, -0.2f, 0.1f)),
        ("FrontShinR", "FrontLegR", new(0, -0.5f, 0)),
        ("HindLegL", "Body", new(-0.4f, -0.15f, -0.35f)),
        ("HindShinL", "HindLegL", new(0, -0.5f, 0)),
        ("HindLegR", "Body", new(0.4f, -0.15f, -0.35f)),
        ("HindShinR", "HindLegR", new(0, -0.5f, 0)),
        ("WingL", "Chest", new(-0.3f, 0.3f, -0.05f)),
        ("WingTipL", "WingL", new(-1.5f, 0.1f, 0)),
        ("WingR", "Chest", new(0.3f, 0.3f, -0.05f)),
        ("WingTipR", "WingR", new(1.5f, 0.1f, 0)),
    };

    /// <summary>
    /// A colour string that does not parse turns white instead of throwing during static
    /// initialization, which would make the whole class unusable.
    /// </summary>
    static Rgba C(string hex) => Rgba.TryParse(hex, out var c) ? c : Rgba.White;

    static readonly Rgba scales = C("#c8282a"), dark = C("#7a1218"), belly = C("#ffc83a"), membrane = C("#ff7a2a"),
        horn = C("#fff0c8"), eye = C("#ffee33"), claw = C("#2a2a2a");

    /// <summary>
    /// Keyed by bone name and shared by all dragons, so changing a cached mesh changes each dragon
    /// that uses it. Read and write it only under the lock in MeshFor.
    /// </summary>
    static readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);

    /// <summary>Puts every bone under the model back at its rest place.</summary>
    public static void ResetPose(Transform model)
    {
        // Position and rotation are both restored, since clips move the body as well as turning
        // bones; scale is left as it is.
        foreach (var (bone, _, position) in layout)
        {
            var t = model.FindDeep(bone);
            // A model that lacks a bone keeps the rest of its reset instead of failing.
            if (t == null) continue;
            t.LocalPosition = position;
            t.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>
    /// Creates new objects on each call, so calling it twice on one parent gives two dragons under
    /// it. Only the meshes and the material are shared.
    /// </summary>
    public static void Build(GameRuntime runtime, Transform parent)
    {
        var made = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var (bone, p, position) in layout)
        {
            // Only "Body" has no parent in the table, so it alone hangs directly from the given
            // transform.
            var o = runtime.CreateObject(bone, p == null ? parent : made[p]);
            o.Transform.LocalPosition = position;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshFor(bone);
            r.Material = CharacterModel.FigureMaterial;
            made[bone] = o.Transform;
        }
    }

    /// <summary>
    /// The lock is held through the build, so two threads asking for the same bone cannot both
    /// build it.
    /// </summary>
    static Mesh MeshFor(string bone)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue(bone, out var m)) return m;
            m = Shapes.Build(b => Part(b, bone), "Dragon " + bone);
            meshes[bone] = m;
            return m;
        }
    }

    /// <summary>
    /// Shapes are placed in the bone's own space with the joint at the origin, so a rotation of the
    /// bone swings them about that joint. A name without a case would yield an empty mesh.
    /// </summary>
    static void Part(MeshBuilder b, string bone)
    {
        // Only the wing cases use this: -1 mirrors x for the left wing, matching the negative x of
        // the left bones in the layout.
        float side = bone.EndsWith('L') ? -1f : 1f;
        switch (bone)
        {
            case "Body":
                // With System.Numerics the left factor applies first, so the frustum is flattened
                // in its own axes before AlongZ places it.
                b.Frustum(0.42f, 0.5f, 1.4f, 7, scales, Matrix4x4.CreateScale(1f, 1f, 0.85f) * Shapes.AlongZ(new Vector3(0, 0, 0.1f)));
                b.Box(new Vector3(0.5f, 0.08f, 1.2f), belly, Shapes.At(0, -0.38f, 0.1f));
                for (int i = 0; i < 4; i++)
                    b.Frustum(0.07f, 0f, 0.2f, 4, dark, Shapes.At(0, 0.45f, -0.45f + i * 0.3f));
                break;
            case "Chest":
                b.Frustum(0.5f, 0.36f, 0.7f, 7, scales, Matrix4x4.CreateScale(1f, 1f, 0.9f) * Shapes.AlongZ(new Vector3(0, 0, 0.15f)));
                b.Box(new Vector3(0.44f, 0.08f, 0.6f), belly, Shapes.At(0, -0.36f, 0.15f));
                b.Frustum(0.07f, 0f, 0.2f, 4, dark, Shapes.At(0, 0.43f, 0.1f));
                break;
            case "Neck1":
            case "Neck2":
            case "Neck3":
                float r = bone == "Neck1" ? 0.26f : bone == "Neck2" ? 0.22f : 0.19f;
                b.Frustum(r, r * 0.85f, 0.4f, 6, scales, Shapes.At(new Vector3(0, 0.12f, 0.08f), 35));
                b.Box(new Vector3(r * 1.1f, 0.3f, 0.06f), belly, Shapes.At(new Vector3(0, 0.06f, 0.08f + r * 0.8f), 35));
                b.Frustum(0.05f, 0f, 0.14f, 4, dark, Shapes.At(new Vector3(0, 0.22f, -0.05f), -30));
                break;
            case "Head":
                b.Box(new Vector3(0.36f, 0.26f, 0.4f), scales, Shapes.At(0, 0.02f, 0.1f));
                b.Box(new Vector3(0.26f, 0.16f, 0.34f), scales, Shapes.At(0, 0.0f, 0.44f));
                b.Wedge(new Vector3(0.3f, 0.12f, 0.3f), dark, Shapes.At(new Vector3(0, 0.13f, 0.32f), 0, 180));
                b.Box(new Vector3(0.06f, 0.06f, 0.05f), eye, Shapes.At(-0.17f, 0.08f, 0.22f));
                b.Box(new Vector3(0.06f, 0.06f, 0.05f), eye, Shapes.At(0.17f, 0.08f, 0.22f));
                // The two horns mirror each other: x and the last angle change sign together.
                b.Frustum(0.05f, 0f, 0.34f, 5, horn, Shapes.At(new Vector3(-0.12f, 0.22f, -0.12f), -55, 0, 15));
                b.Frustum(0.05f, 0f, 0.34f, 5, horn, Shapes.At(new Vector3(0.12f, 0.22f, -0.12f), -55, 0, -15));
                b.Box(new Vector3(0.04f, 0.04f, 0.04f), claw, Shapes.At(-0.08f, 0.05f, 0.61f));
                b.Box(new Vector3(0.04f, 0.04f, 0.04f), claw, Shapes.At(0.08f, 0.05f, 0.61f));
                break;
            case "Jaw":
                b.Box(new Vector3(0.24f, 0.08f, 0.46f), dark, Shapes.At(0, -0.02f, 0.22f));
                b.Box(new Vector3(0.2f, 0.04f, 0.4f), belly, Shapes.At(0, 0.03f, 0.22f));
                for (int i = 0; i < 3; i++)
                {
                    b.Frustum(0.02f, 0f, 0.06f, 3, horn, Shapes.At(-0.09f, 0.07f, 0.15f + i * 0.12f));
                    b.Frustum(0.02f, 0f, 0.06f, 3, horn, Shapes.At(0.09f, 0.07f, 0.15f + i * 0.12f));
                }
                break;
            case "Tail1":
            case "Tail2":
            case "Tail3":
            case "Tail4":
            case "Tail5":
                // Turns the digit in the name into 0 to 4, so "Tail3" gives 2.
                int t = bone[4] - '1';
                // Each segment ends at the radius the next one starts with: Tail1 runs from 0.36
                // to 0.295, Tail2 from 0.295 on. Tail5 would end at 0.035, which the Max below
                // raises to 0.04.
                float r0 = 0.36f - t * 0.065f, r1 = r0 - 0.065f;
                // Lengths slightly exceed the joint spacing in the layout, so segments overlap:
                // Tail1 is 0.56 long while Tail2 sits about 0.55 behind it. Change both together
                // or gaps open.
                float len = t == 4 ? 0.45f : 0.56f - t * 0.04f;
                // The rotation turns the y axis to -z, and the shift by half the length moves the
                // segment behind its joint.
                b.Frustum(r0, MathF.Max(0.04f, r1), len, 6, scales, Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Shapes.At(0, 0, -len * 0.5f));
                b.Frustum(0.05f, 0f, 0.16f, 4, dark, Shapes.At(0, r0 * 0.9f, -len * 0.3f));
                if (t == 4)
                    b.Slab(new[] { new Vector2(0f, -0.35f), new Vector2(0.18f, -0.62f), new Vector2(0f, -0.8f), new Vector2(-0.18f, -0.62f) },
                        0.04f, dark, dark, Shapes.At(Vector3.Zero, 0, 0, 90));
                break;
            case "FrontLegL":
            case "FrontLegR":
            case "HindLegL":
            case "HindLegR":
                bool hind = bone.StartsWith("Hind", StringComparison.Ordinal);
                b.Capsule(hind ? 0.17f : 0.13f, 0.62f, 6, scales, Shapes.At(0, -0.24f, 0));
                break;
            case "FrontShinL":
            case "FrontShinR":
            case "HindShinL":
            case "HindShinR":
                b.Capsule(0.1f, 0.5f, 6, scales, Shapes.At(0, -0.2f, 0));
                b.Box(new Vector3(0.22f, 0.1f, 0.28f), dark, Shapes.At(0, -0.43f, 0.06f));
                for (int i = -1; i <= 1; i++)
                    b.Frustum(0.03f, 0f, 0.1f, 3, claw, Shapes.At(new Vector3(i * 0.07f, -0.45f, 0.22f), 90));
                break;
            case "WingL":
            case "WingR":
                // Centred at 0.75 and 1.55 long, the bar reaches 1.525, just past the wing tip's
                // joint at 1.5.
                b.Cylinder(0.05f, 1.55f, 5, dark, Shapes.AlongX(new Vector3(side * 0.75f, 0.05f, 0)));
                Membrane(b, side, 0f, 1.5f, 1.3f, 1.1f);
                break;
            case "WingTipL":
            case "WingTipR":
                b.Cylinder(0.035f, 1.3f, 5, dark, Shapes.AlongX(new Vector3(side * 0.65f, 0, 0)));
                // The turn depends on the side so that the claw's y axis points outwards on both
                // wings: to -x on the left, +x on the right.
                b.Frustum(0.04f, 0f, 0.15f, 3, horn, Matrix4x4.CreateRotationZ(-side * MathF.PI / 2f) * Shapes.At(side * 1.37f, 0, 0));
                // The root depth of 1.1 equals the tip depth of the inner wing's skin; keep them
                // equal so the trailing edge does not step at the joint.
                Membrane(b, side, 0f, 1.3f, 1.1f, 0.15f);
                break;
        }
    }

    /// <summary>The wing skin between a bone along x (from x0 to x1 on the given side) and the trailing edge behind it.</summary>
    static void Membrane(MeshBuilder b, float side, float x0, float x1, float depthAtRoot, float depthAtTip)
    {
        // The points run along the bone from a to c, then back along the trailing edge from d to
        // e. For the left inner wing c is (-1.5, 0, 0), d is (-1.38, -0.05, -1.1) and e is (-0.1,
        // -0.08, -1.3).
        var a = new Vector3(side * x0, 0, 0);
        var c = new Vector3(side * x1, 0, 0);
        var d = new Vector3(side * x1 * 0.92f, -0.05f, -depthAtTip);
        var e = new Vector3(side * (x0 + 0.1f), -0.08f, -depthAtRoot);
        // Holds the two layers 0.02 apart, so they do not lie in the same plane and flicker.
        var up = new Vector3(0, 1, 0) * 0.01f;
        // Both faces, so the skin shows from above and below.
        b.Facing(a + up, c + up, d + up, a - Vector3.UnitY, membrane);
        b.Facing(a + up, d + up, e + up, a - Vector3.UnitY, membrane);
        // The underside repeats the same two triangles with the offset reversed, and its reference
        // point lies above the skin instead of below it.
        b.Facing(a - up, c - up, d - up, a + Vector3.UnitY, dark);
        b.Facing(a - up, d - up, e - up, a + Vector3.UnitY, dark);
    }
}
