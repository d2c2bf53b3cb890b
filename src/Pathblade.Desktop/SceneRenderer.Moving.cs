using Pathblade.Runtime;

namespace Pathblade.Desktop;

public sealed partial class SceneRenderer
{
    /// <summary>
    /// Every moving opaque mesh that can be seen, transformed to where it is drawn into its material's batch; see-
    /// through ones are queued for their own pass. One draw call per material.
    /// </summary>
    void PrepareMoving(DrawPoses poses)
    {
        for (int i = 0; i < batchOrder.Count; i++)
        {
            MatchLayout(batchOrder[i]);
            batchOrder[i].VertexCount = 0;
            batchOrder[i].IndexCount = 0;
        }
        transparentCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.EffectiveMaterial!;
            if (m.Transparent)
            {
                QueueTransparent(r, poses);
                continue;
            }
            if (r.Static) continue;
            var world = poses.World(r.Transform);
            WorldSphere(r.Mesh!, world, out var c, out float radius);
            if (!Visible(c, radius)) continue;
            Append(BatchFor(m), SourceOf(r.Mesh!), world);
        }
        for (int i = 0; i < batchOrder.Count; i++)
        {
            var b = batchOrder[i];
            AddItem(b.Material, b, Source.Moving, 0, b.IndexCount / 3);
        }
    }
}
