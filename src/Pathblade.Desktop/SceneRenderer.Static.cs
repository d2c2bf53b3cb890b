/*
 * Draws the opaque geometry of renderers marked static from one shared vertex and index buffer,
 * already in world space. Each frame PrepareStatic first has the gathered renderers hashed, and
 * BuildStatic merges them again only when that signature differs from the stored one. The merge
 * leaves a list of chunks, index ranges with a bounding sphere, which PrepareStatic culls and
 * joins into draw items. Gather must have filled the renderer list beforehand, since both the
 * signature and the merge read it.
 */
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Pathblade.Runtime.Rendering;
using SnMatrix = System.Numerics.Matrix4x4;
using SnVector3 = System.Numerics.Vector3;

namespace Pathblade.Desktop;

public sealed partial class SceneRenderer
{
    /// <summary>Static geometry is grouped by material and by square regions of this many metres, so culling still pays.</summary>
    const float RegionSize = 48f;

    struct StaticChunk
    {
        public Material Material;
        public int StartIndex, PrimitiveCount;
        public SnVector3 Centre;
        public float Radius;
    }

    readonly List<StaticChunk> chunks = new();
    VertexBuffer? staticVb;
    IndexBuffer? staticIb;
    /// <summary>
    /// The minimum value stands for nothing built yet; SizeForScene puts it back so that a new
    /// scene merges again.
    /// </summary>
    long builtSignature = long.MinValue;

    /// <summary>
    /// Gather lets no renderer without a material through, hence the unchecked access. Transparent
    /// static ones are left out because PrepareMoving queues them for the see-through pass.
    /// </summary>
    static bool IsStaticOpaque(MeshRenderer r) => r.Static && !r.EffectiveMaterial!.Transparent;

    /// <summary>Merges the static geometry again when any of it changed, then lists the visible runs of it.</summary>
    void PrepareStatic()
    {
        RebuildStaticIfChanged();
        if (staticVb == null || staticIb == null) return;
        Material? runMaterial = null;
        int runStart = 0, runPrims = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (!Visible(c.Centre, c.Radius)) continue;
            // A run grows only while the index ranges touch: one from 300 with 50 triangles ends
            // at 450, so a chunk of the same material starting there joins it. A culled chunk
            // leaves a gap, which closes the run.
            if (runMaterial == c.Material && runStart + runPrims * 3 == c.StartIndex)
            {
                runPrims += c.PrimitiveCount;
                continue;
            }
            if (runMaterial != null) AddItem(runMaterial, null, Source.Static, runStart, runPrims);
            runMaterial = c.Material;
            runStart = c.StartIndex;
            runPrims = c.PrimitiveCount;
        }
        if (runMaterial != null) AddItem(runMaterial, null, Source.Static, runStart, runPrims);
    }

    void RebuildStaticIfChanged()
    {
        long sig = 17;
        int count = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!IsStaticOpaque(r)) continue;
            count++;
            // Material and renderer count by identity, the mesh by its version and the transform
            // by its stamp. The order of the list matters too, as each step multiplies what came
            // before.
            sig = sig * 1000003 + RuntimeHelpers.GetHashCode(r);
            sig = sig * 31 + r.Transform.HierarchyStamp * 7919 + r.Mesh!.Version;
            sig = sig * 31 + RuntimeHelpers.GetHashCode(r.EffectiveMaterial!);
        }
        sig = sig * 31 + count;
        if (sig == builtSignature) return;
        builtSignature = sig;
        BuildStatic();
    }

    /// <summary>Level geometry into one buffer, by material and region (this runs at load, and when the level changes).</summary>
    void BuildStatic()
    {
        chunks.Clear();
        staticVb?.Dispose();
        staticIb?.Dispose();
        staticVb = null;
        staticIb = null;
        var groups = new Dictionary<(Material, int, int), List<MeshRenderer>>();
        var order = new List<(Material, int, int)>();
        foreach (var r in renderers)
        {
            if (!IsStaticOpaque(r)) continue;
            var world = r.Transform.LocalToWorld;
            WorldSphere(r.Mesh!, world, out var c, out _);
            // Floor, not a bare cast, which would round towards zero and put x = -10 and x = 10
            // both in region 0; here they fall in -1 and 0. A mesh goes whole into the region of
            // its centre, however far it reaches beyond.
            var key = (r.EffectiveMaterial!, (int)MathF.Floor(c.X / RegionSize), (int)MathF.Floor(c.Z / RegionSize));
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }
        // Regions of one material sit next to each other in the index buffer, so neighbours draw as one call.
        order.Sort((a, b) =>
        {
            int m = RuntimeHelpers.GetHashCode(a.Item1).CompareTo(RuntimeHelpers.GetHashCode(b.Item1));
            if (m != 0) return m;
            int x = a.Item2.CompareTo(b.Item2);
            return x != 0 ? x : a.Item3.CompareTo(b.Item3);
        });
        // Left in the full layout, which the bounds loop and the vertex buffer below both rely on.
        var batch = new Batch();
        foreach (var key in order)
        {
            int start = batch.IndexCount;
            var min = new SnVector3(float.MaxValue);
            var max = new SnVector3(float.MinValue);
            foreach (var r in groups[key])
            {
                int v0 = batch.VertexCount;
                Append(batch, SourceOf(r.Mesh!), r.Transform.LocalToWorld);
                // Bounds come from the vertices just transformed, so the chunk's box fits what is
                // drawn.
                for (int i = v0; i < batch.VertexCount; i++)
                {
                    var p = batch.Vertices[i].Position;
                    var sp = new SnVector3(p.X, p.Y, p.Z);
                    min = SnVector3.Min(min, sp);
                    max = SnVector3.Max(max, sp);
                }
            }
            int prims = (batch.IndexCount - start) / 3;
            if (prims == 0) continue;
            chunks.Add(new StaticChunk
            {
                Material = key.Item1,
                StartIndex = start,
                PrimitiveCount = prims,
                Centre = (min + max) * 0.5f,
                Radius = (max - min).Length() * 0.5f,
            });
        }
        // Both buffers stay null here, and PrepareStatic then lists nothing.
        if (batch.VertexCount == 0) return;
        staticVb = new VertexBuffer(device, VertexPnct.Declaration, batch.VertexCount, BufferUsage.WriteOnly);
        staticVb.SetData(batch.Vertices, 0, batch.VertexCount);
        staticIb = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, batch.IndexCount, BufferUsage.WriteOnly);
        staticIb.SetData(batch.Indices, 0, batch.IndexCount);
    }

    // --- bounds ---

    static float MaxScale(in SnMatrix m)
    {
        // A row's length is the scale along that local axis; comparing squares leaves a single
        // root to take.
        float x = new SnVector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new SnVector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new SnVector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>
    /// The largest scale keeps the sphere around an unevenly scaled mesh: a 2 by 2 by 1 box has a
    /// half diagonal of 1.5, and scales of 1, 1 and 2 give radius 3.
    /// </summary>
    static void WorldSphere(Mesh mesh, in SnMatrix world, out SnVector3 centre, out float radius)
    {
        var c = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        centre = SnVector3.Transform(c, world);
        radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MaxScale(world);
    }
}
