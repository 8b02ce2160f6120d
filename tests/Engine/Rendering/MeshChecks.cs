/*
 * Measures built meshes straight from their positions and indices, where three consecutive indices
 * make one triangle. FaceNormal and Centroid look at a single triangle, while SignedVolume and
 * OpenEdges walk the whole index list. OpenEdges first runs the mesh through Weld, so vertices
 * that were split but share a place count as one point. LatheVolume reads no mesh: it computes
 * from a profile the volume that a lathe mesh can be compared with.
 */
using System.Numerics;
using Upright.Engine.Rendering;

namespace Upright.Tests.Engine.Rendering;

/// <summary>Geometry facts about built meshes, shared by the mesh tests.</summary>
internal static class MeshChecks
{
    /// <summary>
    /// The triangle argument is a triangle number, not an offset into the indices: triangle 2 uses
    /// indices 6, 7 and 8.
    /// </summary>
    public static Vector3 FaceNormal(Mesh mesh, int triangle, out float area)
    {
        var p = mesh.Positions;
        var i = mesh.Indices;
        var a = p[i[triangle * 3]];
        var cross = Vector3.Cross(p[i[triangle * 3 + 1]] - a, p[i[triangle * 3 + 2]] - a);
        area = cross.Length() * 0.5f;
        // A triangle with no area has no direction, and normalising its zero cross product would
        // give NaN, so it yields a zero normal.
        return area > 0f ? Vector3.Normalize(cross) : Vector3.Zero;
    }

    public static Vector3 Centroid(Mesh mesh, int triangle)
    {
        var p = mesh.Positions;
        var i = mesh.Indices;
        return (p[i[triangle * 3]] + p[i[triangle * 3 + 1]] + p[i[triangle * 3 + 2]]) / 3f;
    }

    /// <summary>Volume enclosed, positive when the faces wind outward.</summary>
    public static double SignedVolume(Mesh mesh)
    {
        var p = mesh.Positions;
        var i = mesh.Indices;
        double sum = 0;
        // Each triangle spans a tetrahedron with the origin, and the triple product is six times
        // its signed volume. On a closed mesh the parts outside the surface cancel, so the origin
        // need not lie inside.
        for (int t = 0; t < i.Length; t += 3)
            sum += Vector3.Dot(p[i[t]], Vector3.Cross(p[i[t + 1]], p[i[t + 2]]));
        return sum / 6.0;
    }

    /// <summary>
    /// Directed edges between welded positions that lack their reverse: none for a
    /// closed surface whose faces all wind the same way.
    /// </summary>
    public static List<(int, int)> OpenEdges(Mesh mesh)
    {
        var weld = Weld(mesh);
        var edges = new Dictionary<(int, int), int>();
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int a = weld[idx[t + k]], b = weld[idx[t + (k + 1) % 3]];
                // An edge whose ends weld to one point has no direction and would count as its own
                // reverse.
                if (a == b)
                    continue;
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        }
        var open = new List<(int, int)>();
        foreach (var (edge, count) in edges)
        {
            int back = edges.GetValueOrDefault((edge.Item2, edge.Item1));
            // A count above one means two faces run along the edge in the same direction, which is
            // reported as well as a missing reverse.
            if (count != 1 || back != 1)
                open.Add(edge);
        }
        return open;
    }

    private static int[] Weld(Mesh mesh)
    {
        var ids = new Dictionary<(long, long, long), int>();
        var result = new int[mesh.VertexCount];
        var p = mesh.Positions;
        for (int v = 0; v < result.Length; v++)
        {
            // Positions are rounded to a grid of 1/10000 unit, so 0.50001 and 0.50002 both become
            // 5000 and share an id.
            var key = ((long)MathF.Round(p[v].X * 1e4f), (long)MathF.Round(p[v].Y * 1e4f), (long)MathF.Round(p[v].Z * 1e4f));
            // The count is read before the new key goes in, so ids run from 0 without gaps.
            if (!ids.TryGetValue(key, out var id))
                ids[key] = id = ids.Count;
            result[v] = id;
        }
        return result;
    }

    /// <summary>Exact volume of a lathe: each profile segment revolves into a frustum of similar polygons.</summary>
    public static double LatheVolume(IReadOnlyList<Vector2> profile, int segments)
    {
        // Area of a regular polygon with corners at radius 1, which scales with the radius
        // squared. Four segments give 4 / 2 * sin(90°) = 2.
        double polygon = segments / 2.0 * Math.Sin(2 * Math.PI / segments);
        double sum = 0;
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            double a1 = polygon * profile[i].X * profile[i].X, a2 = polygon * profile[i + 1].X * profile[i + 1].X;
            // A segment going down in Y subtracts its frustum, so a profile can turn back to
            // hollow out a shape. A level segment adds nothing.
            sum += (profile[i + 1].Y - profile[i].Y) / 3.0 * (a1 + a2 + Math.Sqrt(a1 * a2));
        }
        return sum;
    }
}
