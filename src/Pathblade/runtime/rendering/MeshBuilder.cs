using System.Numerics;

namespace Pathblade.Runtime.Rendering;

/// <summary>
/// Accumulates flat-shaded low-poly geometry (every face keeps its own vertices, so lighting shows the facets)
/// and writes it into a <see cref="Mesh"/>. Shapes take a local pose so several parts can share one mesh.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Rgba> colors = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> indices = new();

    public int VertexCount => vertices.Count;

    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        colors.Clear();
        uvs.Clear();
        indices.Clear();
    }

    /// <summary>A flat triangle facing along (b - a) × (c - a).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        var n = MathX.SafeNormalize(Vector3.Cross(b - a, c - a));
        int i = vertices.Count;
        Add(a, n, color, new Vector2(0, 0));
        Add(b, n, color, new Vector2(1, 0));
        Add(c, n, color, new Vector2(1, 1));
        indices.Add(i);
        indices.Add(i + 1);
        indices.Add(i + 2);
    }

    /// <summary>A flat quad facing along (b - a) × (c - a); uvs (0,0) (1,0) (1,1) (0,1).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
    {
        var n = MathX.SafeNormalize(Vector3.Cross(b - a, c - a));
        int i = vertices.Count;
        Add(a, n, color, new Vector2(0, 0));
        Add(b, n, color, new Vector2(1, 0));
        Add(c, n, color, new Vector2(1, 1));
        Add(d, n, color, new Vector2(0, 1));
        indices.Add(i);
        indices.Add(i + 1);
        indices.Add(i + 2);
        indices.Add(i);
        indices.Add(i + 2);
        indices.Add(i + 3);
    }

    void Add(Vector3 p, Vector3 n, Rgba c, Vector2 uv)
    {
        vertices.Add(p);
        normals.Add(n);
        colors.Add(c);
        uvs.Add(uv);
    }

    /// <summary>A box of the given size centred at the pose's origin.</summary>
    public void Box(Vector3 size, Rgba color, Matrix4x4? pose = null)
    {
        var m = pose ?? Matrix4x4.Identity;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), m);
        // Each face's corners run so that (b - a) × (c - a) points outwards.
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);     // top (+y)
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color); // bottom
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);     // +x
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color); // -x
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);     // +z
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color); // -z
    }

    /// <summary>
    /// A wedge (ramp) filling the box of the given size: full height at -z, zero height at +z, so its slope rises
    /// towards -z. Rotate it with the pose to face another way.
    /// </summary>
    public void Wedge(Vector3 size, Rgba color, Matrix4x4? pose = null)
    {
        var m = pose ?? Matrix4x4.Identity;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), m);
        Quad(P(-1, 1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, -1), color);   // slope
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color); // bottom
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color); // back (-z)
        Triangle(P(1, -1, -1), P(1, 1, -1), P(1, -1, 1), color);             // +x side
        Triangle(P(-1, -1, 1), P(-1, 1, -1), P(-1, -1, -1), color);          // -x side
    }

    /// <summary>A cylinder along y of the given radius and height, centred at the pose's origin.</summary>
    public void Cylinder(float radius, float height, int sides, Rgba color, Matrix4x4? pose = null) =>
        Frustum(radius, radius, height, sides, color, pose);

    /// <summary>A cone frustum along y: bottom radius, top radius (0 gives a cone), height.</summary>
    public void Frustum(float bottomRadius, float topRadius, float height, int sides, Rgba color, Matrix4x4? pose = null)
    {
        var m = pose ?? Matrix4x4.Identity;
        sides = Math.Max(3, sides);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        Vector3 T(Vector3 v) => Vector3.Transform(v, m);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = T(d0 * bottomRadius + new Vector3(0, y0, 0));
            var b1 = T(d1 * bottomRadius + new Vector3(0, y0, 0));
            var t0 = T(d0 * topRadius + new Vector3(0, y1, 0));
            var t1 = T(d1 * topRadius + new Vector3(0, y1, 0));
            if (topRadius > 0f) Quad(b0, b1, t1, t0, color);
            else Triangle(b0, b1, t0, color);
            if (topRadius > 0f) Triangle(T(new Vector3(0, y1, 0)), t0, t1, color);
            Triangle(T(new Vector3(0, y0, 0)), b1, b0, color);
        }
    }

    /// <summary>A low-poly sphere (latitude-longitude) of the given radius.</summary>
    public void Sphere(float radius, int segments, Rgba color, Matrix4x4? pose = null) =>
        Capsule(radius, 2f * radius, segments, color, pose);

    /// <summary>A capsule along y: total height end to end (at least twice the radius).</summary>
    public void Capsule(float radius, float height, int segments, Rgba color, Matrix4x4? pose = null)
    {
        var m = pose ?? Matrix4x4.Identity;
        segments = Math.Max(4, segments);
        int rings = Math.Max(2, segments / 2);
        if (rings % 2 == 1) rings++;
        float half = MathF.Max(0f, height * 0.5f - radius);
        Vector3 At(int ring, int seg)
        {
            float lat = MathF.PI * ring / rings - MathF.PI / 2f; // -90 (bottom) .. +90 (top)
            float lon = MathF.Tau * seg / segments;
            float r = MathF.Cos(lat) * radius;
            float y = MathF.Sin(lat) * radius + (ring * 2 < rings ? -half : ring * 2 > rings ? half : 0f);
            return Vector3.Transform(new Vector3(MathF.Sin(lon) * r, y, MathF.Cos(lon) * r), m);
        }
        for (int ring = 0; ring < rings; ring++)
        {
            for (int seg = 0; seg < segments; seg++)
            {
                var a = At(ring, seg);
                var b = At(ring, seg + 1);
                var c = At(ring + 1, seg + 1);
                var d = At(ring + 1, seg);
                if (ring == 0) Triangle(a, c, d, color);
                else if (ring == rings - 1) Triangle(a, b, c, color);
                else Quad(a, b, c, d, color);
            }
            if (ring * 2 + 2 == rings && half > 0f)
            {
                // The straight middle of the capsule between the two half spheres.
                for (int seg = 0; seg < segments; seg++)
                {
                    float l0 = MathF.Tau * seg / segments, l1 = MathF.Tau * (seg + 1) / segments;
                    var d0 = new Vector3(MathF.Sin(l0), 0, MathF.Cos(l0)) * radius;
                    var d1 = new Vector3(MathF.Sin(l1), 0, MathF.Cos(l1)) * radius;
                    Quad(Vector3.Transform(d0 - new Vector3(0, half, 0), m), Vector3.Transform(d1 - new Vector3(0, half, 0), m),
                        Vector3.Transform(d1 + new Vector3(0, half, 0), m), Vector3.Transform(d0 + new Vector3(0, half, 0), m), color);
                }
            }
        }
    }

    /// <summary>Writes the accumulated geometry into the mesh (reusing nothing: for build-time use).</summary>
    public Mesh ToMesh(Mesh? into = null, string name = "Mesh")
    {
        var mesh = into ?? new Mesh();
        mesh.Name = name;
        mesh.Set(vertices.ToArray(), indices.ToArray(), normals.ToArray(), colors.ToArray(), uvs.ToArray());
        return mesh;
    }
}

/// <summary>Ready-made meshes of the basic shapes, each centred at its origin.</summary>
public static class Primitives
{
    public static Mesh Box(Vector3 size, Rgba? color = null) => Build(b => b.Box(size, color ?? Rgba.White), "Box");

    public static Mesh Wedge(Vector3 size, Rgba? color = null) => Build(b => b.Wedge(size, color ?? Rgba.White), "Wedge");

    public static Mesh Cylinder(float radius, float height, int sides = 12, Rgba? color = null) =>
        Build(b => b.Cylinder(radius, height, sides, color ?? Rgba.White), "Cylinder");

    public static Mesh Sphere(float radius, int segments = 12, Rgba? color = null) =>
        Build(b => b.Sphere(radius, segments, color ?? Rgba.White), "Sphere");

    public static Mesh Capsule(float radius, float height, int segments = 12, Rgba? color = null) =>
        Build(b => b.Capsule(radius, height, segments, color ?? Rgba.White), "Capsule");

    static Mesh Build(Action<MeshBuilder> shape, string name)
    {
        var b = new MeshBuilder();
        shape(b);
        return b.ToMesh(name: name);
    }
}
