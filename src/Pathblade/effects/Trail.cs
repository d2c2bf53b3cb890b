using System.Numerics;
using Pathblade.Runtime;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Effects;

/// <summary>
/// The ribbon behind a blade or a speeding character. While visible it records its object's position (one edge of
/// the ribbon) and up axis (along the blade) every frame, keeps the records of the last <see cref="MaxTime"/> real
/// seconds, and rebuilds a smooth ribbon through them: Bézier segments with the records as control points, three
/// samples per record, coloured by age and by a fade that eases in and out. The object carries the renderer.
/// </summary>
public sealed class Trail : Component
{
    /// <summary>Width of the ribbon along the recorded up axis.</summary>
    public float Height = 1f;
    /// <summary>Real seconds a record stays.</summary>
    public float MaxTime = 0.2f;
    /// <summary>Rate per second at which the fade moves towards its target.</summary>
    public float FadeSpeed = 10f;

    /// <summary>Records, newest first.</summary>
    internal readonly List<TrailPoint> _points = new(32);
    internal Mesh? _mesh;
    internal float _fade;
    internal float _fadeTarget;
    internal Material? _defaultMaterial;
    bool hasDefaultMaterial;

    // The ribbon's arrays, grown as needed and reused: the mesh is told how much of them is in use.
    Vector3[] vertices = Array.Empty<Vector3>();
    Rgba[] colours = Array.Empty<Rgba>();
    Vector2[] uvs = Array.Empty<Vector2>();
    int[] triangles = Array.Empty<int>();

    /// <summary>What a ribbon without a material of its own is drawn with: white, see-through, unlit.</summary>
    public static readonly Material DefaultMaterial = new(Rgba.White, transparent: true) { Unlit = true, Name = "Trail" };

    public bool IsShown => _fadeTarget > 0.5f;

    public void Show() => _fadeTarget = 1f;

    public void Hide() => _fadeTarget = 0f;

