using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Physics;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Labs;

/// <summary>
/// Fills the scene with many static boxes in a grid and many moving capsules above them: the load for measuring
/// draw calls, frame rate and per-frame allocation.
/// </summary>
public sealed class BoxField : Component
{
    public int Boxes = 2000;

    public int Columns = 50;

    public float Spacing = 2f;

    public int Capsules = 100;

    /// <summary>The most of each a field builds: twice the bench's load of boxes, four times its capsules.</summary>
    public const int MaxBoxes = 4000, MaxCapsules = 400;

    protected internal override void OnCreate()
    {
        var palette = new[] { new Rgba(0.9f, 0.35f, 0.3f), new Rgba(0.3f, 0.75f, 0.4f), new Rgba(0.3f, 0.5f, 0.9f), new Rgba(0.95f, 0.8f, 0.3f) };
        // A count from a file is kept to what a frame can hold, or one typo builds a billion objects.
        int boxes = Math.Clamp(Boxes, 0, MaxBoxes), capsules = Math.Clamp(Capsules, 0, MaxCapsules);
        if (boxes != Boxes || capsules != Capsules)
            Log.Write($"The box field {Name} builds {boxes} boxes and {capsules} capsules (asked for {Boxes} and {Capsules}; at most {MaxBoxes} and {MaxCapsules}).");
        int cols = Math.Clamp(Columns, 1, Math.Max(1, boxes));
        int rows = (boxes + cols - 1) / cols;
        var origin = new Vector3(-(cols - 1) * Spacing * 0.5f, 0f, 0f);
        for (int i = 0; i < boxes; i++)
        {
            int x = i % cols, z = i / cols;
            var o = Runtime.CreateObject($"Box {i}", Transform);
            float h = 0.5f + (i * 7919 % 5) * 0.25f;
            o.Transform.LocalPosition = origin + new Vector3(x * Spacing, h * 0.5f, z * Spacing);
            var s = o.AddComponent<ShapeMesh>();
            s.Size = new Vector3(Spacing * 0.8f, h, Spacing * 0.8f);
            s.Color = palette[(x + z) % palette.Length];
            s.Static = true;
            s.Rebuild();
            // Solid, as level pieces are: the capsules' shadows find them.
            o.AddComponent<BoxCollider>().Size = s.Size;
        }
        for (int i = 0; i < capsules; i++)
        {
            var o = Runtime.CreateObject($"Capsule {i}", Transform);
            float fx = (i * 37 % cols) / (float)cols, fz = (i * 53 % rows) / (float)Math.Max(1, rows);
            o.Transform.LocalPosition = origin + new Vector3(fx * cols * Spacing, 3f, fz * rows * Spacing);
            var s = o.AddComponent<ShapeMesh>();
            s.Shape = ShapeKind.Capsule;
            s.Radius = 0.4f;
            s.Height = 1.8f;
            s.Color = new Rgba(0.95f, 0.95f, 1f);
            s.Rebuild();
            var m = o.AddComponent<Mover>();
            m.Amplitude = new Vector3(1.5f, 1f, 0f);
            m.Speed = 1f + (i % 7) * 0.2f;
            m.Phase = i * 0.37f;
            o.AddComponent<BlobShadow>();
        }
    }
}
