/*
 * Gathers vertices and triangles for one mesh: Vertex returns the index that Triangle takes, and
 * ToMesh copies everything gathered so far into a new Mesh.
 */
using System.Numerics;

namespace Upright.Engine.Rendering;

/// <summary>Growing vertex and index lists for the shape builders.</summary>
internal sealed class MeshWriter
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        // The three lists grow together, so one index addresses a vertex's position, normal and
        // uv.
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        // Zero-based: the fourth vertex added returns 3.
        return positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetData(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
        return mesh;
    }
}