    /// <summary>Draws the ribbon with the material, or with the renderer's material before the first override when none.</summary>
    public void SetMaterialOverride(Material? value)
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        if (!hasDefaultMaterial)
        {
            _defaultMaterial = renderer.Material;
            hasDefaultMaterial = true;
        }
        renderer.Material = value ?? _defaultMaterial;
    }

    /// <summary>Frames per second the ribbon's arrays have room for at the start; faster drawing grows them once.</summary>
    const float ReservedFrameRate = 240f;

    protected internal override void OnCreate()
    {
        // Room for the records of the longest ribbon at a high frame rate, made now: a blade's first swing or the
        // first dash comes in the middle of a level.
        int records = Math.Clamp((int)MathF.Ceiling(MaxTime * ReservedFrameRate) + 2, 3, 1024);
        _points.Capacity = Math.Max(_points.Capacity, records);
        ensure(VertexCountFor(records), IndexCountFor(records));
        // A ribbon of its own: a copied trail would otherwise share the original's mesh.
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        renderer.Mesh = new Mesh { Name = "Trail" };
        renderer.Mesh.Set(vertices, triangles, null, colours, uvs, 0, 0);
        renderer.Material ??= DefaultMaterial;
    }

    // After animation, so the records follow the blade where this frame's pose has put it.
    protected internal override void OnAfterAnimation()
    {
        float now = (float)Time.RealTime;
        float dt = Time.FrameDeltaTime;
        // The fade runs on game time (it stands still in a pause); the records expire on real time.
        if (_fade < _fadeTarget) _fade = MathF.Min(_fade + dt * FadeSpeed, _fadeTarget);
        else _fade = MathF.Max(_fade - dt * FadeSpeed, _fadeTarget);

        if (_fade > 0f) _points.Insert(0, new TrailPoint(Transform.Position, Transform.Up, now));
        for (int i = _points.Count - 1; i >= 0; i--)
            if (now - _points[i].Time > MaxTime) _points.RemoveAt(i);

        if (_mesh == null)
        {
            var renderer = GetComponent<MeshRenderer>();
            if (renderer == null) return;
            _mesh = renderer.Mesh ??= new Mesh { Name = "Trail" };
        }
        Rebuild(now);
    }

    /// <summary>Vertices a ribbon through n records has (6n − 6, none below 3 records).</summary>
    public static int VertexCountFor(int records) => records < 3 ? 0 : 6 * records - 6;

    /// <summary>Triangle indices a ribbon through n records has (18n − 24, none below 3 records).</summary>
    public static int IndexCountFor(int records) => records < 3 ? 0 : 18 * records - 24;

    internal void Rebuild(float now)
    {
        var mesh = _mesh!;
        int n = _points.Count;
        if (n < 3)
        {
            mesh.Set(vertices, triangles, null, colours, uvs, 0, 0);
            return;
        }
        int vertexCount = VertexCountFor(n), indexCount = IndexCountFor(n);
        ensure(vertexCount, indexCount);

        float span = now - _points[n - 1].Time;
        var toLocal = Transform.WorldToLocal;
        int k = 0;
        for (int s = 0; s < n - 1;)
        {
            int r = n - s;
            bool quadratic = r == 3 || r == 5;
            int count = quadratic ? 6 : 9;
            for (int j = 0; j < count; j++) sample(k++, s, quadratic, (float)j / count, now, span, toLocal);
            s += quadratic ? 2 : 3;
        }

        int at = 0;
        for (int i = 0; i < 3 * n - 4; i++)
        {
            int v = 2 * i;
            triangles[at++] = v;
            triangles[at++] = v + 1;
            triangles[at++] = v + 2;
            triangles[at++] = v + 2;
            triangles[at++] = v + 1;
            triangles[at++] = v + 3;
        }
        mesh.Set(vertices, triangles, null, colours, uvs, vertexCount, indexCount);
    }

    /// <summary>Sample k of the ribbon: a point of the segment starting at record s, at t along it.</summary>
    void sample(int k, int s, bool quadratic, float t, float now, float span, in Matrix4x4 toLocal)
    {
        float u = 1f - t;
        Vector4 w = quadratic ? new Vector4(u * u, 2f * u * t, t * t, 0f) : new Vector4(u * u * u, 3f * u * u * t, 3f * u * t * t, t * t * t);
        int last = quadratic ? 2 : 3;
        var c = Vector3.Zero;
        var d = Vector3.Zero;
        float age = 0f;
        for (int i = 0; i <= last; i++)
        {
            float wi = i == 0 ? w.X : i == 1 ? w.Y : i == 2 ? w.Z : w.W;
            var p = _points[s + i];
            c += p.Position * wi;
            d += p.Up * wi;
            // Ages rather than times: the weights sum to one, and small numbers keep their precision late in a run.
            age += (now - p.Time) * wi;
        }
        d = MathX.SafeNormalize(d);
        float share = MathX.IsStrictlyPositive(span) ? age / span : 0f;
        float a = MathX.Clamp01(share);
        float b = MathX.Clamp01(1f - share);
        var colour = new Rgba(1f, 1f, 1f, _fade * (1f - b * _fade));
        vertices[2 * k] = Vector3.Transform(c, toLocal);
        vertices[2 * k + 1] = Vector3.Transform(c + d * Height, toLocal);
        uvs[2 * k] = new Vector2(a, 0f);
        uvs[2 * k + 1] = new Vector2(a, 1f);
        colours[2 * k] = colour;
        colours[2 * k + 1] = colour;
    }

    void ensure(int vertexCount, int indexCount)
    {
        if (vertices.Length < vertexCount)
        {
            int size = Math.Max(vertexCount, vertices.Length * 2);
            vertices = new Vector3[size];
            colours = new Rgba[size];
            uvs = new Vector2[size];
        }
        if (triangles.Length < indexCount) triangles = new int[Math.Max(indexCount, triangles.Length * 2)];
    }
}
