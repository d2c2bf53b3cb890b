using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pathblade.Runtime.Rendering;
using SnMatrix = System.Numerics.Matrix4x4;
using SnVector3 = System.Numerics.Vector3;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Pathblade.Desktop;

public sealed partial class SceneRenderer
{
    /// <summary>
    /// Vertices and indices gathered on the CPU for one draw buffer, and that buffer on the GPU. A batch of a material
    /// without a picture is compact (<see cref="VertexPnc"/>: no texture coordinates, short normals); others keep the
    /// full layout.
    /// </summary>
    sealed class Batch : IDisposable
    {
        public Material Material = null!;
        public bool Compact;
        public VertexPnct[] Vertices = Array.Empty<VertexPnct>();
        public VertexPnc[] CompactVertices = Array.Empty<VertexPnc>();
        public int[] Indices = Array.Empty<int>();
        public int VertexCount, IndexCount;
        public DynamicVertexBuffer? Vb;
        public DynamicIndexBuffer? Ib;
        /// <summary>Room the loaded scene's meshes of this material want (counted at load).</summary>
        public int Wanted, WantedIndices;

        public int VertexRoom => Compact ? CompactVertices.Length : Vertices.Length;

        public void Dispose()
        {
            Vb?.Dispose();
            Ib?.Dispose();
            Vb = null;
            Ib = null;
        }
    }

    /// <summary>A vertex in the mesh's own space, laid out for the transform loop.</summary>
    struct MeshVertex
    {
        public SnVector3 Position;
        public SnVector3 Normal;
        public Color Color;
        public Vector2 Uv;
    }

    /// <summary>A mesh's vertices ready for drawing, in its own space; made again only when the mesh changes.</summary>
    sealed class MeshSource
    {
        public int Version = int.MinValue;
        public MeshVertex[] Vertices = Array.Empty<MeshVertex>();
        public int[] Indices = Array.Empty<int>();
        public int VertexCount, IndexCount;
    }

    /// <summary>Spare room a batch is given over what the scene asked for at load.</summary>
    const float Headroom = 1.25f;

    // Moving geometry, one batch per material, and what meshes look like in the drawing layout.
    readonly Dictionary<Material, Batch> dynamicBatches = new(ReferenceEqualityComparer.Instance);
    readonly List<Batch> batchOrder = new();
    readonly Dictionary<Mesh, MeshSource> sources = new(ReferenceEqualityComparer.Instance);

    Batch BatchFor(Material m)
    {
        if (dynamicBatches.TryGetValue(m, out var batch)) return batch;
        batch = new Batch { Material = m, Compact = m.Picture == null };
        dynamicBatches[m] = batch;
        batchOrder.Add(batch);
        return batch;
    }

    /// <summary>A material that gained or lost its picture changes its batch's layout (rare: the batch starts again).</summary>
    static void MatchLayout(Batch b)
    {
        bool compact = b.Material.Picture == null;
        if (b.Compact == compact) return;
        b.Compact = compact;
        b.VertexCount = b.IndexCount = 0;
        b.Dispose();
    }

    /// <summary>Room for at least this much, on the CPU and the GPU; made at load.</summary>
    void Reserve(Batch b, int vertices, int indices)
    {
        if (vertices > b.VertexRoom)
        {
            int room = (int)(vertices * Headroom) + 64;
            if (b.Compact) b.CompactVertices = new VertexPnc[room];
            else b.Vertices = new VertexPnct[room];
        }
        if (indices > b.Indices.Length) b.Indices = new int[(int)(indices * Headroom) + 96];
        if (b.VertexRoom == 0) return;
        MakeGpuRoom(b);
    }

