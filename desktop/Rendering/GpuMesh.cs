using Raylib_cs;
using Upright.Engine.Rendering;
using Mesh = Upright.Engine.Rendering.Mesh;

namespace Upright.Desktop.Rendering;

/// <summary>
/// A mesh's vertex array on the GPU: one interleaved buffer and, when it fits,
/// 16-bit indices. Small meshes also keep their vertices on the CPU, so the
/// batcher can merge many of them into one draw.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private uint vao;
    private uint vbo;
    private uint ebo;

    public GpuMesh(int id) => Id = id;

    public int Id { get; }

    public int Version { get; private set; } = -1;

    public long LastUsed { get; set; }

    /// <summary>Indices to draw, or vertices when the mesh is drawn without an index buffer.</summary>
    public int Count { get; private set; }

    public bool Indexed { get; private set; }

    public int Triangles => Count / 3;

    public uint VertexArray => vao;

    /// <summary>Object-space vertices and indices of a mesh small enough to batch; null otherwise.</summary>
    public GpuVertex[]? BatchVertices { get; private set; }

    public ushort[]? BatchIndices { get; private set; }

    /// <summary>Uploads <paramref name="mesh"/> if it changed since the last upload.</summary>
    public void Sync(Mesh mesh)
    {
        if (mesh.Version == Version && vao != 0)
            return;
        Free();
        Version = mesh.Version;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var indices = mesh.Indices;

        // 16-bit indices reach 65 536 vertices; beyond that draw the triangles unindexed.
        Indexed = mesh.VertexCount <= ushort.MaxValue + 1;
        int count = Indexed ? mesh.VertexCount : indices.Length;
        var vertices = new GpuVertex[count];
        for (int k = 0; k < count; k++)
        {
            int i = Indexed ? k : indices[k];
            uint color = 0xFFFFFFFFu;
            if (colors.Length != 0)
            {
                var c = colors[i];
                color = c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)c.A8 << 24;
            }
            vertices[k] = new GpuVertex { Position = positions[i], Uv = uvs[i], Normal = normals[i], Color = color };
        }

        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (GpuVertex* p = vertices)
            vbo = Rlgl.LoadVertexBuffer(p, count * GpuVertex.Stride, false);
        GpuVertex.DescribeAttributes();
        ushort[]? shorts = null;
        if (Indexed)
        {
            shorts = new ushort[indices.Length];
            for (int i = 0; i < shorts.Length; i++)
                shorts[i] = (ushort)indices[i];
            fixed (ushort* ip = shorts)
                ebo = Rlgl.LoadVertexBufferElement(ip, shorts.Length * sizeof(ushort), false);
            Count = shorts.Length;
        }
        else
        {
            Count = count;
        }
        Rlgl.DisableVertexArray();

        bool batchable = Indexed && count <= DynamicBatcher.MaxMeshVertices;
        BatchVertices = batchable ? vertices : null;
        BatchIndices = batchable ? shorts : null;
    }

    public void Draw()
    {
        if (Indexed)
            Rlgl.DrawVertexArrayElements(0, Count, null);
        else
            Rlgl.DrawVertexArray(0, Count);
    }

    private void Free()
    {
        if (vao != 0)
            Rlgl.UnloadVertexArray(vao);
        if (vbo != 0)
            Rlgl.UnloadVertexBuffer(vbo);
        if (ebo != 0)
            Rlgl.UnloadVertexBuffer(ebo);
        vao = vbo = ebo = 0;
    }

    public void Dispose() => Free();
}
