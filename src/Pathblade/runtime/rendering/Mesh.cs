using System.Numerics;

namespace Pathblade.Runtime.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, colours, texture coordinates and indices. Rebuilding replaces the arrays
/// and bumps <see cref="Version"/>, which tells the host to upload again. A triangle (a, b, c) faces along
/// (b - a) × (c - a); outward faces of closed shapes are wound that way.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Rgba[] colors = Array.Empty<Rgba>();
    Vector2[] uvs = Array.Empty<Vector2>();
    int[] indices = Array.Empty<int>();

    public string Name { get; set; } = "Mesh";

    /// <summary>Changes whenever the data changes.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices => vertices;
    public Vector3[] Normals => normals;
    public Rgba[] Colors => colors;
    public Vector2[] Uvs => uvs;
    public int[] Indices => indices;

    /// <summary>Number of vertices in use (arrays may be longer, so rebuilt meshes can reuse them).</summary>
    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Local bounds of the used vertices.</summary>
    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    Vector3[] distinct = Array.Empty<Vector3>();
    int distinctCount, distinctVersion = -1;

    /// <summary>
    /// The used vertices' positions, each once (a flat-shaded mesh repeats every corner for each face it touches): for
    /// measuring how far a mesh reaches point by point. Worked out again after the data changes, which allocates; meant
    /// for meshes that are built once, not for those rebuilt every frame.
    /// </summary>
    public ReadOnlySpan<Vector3> DistinctPositions
    {
        get
        {
            if (distinctVersion != Version)
            {
                var seen = new HashSet<Vector3>(VertexCount);
                var kept = new Vector3[VertexCount];
                int count = 0;
                for (int i = 0; i < VertexCount; i++)
                    if (seen.Add(vertices[i])) kept[count++] = vertices[i];
                distinct = kept;
                distinctCount = count;
                distinctVersion = Version;
            }
            return distinct.AsSpan(0, distinctCount);
        }
    }

    float[] columnX = Array.Empty<float>(), columnY = Array.Empty<float>(), columnZ = Array.Empty<float>();
    int columnsVersion = -1;

    /// <summary>
    /// <see cref="DistinctPositions"/> as three columns of coordinates, for reading several positions at once with
    /// vector instructions: each column is padded to a whole number of <see cref="Vector{T}"/> lanes by repeating the
    /// last position (which changes no farthest or nearest point). Worked out again after the data changes, as they are.
    /// </summary>
    public PositionColumns DistinctColumns
    {
        get
        {
            var positions = DistinctPositions;
            if (columnsVersion != Version)
            {
                int lanes = Vector<float>.Count;
                int padded = (positions.Length + lanes - 1) / lanes * lanes;
                columnX = new float[padded];
                columnY = new float[padded];
                columnZ = new float[padded];
                for (int i = 0; i < padded; i++)
                {
                    var p = positions[Math.Min(i, positions.Length - 1)];
                    columnX[i] = p.X;
                    columnY[i] = p.Y;
                    columnZ[i] = p.Z;
                }
                columnsVersion = Version;
            }
            return new PositionColumns(columnX, columnY, columnZ, positions.Length);
        }
    }

    /// <summary>
    /// Replaces the data. Colours, uvs and normals may be empty (white, zero, and flat normals computed per triangle).
    /// </summary>
    public void Set(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Rgba[]? colors = null, Vector2[]? uvs = null,
        int vertexCount = -1, int indexCount = -1)
    {
        this.vertices = vertices;
        this.indices = indices;
        VertexCount = vertexCount < 0 ? vertices.Length : vertexCount;
        IndexCount = indexCount < 0 ? indices.Length : indexCount;
        this.colors = colors ?? Array.Empty<Rgba>();
        this.uvs = uvs ?? Array.Empty<Vector2>();
        if (normals == null || normals.Length < VertexCount)
        {
            // As long as the vertex array, which meshes rebuilt each frame (ribbons) size for their longest shape.
            this.normals = this.normals.Length >= vertices.Length ? this.normals : new Vector3[vertices.Length];
            ComputeNormals();
        }
        else this.normals = normals;
        ComputeBounds();
        Version++;
    }

    /// <summary>Tells the mesh its arrays were changed in place (same sizes).</summary>
    public void MarkChanged(int vertexCount = -1, int indexCount = -1)
    {
        if (vertexCount >= 0) VertexCount = vertexCount;
        if (indexCount >= 0) IndexCount = indexCount;
        ComputeBounds();
        Version++;
    }

    void ComputeNormals()
    {
        Array.Clear(normals, 0, VertexCount);
        for (int i = 0; i + 2 < IndexCount; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < VertexCount; i++) normals[i] = MathX.SafeNormalize(normals[i]);
    }

    void ComputeBounds()
    {
        if (VertexCount == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < VertexCount; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        BoundsMin = min;
        BoundsMax = max;
    }
}

/// <summary>A mesh's distinct positions as columns of coordinates (see <see cref="Mesh.DistinctColumns"/>).</summary>
public readonly ref struct PositionColumns
{
    public readonly ReadOnlySpan<float> X, Y, Z;
    /// <summary>How many positions there are, without the padding.</summary>
    public readonly int Count;

    internal PositionColumns(float[] x, float[] y, float[] z, int count)
    {
        X = x;
        Y = y;
        Z = z;
        Count = count;
    }
}
