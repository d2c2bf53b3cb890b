using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Figures;

/// <summary>Shape helpers on top of the mesh builder for the figures' parts.</summary>
public static class Shapes
{
    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    public static Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p);

    /// <summary>Rotated by Euler degrees, then placed.</summary>
    public static Matrix4x4 At(Vector3 p, float pitch, float yaw = 0, float roll = 0) =>
        Matrix4x4.CreateFromQuaternion(MathX.Euler(pitch, yaw, roll)) * Matrix4x4.CreateTranslation(p);

    /// <summary>A shape made along y laid along z (forward).</summary>
    public static Matrix4x4 AlongZ(Vector3 p) => Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(p);

    /// <summary>A shape made along y laid along x (sideways).</summary>
    public static Matrix4x4 AlongX(Vector3 p) => Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(p);

    /// <summary>A triangle turned to face away from the given inside point.</summary>
    public static void Facing(this MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 inside, Rgba color)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, (p0 + p1 + p2) / 3f - inside) < 0f) b.Triangle(p0, p2, p1, color);
        else b.Triangle(p0, p1, p2, color);
    }

    /// <summary>
    /// A flat slab whose outline (convex, in the y-z plane, as (y, z) pairs) is extruded along x by the thickness;
    /// the pose places it.
    /// </summary>
    public static void Slab(this MeshBuilder b, Vector2[] outline, float thickness, Rgba face, Rgba edge, Matrix4x4 pose, Rgba? back = null)
    {
        float h = thickness * 0.5f;
        var centre2 = Vector2.Zero;
        foreach (var o in outline) centre2 += o;
        centre2 /= outline.Length;
        var inside = Vector3.Transform(new Vector3(0, centre2.X, centre2.Y), pose);
        Vector3 P(Vector2 o, float x) => Vector3.Transform(new Vector3(x, o.X, o.Y), pose);
        var cf = P(centre2, -h);
        var cb = P(centre2, h);
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var c = outline[(i + 1) % outline.Length];
            b.Facing(cf, P(a, -h), P(c, -h), inside, face);
            b.Facing(cb, P(a, h), P(c, h), inside, back ?? face);
            var q0 = P(a, -h);
            var q1 = P(c, -h);
            var q2 = P(c, h);
            var q3 = P(a, h);
            b.Facing(q0, q1, q2, inside, edge);
            b.Facing(q0, q2, q3, inside, edge);
        }
    }

    /// <summary>A regular polygon outline (y, z) of the given radius.</summary>
    public static Vector2[] Polygon(int sides, float radius, float startDegrees = 90f, float stretchY = 1f)
    {
        var o = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (startDegrees + 360f * i / sides) * MathX.Deg2Rad;
            o[i] = new Vector2(MathF.Sin(a) * radius * stretchY, MathF.Cos(a) * radius);
        }
        return o;
    }

    public static Mesh Build(Action<MeshBuilder> shape, string name)
    {
        var b = new MeshBuilder();
        shape(b);
        return b.ToMesh(name: name);
    }
}
