using Microsoft.Xna.Framework.Graphics;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Desktop;

public sealed partial class SceneRenderer
{
    /// <summary>Where a draw call takes its vertices from.</summary>
    enum Source : byte { Static, Moving, Shadows, Transparent }

    /// <summary>One draw call of the frame: a material over a range of one buffer.</summary>
    struct DrawItem
    {
        public Material Material;
        public Batch? Batch;
        public Source Source;
        public int StartIndex, Primitives;
    }

    /// <summary>The scene load the renderer's buffers were last sized for.</summary>
    int sizedForLoad = -1;

    // --- gathering ---

    void Gather(GameRuntime runtime)
    {
        renderers.Clear();
        shadows.Clear();
        lights.Clear();
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsBeingDestroyed) continue;
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                switch (comps[j])
                {
                    // A mesh with nothing in it (a trail that has faded) is nothing to draw.
                    case MeshRenderer r when r.Enabled && r.Visible && r.Mesh is { IndexCount: > 0 } && r.EffectiveMaterial != null: renderers.Add(r); break;
                    case BlobShadow s when s.Enabled: shadows.Add(s); break;
                    case Light l when l.Enabled: lights.Add(l); break;
                }
            }
        }
    }

    /// <summary>
    /// A new scene: every list and batch gets room for all its meshes, shown or not (a pooled effect, a hidden
    /// panel, a ribbon at its longest), so the frames that follow never grow one. Batches of materials the scene
    /// no longer has are let go.
    /// </summary>
    void SizeForScene(GameRuntime runtime)
    {
        sizedForLoad = runtime.SceneLoadCount;
        builtSignature = long.MinValue;
        int meshCount = 0, shadowCount = 0, lightCount = 0, transparentCount = 0;
        int transparentVertices = 0, transparentIndices = 0;
        foreach (var b in batchOrder) b.Wanted = 0;
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var comps = objects[i].Components;
            for (int j = 0; j < comps.Count; j++)
            {
                switch (comps[j])
                {
                    case MeshRenderer r:
                        meshCount++;
                        var m = r.EffectiveMaterial;
                        var mesh = r.Mesh;
                        if (m == null || mesh == null) break;
                        int vertices = Math.Max(mesh.VertexCount, mesh.Vertices.Length), indices = Math.Max(mesh.IndexCount, mesh.Indices.Length);
                        if (m.Transparent)
                        {
                            transparentCount++;
                            transparentVertices += vertices;
                            transparentIndices += indices;
                        }
                        else if (!r.Static)
                        {
                            var b = BatchFor(m);
                            b.Wanted += vertices;
                            b.WantedIndices += indices;
                        }
                        break;
                    case BlobShadow: shadowCount++; break;
                    case Pathblade.Runtime.Rendering.Light: lightCount++; break;
                }
            }
        }
        renderers.Capacity = Math.Max(renderers.Capacity, meshCount);
        shadows.Capacity = Math.Max(shadows.Capacity, shadowCount);
        lights.Capacity = Math.Max(lights.Capacity, lightCount);
        items.Capacity = Math.Max(items.Capacity, 64 + meshCount);
        EnsureTransparentRoom(transparentCount);
        for (int i = batchOrder.Count - 1; i >= 0; i--)
        {
            var b = batchOrder[i];
            if (b.Wanted == 0)
            {
                // A material of an old scene: nothing of the new one draws with it.
                b.Dispose();
                dynamicBatches.Remove(b.Material);
                batchOrder.RemoveAt(i);
                continue;
            }
            Reserve(b, b.Wanted, b.WantedIndices);
        }
        Reserve(shadowBatch, shadowCount * DiscVertices, shadowCount * DiscIndices);
        Reserve(transparentBatch, transparentVertices, transparentIndices);
        ConvertSceneMeshes(objects);
    }

    // --- drawing the frame's items ---

    void DrawItems()
    {
        Source current = Source.Static;
        Batch? bound = null;
        bool blended = false, pushed = false;
        bool first = true;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (first || item.Source != current || item.Batch != bound)
            {
                if (item.Batch == null)
                {
                    device.SetVertexBuffer(staticVb);
                    device.Indices = staticIb;
                }
                else
                {
                    device.SetVertexBuffer(item.Batch.Vb);
                    device.Indices = item.Batch.Ib;
                }
                current = item.Source;
                bound = item.Batch;
                first = false;
            }
            bool wantBlend = item.Source is Source.Shadows or Source.Transparent;
            if (wantBlend != blended)
            {
                if (wantBlend) BeginBlended();
                else EndBlended();
                blended = wantBlend;
            }
            // The level and the shadows lying on it are drawn at the level's depth.
            bool wantPush = item.Source is Source.Static or Source.Shadows;
            if (wantPush != pushed)
            {
                LevelDepth(wantPush);
                pushed = wantPush;
            }
            ApplyMaterial(item.Material);
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, item.StartIndex, item.Primitives);
        }
        if (blended) EndBlended();
        if (pushed) LevelDepth(false);
    }

    void AddItem(Material material, Batch? batch, Source source, int startIndex, int primitives)
    {
        if (primitives <= 0) return;
        items.Add(new DrawItem { Material = material, Batch = batch, Source = source, StartIndex = startIndex, Primitives = primitives });
    }

    /// <summary>See-through things blend by alpha, test depth without writing it, and show both faces.</summary>
    void BeginBlended()
    {
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = RasterizerState.CullNone;
    }

    void EndBlended()
    {
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = solid;
    }
}
