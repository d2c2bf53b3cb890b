/*
 * Queues see-through meshes that pass the camera's sphere test, then sorts them by distance and
 * bakes them into one shared batch. Queueing needs this frame's camera already placed, because
 * culling and the sort key both use it. PrepareTransparent then turns the queue, whose length is
 * transparentCount, into draw items that differ by material and index range.
 */
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;
using SnMatrix = System.Numerics.Matrix4x4;
using SnVector3 = System.Numerics.Vector3;

namespace Pathblade.Desktop;

public sealed partial class SceneRenderer
{
    struct TransparentItem
    {
        public MeshRenderer Renderer;
        public SnMatrix World;
        public float Distance;
    }

    readonly Batch transparentBatch = new() { Material = ShapeMesh.TransparentShapes };
    TransparentItem[] transparentItems = new TransparentItem[64];
    int transparentCount;

    void EnsureTransparentRoom(int count)
    {
        // Replaces the array without copying it, so this suits only an empty queue.
        if (transparentItems.Length < count) transparentItems = new TransparentItem[count + 16];
    }

    void QueueTransparent(MeshRenderer r, DrawPoses poses)
    {
        var world = poses.World(r.Transform);
        WorldSphere(r.Mesh!, world, out var c, out float radius);
        if (!Visible(c, radius)) return;
        if (transparentCount == transparentItems.Length) Array.Resize(ref transparentItems, transparentItems.Length * 2);
        // Squared distance sorts the same as true distance and spares a square root.
        transparentItems[transparentCount++] = new TransparentItem { Renderer = r, World = world, Distance = SnVector3.DistanceSquared(c, cameraPosition) };
    }

    /// <summary>See-through meshes back to front into one buffer, one draw call per run of the same material.</summary>
    void PrepareTransparent(DrawPoses poses)
    {
        var b = transparentBatch;
        b.VertexCount = b.IndexCount = 0;
        if (transparentCount == 0) return;
        // Back to front; insertion sort keeps this allocation-free and the list is short.
        for (int i = 1; i < transparentCount; i++)
        {
            var item = transparentItems[i];
            int j = i - 1;
            // The strict comparison leaves equally distant items in the order they were queued.
            while (j >= 0 && transparentItems[j].Distance < item.Distance)
            {
                transparentItems[j + 1] = transparentItems[j];
                j--;
            }
            transparentItems[j + 1] = item;
        }
        Material? runMaterial = null;
        int runStart = 0;
        for (int i = 0; i < transparentCount; i++)
        {
            var r = transparentItems[i].Renderer;
            var m = r.EffectiveMaterial!;
            if (m != runMaterial)
            {
                // A material change closes the open run: start 36 with 96 indices so far gives (96
                // - 36) / 3 = 20 triangles.
                if (runMaterial != null) AddItem(runMaterial, b, Source.Transparent, runStart, (b.IndexCount - runStart) / 3);
                runMaterial = m;
                runStart = b.IndexCount;
            }
            Append(b, SourceOf(r.Mesh!), transparentItems[i].World);
            // Clears the reference so the reused array doesn't keep a renderer alive.
            transparentItems[i].Renderer = null!;
        }
        if (runMaterial != null) AddItem(runMaterial, b, Source.Transparent, runStart, (b.IndexCount - runStart) / 3);
    }
}
