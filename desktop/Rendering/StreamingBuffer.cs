using Raylib_cs;

namespace Upright.Desktop.Rendering;

/// <summary>
/// The geometry the renderer makes afresh every frame, uploaded and drawn one draw at a
/// time: merged small meshes and particle quads alike. Every draw in a frame gets its own
/// vertex and index buffers, so no draw still pending in the driver sees its data
/// overwritten; the buffers are reused from the top the next frame and only ever grow.
/// </summary>
internal sealed unsafe class StreamingBuffer : IDisposable
{
    private const int MinimumVertices = 256;
    private const int MinimumIndices = 512;

    private readonly List<Slot> slots = new();
    private int nextSlot;

    private sealed class Slot
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity;
    }

    /// <summary>Starts reusing the buffers from the top; call once per frame.</summary>
    public void BeginFrame() => nextSlot = 0;

    /// <summary>Uploads the vertices and 16-bit indices into a buffer of their own and draws their triangles with the bound program; returns how many.</summary>
    public int Draw(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (indices.Length == 0 || vertices.Length == 0)
            return 0;
        var slot = NextSlot(vertices.Length, indices.Length);
        Rlgl.EnableVertexArray(slot.Vao);
        fixed (GpuVertex* p = vertices)
            Rlgl.UpdateVertexBuffer(slot.Vbo, p, vertices.Length * GpuVertex.Stride, 0);
        // The element buffer binding belongs to the vertex array, which is bound above.
        fixed (ushort* p = indices)
            Rlgl.UpdateVertexBufferElements(slot.Ebo, p, indices.Length * sizeof(ushort), 0);
        Rlgl.DrawVertexArrayElements(0, indices.Length, null);
        return indices.Length / 3;
    }

    private Slot NextSlot(int vertexNeed, int indexNeed)
    {
        if (nextSlot == slots.Count)
            slots.Add(new Slot());
        var slot = slots[nextSlot++];
        if (slot.VertexCapacity < vertexNeed || slot.IndexCapacity < indexNeed)
        {
            Free(slot);
            slot.VertexCapacity = Math.Max(MinimumVertices, NextPowerOfTwo(vertexNeed));
            slot.IndexCapacity = Math.Max(MinimumIndices, NextPowerOfTwo(indexNeed));
            slot.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(slot.Vao);
            slot.Vbo = Rlgl.LoadVertexBuffer(null, slot.VertexCapacity * GpuVertex.Stride, true);
            GpuVertex.DescribeAttributes();
            slot.Ebo = Rlgl.LoadVertexBufferElement(null, slot.IndexCapacity * sizeof(ushort), true);
            Rlgl.DisableVertexArray();
        }
        return slot;
    }

    private static int NextPowerOfTwo(int n)
    {
        int p = 1;
        while (p < n)
            p <<= 1;
        return p;
    }

    private static void Free(Slot slot)
    {
        if (slot.Vao != 0)
            Rlgl.UnloadVertexArray(slot.Vao);
        if (slot.Vbo != 0)
            Rlgl.UnloadVertexBuffer(slot.Vbo);
        if (slot.Ebo != 0)
            Rlgl.UnloadVertexBuffer(slot.Ebo);
        slot.Vao = slot.Vbo = slot.Ebo = 0;
        slot.VertexCapacity = slot.IndexCapacity = 0;
    }

    public void Dispose()
    {
        foreach (var slot in slots)
            Free(slot);
        slots.Clear();
    }
}
