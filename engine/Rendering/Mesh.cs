using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Rendering;

/// <summary>
/// Triangle mesh data. Front faces wind so that cross(b − a, c − a) points out
/// of the surface. Vertex colours are optional; without them every vertex is
/// white. A mesh may be shared by many renderers (the shape cache does that),
/// so change a shared one only when every user should see the change.
/// </summary>
public sealed class Mesh
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[]? colors;
    private int[] indices = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change, so whoever keeps a copy (the GPU) knows to refresh it.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    public ReadOnlySpan<Vector3> Positions => positions;

    public ReadOnlySpan<Vector3> Normals => normals;

    public ReadOnlySpan<Vector2> Uvs => uvs;

    /// <summary>Empty when the mesh has no vertex colours.</summary>
    public ReadOnlySpan<Color> Colors => colors;

    public ReadOnlySpan<int> Indices => indices;

    public bool HasColors => colors is not null;

    public int VertexCount => positions.Length;

    public int IndexCount => indices.Length;

    public int TriangleCount => indices.Length / 3;

    /// <summary>
    /// Replaces all data. Normals may be null (they are computed from the faces),
    /// uvs null (all zero), colours null (white). The arrays are copied.
    /// </summary>
    public void SetData(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, ReadOnlySpan<Color> colors = default)
    {
        int n = positions.Length;
        if (normals.Length != 0 && normals.Length != n)
            throw new ArgumentException($"Mesh \"{Name}\": {normals.Length} normals for {n} vertices.", nameof(normals));
        if (uvs.Length != 0 && uvs.Length != n)
            throw new ArgumentException($"Mesh \"{Name}\": {uvs.Length} uvs for {n} vertices.", nameof(uvs));
        if (colors.Length != 0 && colors.Length != n)
            throw new ArgumentException($"Mesh \"{Name}\": {colors.Length} colours for {n} vertices.", nameof(colors));
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh \"{Name}\": {indices.Length} indices is not a whole number of triangles.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)n)
                throw new ArgumentException($"Mesh \"{Name}\": index {indices[i]} at {i} is outside the {n} vertices.", nameof(indices));
        }

        this.positions = positions.ToArray();
        this.indices = indices.ToArray();
        this.uvs = uvs.Length == 0 ? new Vector2[n] : uvs.ToArray();
        this.colors = colors.Length == 0 ? null : colors.ToArray();
        if (normals.Length == 0)
            this.normals = FaceNormals(this.positions, this.indices);
        else
            this.normals = normals.ToArray();
        Bounds = Measure(this.positions);
        Version++;
    }

    /// <summary>Smooth normals from the faces around each vertex, weighted by face area.</summary>
    public void RecalculateNormals()
    {
        normals = FaceNormals(positions, indices);
        Version++;
    }

    /// <summary>Sets every vertex to <paramref name="color"/> (null: no vertex colours).</summary>
    public void SetColors(Color? color)
    {
        if (color is { } c)
        {
            colors = new Color[positions.Length];
            Array.Fill(colors, c);
        }
        else
        {
            colors = null;
        }
        Version++;
    }

    private static Vector3[] FaceNormals(Vector3[] positions, int[] indices)
    {
        var result = new Vector3[positions.Length];
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // Unnormalised cross product: larger faces weigh more.
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            result[a] += n;
            result[b] += n;
            result[c] += n;
        }
        for (int i = 0; i < result.Length; i++)
        {
            float len = result[i].Length();
            result[i] = len > 1e-12f ? result[i] / len : Vector3.UnitY;
        }
        return result;
    }

    private static Bounds Measure(Vector3[] positions)
    {
        if (positions.Length == 0)
            return default;
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}
