/*
 * Builds a strip of paired vertices along the X axis and hands it to one mesh that it owns.
 * OnCreate sizes the shared arrays for the largest segment count, attaches the mesh to a renderer
 * and makes the first shape; every OnUpdate then refills the same arrays through Rebuild. Only the
 * part that the current segment count needs is rewritten, so the counts passed to the mesh matter
 * as much as the arrays.
 */
using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;
using Pathblade.Runtime.UI;

namespace Pathblade.Labs;

/// <summary>
/// A transparent ribbon waving in the air, its mesh rebuilt every frame in place (its length breathes, so the vertex
/// count changes too). The slider, when given, sets the height of the wave.
/// </summary>
public sealed class Ribbon : Component
{
    /// <summary>
    /// Read once to size the arrays and again in each Rebuild, so it must not be raised after
    /// OnCreate. Values below 2 count as 2.
    /// </summary>
    public int MaxSegments = 48;

    public float Length = 8f;

    public float Width = 0.6f;

    public Rgba Color = new(1f, 0.45f, 0.9f, 0.55f);

    public UiSlider? Amplitude;

    readonly Mesh mesh = new() { Name = "Ribbon" };
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Rgba[] colours = Array.Empty<Rgba>();
    Vector2[] uvs = Array.Empty<Vector2>();
    int[] indices = Array.Empty<int>();

    protected internal override void OnCreate()
    {
        int n = Math.Max(2, MaxSegments) + 1;
        vertices = new Vector3[n * 2];
        normals = new Vector3[n * 2];
        colours = new Rgba[n * 2];
        uvs = new Vector2[n * 2];
        indices = new int[(n - 1) * 6];
        var r = GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = ShapeMesh.TransparentShapes;
        Rebuild(0f);
    }

    protected internal override void OnUpdate() => Rebuild((float)Time.GameTime);

    void Rebuild(float t)
    {
        float amplitude = 0.3f + 1.7f * (Amplitude != null ? Amplitude.Value : 0.5f);
        int max = Math.Max(2, MaxSegments);
        // With 48 as the maximum, this swings between 14 and 48 segments.
        int segments = Math.Clamp((int)(max * (0.65f + 0.35f * MathF.Sin(t * 0.7f))), 2, max);
        // Scaling by the same ratio keeps each segment equally long, 8 / 48 units by default,
        // while the whole ribbon grows and shrinks.
        float length = Length * segments / max;
        for (int i = 0; i <= segments; i++)
        {
            float k = (float)i / segments;
            float x = (k - 0.5f) * length;
            float y = MathF.Sin(k * 6f + t * 2.5f) * amplitude * 0.5f;
            var up = new Vector3(0f, Width * 0.5f, 0f);
            vertices[2 * i] = new Vector3(x, y, 0f) - up;
            vertices[2 * i + 1] = new Vector3(x, y, 0f) + up;
            normals[2 * i] = normals[2 * i + 1] = -Vector3.UnitZ;
            // Opacity follows half a sine wave: 30% of the colour's alpha at both ends, all of it
            // in the middle.
            var c = Color with { A = Color.A * (0.3f + 0.7f * MathF.Sin(k * MathF.PI)) };
            colours[2 * i] = colours[2 * i + 1] = c;
            uvs[2 * i] = new Vector2(k, 0f);
            uvs[2 * i + 1] = new Vector2(k, 1f);
        }
        int at = 0;
        for (int i = 0; i < segments; i++)
        {
            // Segment 0 gives triangles 0, 1, 3 and 0, 3, 2, which share the diagonal from 0 to 3.
            int a = 2 * i;
            indices[at++] = a; indices[at++] = a + 1; indices[at++] = a + 3;
            indices[at++] = a; indices[at++] = a + 3; indices[at++] = a + 2;
        }
        // Entries past these counts are left over from longer frames and must stay out of the
        // mesh.
        mesh.Set(vertices, indices, normals, colours, uvs, (segments + 1) * 2, at);
    }
}
