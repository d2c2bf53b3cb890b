/*
 * Checks the triangle meshes of the primitive shapes by geometry, not by stored numbers. Each
 * shape name goes through Make, which calls Primitives or, for the cone, fills a MeshBuilder
 * through Build. The first test then walks the index list three at a time and compares winding,
 * stored normals and an inside point, while the second reads only a capsule's bounds.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "box", "wedge", "cylinder", "cone", "sphere", "capsule" };

    /// <summary>
    /// The last arm takes every other name, so a name added to Shapes needs its own arm here or it
    /// tests the capsule again.
    /// </summary>
    static Mesh Make(string shape) => shape switch
    {
        "box" => Primitives.Box(new Vector3(2, 1, 3)),
        "wedge" => Primitives.Wedge(new Vector3(2, 1, 3)),
        "cylinder" => Primitives.Cylinder(0.5f, 2f, 8),
        "cone" => Build(b => b.Frustum(0.5f, 0f, 1f, 7, Rgba.White)),
        "sphere" => Primitives.Sphere(1f, 10),
        _ => Primitives.Capsule(0.3f, 1.8f, 10),
    };

    static Mesh Build(Action<MeshBuilder> f)
    {
        var b = new MeshBuilder();
        f(b);
        return b.ToMesh();
    }

    // Every shape is convex and centred near its origin, so each face must look away from the inside.
    [Theory, MemberData(nameof(Shapes))]
    public void Faces_of_closed_shapes_point_outwards(string shape)
    {
        var m = Make(shape);
        var inside = (m.BoundsMin + m.BoundsMax) * 0.5f;
        if (shape == "wedge") inside = new Vector3(0, -0.25f, -0.5f); // the wedge's mass sits low at the back
        Assert.True(m.IndexCount > 0);
        for (int i = 0; i < m.IndexCount; i += 3)
        {
            var a = m.Vertices[m.Indices[i]];
            var b = m.Vertices[m.Indices[i + 1]];
            var c = m.Vertices[m.Indices[i + 2]];
            // The cross product follows the winding and is twice the triangle's area long, so the
            // cut-off below skips areas under about 0.000005.
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-10f) continue; // pole triangles of very small area
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(n, centroid - inside) > 0f, $"{shape}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(m.Normals[m.Indices[i]], n) > 0f, $"{shape}: stored normal of triangle {i / 3} disagrees with its winding");
        }
    }

    [Fact]
    public void Capsule_spans_its_height_and_radius()
    {
        var m = Primitives.Capsule(0.3f, 1.8f, 12);
        // The height includes the round ends: 1.8 / 2 = 0.9 each way from the centre.
        Assert.Equal(-0.9f, m.BoundsMin.Y, 3);
        Assert.Equal(0.9f, m.BoundsMax.Y, 3);
        Assert.Equal(0.3f, m.BoundsMax.Z, 3);
    }
}
