using System.Numerics;

namespace Pathblade.Runtime.Rendering;

public enum ShapeKind { Box, Wedge, Capsule, Sphere, Cylinder }

/// <summary>
/// Holds a procedural basic shape for its object's <see cref="MeshRenderer"/> (added when missing). The colour is
/// baked into the vertices and the material is shared by every shape of the same transparency, so level geometry
/// of many colours still merges into one batch.
/// </summary>
public sealed class ShapeMesh : Component
{
    public ShapeKind Shape = ShapeKind.Box;

    /// <summary>Box and wedge size.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Capsule, sphere and cylinder radius.</summary>
    public float Radius = 0.5f;

    /// <summary>Capsule and cylinder height, end to end.</summary>
    public float Height = 2f;

    public int Segments = 12;

    public Rgba Color = Rgba.White;

    public bool Transparent;

    /// <summary>Never moves: merged with the other static geometry when the scene loads.</summary>
    public bool Static;

    static readonly Dictionary<(ShapeKind, Vector3, float, float, int, Rgba), Mesh> meshes = new();

    /// <summary>The material every opaque shape shares.</summary>
    public static readonly Material OpaqueShapes = new(Rgba.White) { Name = "Shapes" };

    /// <summary>The material every transparent shape shares (alpha comes from the vertex colours).</summary>
    public static readonly Material TransparentShapes = new(Rgba.White, transparent: true) { Name = "Transparent shapes" };

    protected internal override void OnCreate() => Rebuild();

    /// <summary>Builds the mesh again from the settings (after changing them in code).</summary>
    public void Rebuild()
    {
        var r = GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        r.Mesh = MeshFor(Shape, Size, Radius, Height, Segments, Color);
        r.Material = Transparent ? TransparentShapes : OpaqueShapes;
        r.Static = Static;
    }

    public const int MinSegments = 3, MaxSegments = 128;

    /// <summary>A shared mesh for the shape; equal shapes get the same mesh.</summary>
    public static Mesh MeshFor(ShapeKind shape, Vector3 size, float radius, float height, int segments, Rgba color)
    {
        // Round shapes need a few sides and gain nothing past a hundred or so; a count from a file stays in between.
        segments = Math.Clamp(segments, MinSegments, MaxSegments);
        var key = (shape, size, radius, height, segments, color);
        lock (meshes)
        {
            if (meshes.TryGetValue(key, out var m)) return m;
            m = shape switch
            {
                ShapeKind.Box => Primitives.Box(size, color),
                ShapeKind.Wedge => Primitives.Wedge(size, color),
                ShapeKind.Capsule => Primitives.Capsule(radius, height, segments, color),
                ShapeKind.Sphere => Primitives.Sphere(radius, segments, color),
                _ => Primitives.Cylinder(radius, height, segments, color),
            };
            meshes[key] = m;
            return m;
        }
    }
}