    /// <summary>GPU buffers as large as the batch's arrays.</summary>
    void MakeGpuRoom(Batch b)
    {
        var layout = b.Compact ? VertexPnc.Declaration : VertexPnct.Declaration;
        if (b.Vb == null || b.Vb.VertexCount < b.VertexRoom || b.Vb.VertexDeclaration != layout)
        {
            b.Vb?.Dispose();
            b.Vb = new DynamicVertexBuffer(device, layout, Math.Max(1, b.VertexRoom), BufferUsage.WriteOnly);
        }
        if (b.Ib == null || b.Ib.IndexCount < b.Indices.Length)
        {
            b.Ib?.Dispose();
            b.Ib = new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(1, b.Indices.Length), BufferUsage.WriteOnly);
        }
    }

    /// <summary>More room during a frame: only what was spawned beyond the loaded scene gets here.</summary>
    static void Ensure(Batch b, int moreVertices, int moreIndices)
    {
        if (b.VertexCount + moreVertices > b.VertexRoom)
        {
            int room = Math.Max(b.VertexRoom * 2, b.VertexCount + moreVertices);
            if (b.Compact) Array.Resize(ref b.CompactVertices, room);
            else Array.Resize(ref b.Vertices, room);
        }
        if (b.IndexCount + moreIndices > b.Indices.Length)
            Array.Resize(ref b.Indices, Math.Max(b.Indices.Length * 2, b.IndexCount + moreIndices));
    }

    void UploadBatch(Batch b)
    {
        MakeGpuRoom(b);
        if (b.Compact) b.Vb!.SetData(b.CompactVertices, 0, b.VertexCount, SetDataOptions.Discard);
        else b.Vb!.SetData(b.Vertices, 0, b.VertexCount, SetDataOptions.Discard);
        b.Ib!.SetData(b.Indices, 0, b.IndexCount, SetDataOptions.Discard);
    }

    // --- meshes in the drawing layout ---

    /// <summary>The mesh in the drawing layout, converted again when it changed (a ribbon every frame, into the same arrays).</summary>
    MeshSource SourceOf(Mesh mesh)
    {
        if (!sources.TryGetValue(mesh, out var s))
        {
            s = new MeshSource();
            sources[mesh] = s;
        }
        if (s.Version != mesh.Version) Convert(mesh, s);
        return s;
    }

    static void Convert(Mesh mesh, MeshSource s)
    {
        int vc = mesh.VertexCount, ic = mesh.IndexCount;
        // As long as the mesh's own arrays, which a mesh rebuilt in play (a ribbon) sizes for its longest shape.
        if (s.Vertices.Length < Math.Max(vc, mesh.Vertices.Length)) s.Vertices = new MeshVertex[Math.Max(vc, mesh.Vertices.Length)];
        if (s.Indices.Length < Math.Max(ic, mesh.Indices.Length)) s.Indices = new int[Math.Max(ic, mesh.Indices.Length)];
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var colours = mesh.Colors;
        var uvs = mesh.Uvs;
        var dst = s.Vertices;
        for (int i = 0; i < vc; i++)
        {
            ref var v = ref dst[i];
            v.Position = positions[i];
            // Unit normals here, so that a rigid or evenly scaled transform keeps them unit without a square root.
            v.Normal = i < normals.Length && normals[i].LengthSquared() > 1e-16f ? SnVector3.Normalize(normals[i]) : SnVector3.UnitY;
            v.Color = i < colours.Length ? XnaConvert.Straight(colours[i]) : Color.White;
            v.Uv = i < uvs.Length ? new Vector2(uvs[i].X, uvs[i].Y) : Vector2.Zero;
        }
        Array.Copy(mesh.Indices, s.Indices, ic);
        s.VertexCount = vc;
        s.IndexCount = ic;
        s.Version = mesh.Version;
    }

    /// <summary>Meshes the scene has now, converted at load so the first frames convert nothing; the old scene's are forgotten.</summary>
    void ConvertSceneMeshes(IReadOnlyList<Pathblade.Runtime.SceneObject> objects)
    {
        sources.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is MeshRenderer { Mesh: { } mesh }) SourceOf(mesh);
        }
    }

    // --- the transform loop ---

    /// <summary>
    /// Transforms a mesh into the batch: world positions, world normals, colours (and uvs in the full layout). A
    /// rigid or evenly scaled transform (every piece of a figure, nearly every level piece) turns normals by its own
    /// rotation part, scaled back to unit length once per mesh; only an uneven scale needs the inverse transpose
    /// and a square root a vertex. Four-wide arithmetic, no bounds checks (the room is made first).
    /// </summary>
    static void Append(Batch b, MeshSource src, in SnMatrix world)
    {
        int vc = src.VertexCount, ic = src.IndexCount;
        Ensure(b, vc, ic);
        var t = new Turn(world);
        ref var from = ref MemoryMarshal.GetArrayDataReference(src.Vertices);
        if (b.Compact)
        {
            ref var to = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(b.CompactVertices), b.VertexCount);
            var unit = Vector128.Create(32767f);
            for (int i = 0; i < vc; i++)
            {
                ref readonly var s = ref Unsafe.Add(ref from, i);
                ref var d = ref Unsafe.Add(ref to, i);
                // The four-wide store of the position runs into the normal, written straight after.
                t.Point(s.Position).StoreUnsafe(ref Unsafe.As<XnaVector3, float>(ref d.Position));
                var n = Vector128.ConvertToInt32(t.Normal(s.Normal) * unit);
                // x, y, z, 0 as sixteen-bit parts, lowest first: the normal's packed form.
                d.Normal.PackedValue = Vector128.Narrow(n, n).AsUInt64().ToScalar();
                d.Color = s.Color;
            }
        }
        else
        {
            ref var to = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(b.Vertices), b.VertexCount);
            for (int i = 0; i < vc; i++)
            {
                ref readonly var s = ref Unsafe.Add(ref from, i);
                ref var d = ref Unsafe.Add(ref to, i);
                // Four-wide stores run one float into the next field, which is written straight after.
                t.Point(s.Position).StoreUnsafe(ref Unsafe.As<XnaVector3, float>(ref d.Position));
                t.Normal(s.Normal).StoreUnsafe(ref Unsafe.As<XnaVector3, float>(ref d.Normal));
                d.Color = s.Color;
                d.Uv = s.Uv;
            }
        }
        AppendIndices(b, src, ic);
        b.VertexCount += vc;
        b.IndexCount += ic;
    }

    /// <summary>The mesh's indices, moved by the place its vertices start at in the batch, several at a time.</summary>
    static void AppendIndices(Batch b, MeshSource src, int ic)
    {
        int v0 = b.VertexCount;
        ref int si = ref MemoryMarshal.GetArrayDataReference(src.Indices);
        ref int di = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(b.Indices), b.IndexCount);
        int k = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var offset = Vector256.Create(v0);
            for (; k + Vector256<int>.Count <= ic; k += Vector256<int>.Count)
                (Vector256.LoadUnsafe(ref si, (nuint)k) + offset).StoreUnsafe(ref di, (nuint)k);
        }
        else if (Vector128.IsHardwareAccelerated)
        {
            var offset = Vector128.Create(v0);
            for (; k + Vector128<int>.Count <= ic; k += Vector128<int>.Count)
                (Vector128.LoadUnsafe(ref si, (nuint)k) + offset).StoreUnsafe(ref di, (nuint)k);
        }
        for (; k < ic; k++) Unsafe.Add(ref di, k) = v0 + Unsafe.Add(ref si, k);
    }

    /// <summary>
    /// A world transform ready for the loop: the rows of the matrix as four-wide vectors (a point is
    /// row1·x + row2·y + row3·z + row4), and those of the matrix that carries normals.
    /// </summary>
    readonly struct Turn
    {
        readonly Vector128<float> p1, p2, p3, p4, n1, n2, n3;
        readonly bool even;

        public Turn(in SnMatrix world)
        {
            var nm = NormalMatrix(world, out even);
            p1 = Vector128.Create(world.M11, world.M12, world.M13, 0f);
            p2 = Vector128.Create(world.M21, world.M22, world.M23, 0f);
            p3 = Vector128.Create(world.M31, world.M32, world.M33, 0f);
            p4 = Vector128.Create(world.M41, world.M42, world.M43, 0f);
            n1 = Vector128.Create(nm.M11, nm.M12, nm.M13, 0f);
            n2 = Vector128.Create(nm.M21, nm.M22, nm.M23, 0f);
            n3 = Vector128.Create(nm.M31, nm.M32, nm.M33, 0f);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector128<float> Point(in SnVector3 p) =>
            p1 * Vector128.Create(p.X) + p2 * Vector128.Create(p.Y) + p3 * Vector128.Create(p.Z) + p4;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector128<float> Normal(in SnVector3 n)
        {
            var v = n1 * Vector128.Create(n.X) + n2 * Vector128.Create(n.Y) + n3 * Vector128.Create(n.Z);
            if (even) return v;
            float len = Vector128.Dot(v, v);
            return len > 1e-16f ? v / Vector128.Create(MathF.Sqrt(len)) : Vector128.Create(0f, 1f, 0f, 0f);
        }
    }

    /// <summary>
    /// The matrix that carries normals into the world: the rotation part divided by the scale when the scale is the
    /// same along every axis (even), else its cofactors (the inverse transpose up to a factor), to be normalised.
    /// </summary>
    static SnMatrix NormalMatrix(in SnMatrix m, out bool even)
    {
        var r1 = new SnVector3(m.M11, m.M12, m.M13);
        var r2 = new SnVector3(m.M21, m.M22, m.M23);
        var r3 = new SnVector3(m.M31, m.M32, m.M33);
        float l1 = r1.LengthSquared(), l2 = r2.LengthSquared(), l3 = r3.LengthSquared();
        float tolerance = 1e-4f * MathF.Max(l1, MathF.Max(l2, l3));
        even = MathF.Abs(l1 - l2) <= tolerance && MathF.Abs(l1 - l3) <= tolerance
            && MathF.Abs(SnVector3.Dot(r1, r2)) <= tolerance && MathF.Abs(SnVector3.Dot(r1, r3)) <= tolerance && MathF.Abs(SnVector3.Dot(r2, r3)) <= tolerance
            && l1 > 1e-20f;
        if (even)
        {
            float k = 1f / MathF.Sqrt(l1);
            return new SnMatrix(r1.X * k, r1.Y * k, r1.Z * k, 0f, r2.X * k, r2.Y * k, r2.Z * k, 0f, r3.X * k, r3.Y * k, r3.Z * k, 0f, 0f, 0f, 0f, 1f);
        }
        // Rows of the cofactor matrix: a normal n goes to n * C with C = cross products of the rows; a mirroring
        // transform (negative determinant) would turn them inside out, so they are turned back.
        var c1 = SnVector3.Cross(r2, r3);
        var c2 = SnVector3.Cross(r3, r1);
        var c3 = SnVector3.Cross(r1, r2);
        if (SnVector3.Dot(r1, c1) < 0f)
        {
            c1 = -c1;
            c2 = -c2;
            c3 = -c3;
        }
        return new SnMatrix(c1.X, c1.Y, c1.Z, 0f, c2.X, c2.Y, c2.Z, 0f, c3.X, c3.Y, c3.Z, 0f, 0f, 0f, 0f, 1f);
    }
}
