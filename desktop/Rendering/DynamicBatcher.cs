using System.Numerics;
using Raylib_cs;

namespace Upright.Desktop.Rendering;

/// <summary>
/// Merges small meshes that share a material into one draw: their vertices are
/// moved into world space on the CPU and sent through the renderer's streaming
/// buffer. Each draw call costs far more than moving a few hundred vertices, above
/// all on software GL.
/// </summary>
internal sealed class DynamicBatcher(StreamingBuffer stream)
{
    /// <summary>Meshes with more vertices than this are drawn on their own.</summary>
    public const int MaxMeshVertices = 600;

    private const int MaxBatchVertices = ushort.MaxValue + 1;

    private GpuVertex[] vertices = new GpuVertex[4096];
    private ushort[] indices = new ushort[8192];
    private int vertexCount;
    private int indexCount;
    private Vector3[] placedScratch = new Vector3[MaxMeshVertices];
    private int[] remapScratch = new int[MaxMeshVertices];

    public bool IsEmpty => indexCount == 0;

    public bool Fits(GpuMesh mesh) => vertexCount + mesh.BatchVertices!.Length <= MaxBatchVertices;

    /// <summary>
    /// Appends a batchable mesh placed by <paramref name="model"/> (row-vector convention),
    /// leaving out triangles that face away from <paramref name="eye"/>: the GPU would cull
    /// them anyway, but only after paying to set each one up.
    /// </summary>
    public void Add(GpuMesh mesh, in Matrix4x4 model, Vector3 eye)
    {
        var source = mesh.BatchVertices!;
        var sourceIndices = mesh.BatchIndices!;
        EnsureCapacity(source.Length, sourceIndices.Length);

        // Normals go through the cofactor matrix: the inverse transpose up to scale.
        var r0 = new Vector3(model.M11, model.M12, model.M13);
        var r1 = new Vector3(model.M21, model.M22, model.M23);
        var r2 = new Vector3(model.M31, model.M32, model.M33);
        var c0 = Vector3.Cross(r1, r2);
        var c1 = Vector3.Cross(r2, r0);
        var c2 = Vector3.Cross(r0, r1);
        if (Vector3.Dot(r0, c0) < 0f)
        {
            c0 = -c0;
            c1 = -c1;
            c2 = -c2;
        }

        // Place every vertex, keep the triangles that face the eye, then emit only the
        // vertices those use: vertex work, not pixels, is what software GL pays per draw.
        int baseVertex = vertexCount;
        var placed = EnsurePlaced(source.Length);
        for (int i = 0; i < source.Length; i++)
            placed[i] = Vector3.Transform(source[i].Position, model);
        var remap = EnsureRemap(source.Length);
        Array.Fill(remap, -1, 0, source.Length);
        int emitted = 0;
        int kept = indexCount;
        for (int i = 0; i + 2 < sourceIndices.Length; i += 3)
        {
            int a = sourceIndices[i], b = sourceIndices[i + 1], c = sourceIndices[i + 2];
            var pa = placed[a];
            var facing = Vector3.Cross(placed[b] - pa, placed[c] - pa);
            if (Vector3.Dot(facing, eye - pa) <= 0f)
                continue;
            indices[kept++] = Emit(a);
            indices[kept++] = Emit(b);
            indices[kept++] = Emit(c);
        }
        vertexCount += emitted;
        indexCount = kept;

        ushort Emit(int v)
        {
            int at = remap[v];
            if (at < 0)
            {
                at = remap[v] = baseVertex + emitted++;
                ref readonly var s = ref source[v];
                ref var d = ref vertices[at];
                d.Position = placed[v];
                var n = c0 * s.Normal.X + c1 * s.Normal.Y + c2 * s.Normal.Z;
                float length = n.Length();
                d.Normal = length > 1e-20f ? n / length : Vector3.UnitY;
                d.Uv = s.Uv;
                d.Color = s.Color;
            }
            return (ushort)at;
        }
    }

    private Vector3[] EnsurePlaced(int n)
    {
        if (placedScratch.Length < n)
            placedScratch = new Vector3[Math.Max(n, placedScratch.Length * 2)];
        return placedScratch;
    }

    private int[] EnsureRemap(int n)
    {
        if (remapScratch.Length < n)
            remapScratch = new int[Math.Max(n, remapScratch.Length * 2)];
        return remapScratch;
    }

    /// <summary>Uploads and draws what was added, then starts empty; returns the triangles drawn.</summary>
    public int Flush()
    {
        if (indexCount == 0)
            return 0;
        int triangles = stream.Draw(vertices.AsSpan(0, vertexCount), indices.AsSpan(0, indexCount));
        vertexCount = 0;
        indexCount = 0;
        return triangles;
    }

    private void EnsureCapacity(int moreVertices, int moreIndices)
    {
        if (vertexCount + moreVertices > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + moreVertices));
        if (indexCount + moreIndices > indices.Length)
            Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + moreIndices));
    }
}
