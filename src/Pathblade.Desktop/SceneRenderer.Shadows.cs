using Microsoft.Xna.Framework;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;
using SnVector3 = System.Numerics.Vector3;

namespace Pathblade.Desktop;

public sealed partial class SceneRenderer
{
    /// <summary>Sides of a shadow's disc.</summary>
    const int DiscSides = 16;
    const int DiscVertices = DiscSides + 1, DiscIndices = DiscSides * 3;

    readonly Batch shadowBatch = new() { Material = new Material(Rgba.Black, transparent: true) { Unlit = true, Name = "Shadows" } };

    // The disc's rim directions, worked out once.
    static readonly (float sin, float cos)[] rim = MakeRim();

    static (float, float)[] MakeRim()
    {
        var r = new (float, float)[DiscSides];
        for (int i = 0; i < DiscSides; i++)
        {
            float a = MathF.Tau * i / DiscSides;
            r[i] = (MathF.Sin(a), MathF.Cos(a));
        }
        return r;
    }

    /// <summary>A soft disc for every blob shadow, where and as the shadow itself says it lies; the renderer only draws it.</summary>
    void PrepareShadows()
    {
        var b = shadowBatch;
        b.VertexCount = b.IndexCount = 0;
        for (int i = 0; i < shadows.Count; i++)
        {
            if (!shadows[i].TryPlace(out var centre, out var normal, out float radius, out float opacity)) continue;
            if (!Visible(centre, radius)) continue;
            AppendDisc(b, centre, normal, radius, opacity);
        }
        AddItem(b.Material, b, Source.Shadows, 0, b.IndexCount / 3);
    }

    /// <summary>A disc in the plane of the ground under it, dark in the middle and clear at the rim.</summary>
    static void AppendDisc(Batch b, SnVector3 centre, SnVector3 normal, float radius, float opacity)
    {
        Ensure(b, DiscVertices, DiscIndices);
        // Two directions in the ground's plane; on flat ground, x and z as before.
        var side = MathF.Abs(normal.X) < 0.9f ? SnVector3.UnitX : SnVector3.UnitZ;
        var u = SnVector3.Normalize(SnVector3.Cross(normal, SnVector3.Cross(side, normal)));
        var w = SnVector3.Cross(u, normal);
        int v0 = b.VertexCount;
        var up = XnaConvert.ToXna(normal);
        b.Vertices[b.VertexCount++] = new VertexPnct { Position = XnaConvert.ToXna(centre), Normal = up, Color = new Color(0f, 0f, 0f, opacity) };
        for (int i = 0; i < DiscSides; i++)
        {
            var p = centre + (u * rim[i].cos + w * rim[i].sin) * radius;
            b.Vertices[b.VertexCount++] = new VertexPnct { Position = XnaConvert.ToXna(p), Normal = up, Color = new Color(0f, 0f, 0f, 0f) };
        }
        for (int i = 0; i < DiscSides; i++)
        {
            b.Indices[b.IndexCount++] = v0;
            b.Indices[b.IndexCount++] = v0 + 1 + i;
            b.Indices[b.IndexCount++] = v0 + 1 + (i + 1) % DiscSides;
        }
    }
}
