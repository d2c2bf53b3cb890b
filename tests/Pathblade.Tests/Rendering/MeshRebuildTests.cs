/*
 * Checks that mesh data can be replaced in place and that shape components follow their settings.
 * The first test feeds one Mesh three strips in turn, built by Strip and StripIndices, and after
 * each looks at what Set worked out from them. The second goes through a GameRuntime, comparing
 * the meshes and materials that two ShapeMesh components hand to their renderers.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Tests.Rendering;

public class MeshRebuildTests
{
    /// <summary>
    /// Lays out vertex pairs, even numbers at y = 0 and odd at y = 1, so capacity must be at least
    /// 2 * (quads + 1). Entries past those stay zero.
    /// </summary>
    static Vector3[] Strip(int quads, float length, int capacity)
    {
        var v = new Vector3[capacity];
        for (int i = 0; i <= quads; i++)
        {
            float x = length * i / quads;
            v[2 * i] = new Vector3(x, 0, 0);
            v[2 * i + 1] = new Vector3(x, 1, 0);
        }
        return v;
    }

    /// <summary>
    /// Writes six indices a quad, so capacity must be at least 6 * quads. Quad 1 has a = 2 and
    /// gives 2, 3, 5 and 2, 5, 4.
    /// </summary>
    static int[] StripIndices(int quads, int capacity)
    {
        var idx = new int[capacity];
        for (int i = 0, at = 0; i < quads; i++)
        {
            int a = 2 * i;
            idx[at++] = a; idx[at++] = a + 1; idx[at++] = a + 3;
            idx[at++] = a; idx[at++] = a + 3; idx[at++] = a + 2;
        }
        return idx;
    }

    [Fact]
    public void Rebuilding_with_new_sizes_updates_counts_bounds_normals_and_version()
    {
        var mesh = new Mesh();
        mesh.Set(Strip(1, 2f, 4), StripIndices(1, 6));
        Assert.Equal((4, 6), (mesh.VertexCount, mesh.IndexCount));
        Assert.Equal(new Vector3(2, 1, 0), mesh.BoundsMax);
        int v1 = mesh.Version;

        // Grow: a longer strip in new arrays.
        mesh.Set(Strip(5, 10f, 12), StripIndices(5, 30));
        Assert.Equal((12, 30), (mesh.VertexCount, mesh.IndexCount));
        Assert.Equal(new Vector3(10, 1, 0), mesh.BoundsMax);
        Assert.True(mesh.Version > v1);
        // (b - a) x (c - a) of (0,0,0) (0,1,0) (x,1,0) points along -z.
        Assert.All(mesh.Normals.Take(mesh.VertexCount), n => Assert.True(Vector3.Distance(n, -Vector3.UnitZ) < 1e-5f));

        // Shrink inside big arrays: only the used part counts.
        var big = Strip(2, 3f, 40);
        // Two quads use vertices 0 to 5. The rest are moved far out, so bounds that read the whole
        // array would reach 100 instead of 3.
        for (int i = 6; i < 40; i++) big[i] = new Vector3(100, 100, 100);
        int v2 = mesh.Version;
        mesh.Set(big, StripIndices(2, 90), vertexCount: 6, indexCount: 12);
        Assert.Equal((6, 12), (mesh.VertexCount, mesh.IndexCount));
        Assert.Equal(new Vector3(3, 1, 0), mesh.BoundsMax);
        Assert.True(mesh.Version > v2);
    }

    [Fact]
    public void Shapes_get_a_renderer_share_equal_meshes_and_rebuild_on_request()
    {
        Log.ToConsole = false;
        var runtime = new GameRuntime();
        var a = runtime.CreateObject("A").AddComponent<ShapeMesh>();
        var b = runtime.CreateObject("B").AddComponent<ShapeMesh>();
        var ra = a.GetComponent<MeshRenderer>()!;
        var rb = b.GetComponent<MeshRenderer>()!;
        Assert.Same(ra.Mesh, rb.Mesh);
        Assert.Same(ShapeMesh.OpaqueShapes, ra.Material);

        b.Shape = ShapeKind.Capsule;
        b.Transparent = true;
        b.Static = true;
        // The checks on b come after this call, which brings the changed settings to its renderer.
        b.Rebuild();
        Assert.NotSame(ra.Mesh, rb.Mesh);
        Assert.Same(ShapeMesh.TransparentShapes, rb.Material);
        Assert.True(rb.Static);
        Assert.Equal(2f, rb.Mesh!.BoundsMax.Y - rb.Mesh.BoundsMin.Y, 3);
    }
}
