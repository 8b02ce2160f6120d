using System.Numerics;

namespace Upright.Engine.Rendering;

/// <summary>
/// Builds meshes from simple shapes, centred on the origin (the lathe keeps the
/// profile's own heights). Texture coordinates run so that a texture reads the
/// right way round when a face is seen from outside: u to the right, v up.
/// </summary>
public static class MeshBuilder
{
    public const int MinSegments = 3;
    public const int MaxSegments = 256;

    public static Mesh Build(MeshShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        return shape.kind switch
        {
            MeshShapeKind.Box => Box(shape.size, shape.uvPerUnit),
            MeshShapeKind.Cylinder => Cylinder(shape.radius, shape.height, shape.segments, shape.caps),
            MeshShapeKind.Sphere => Sphere(shape.radius, shape.segments),
            MeshShapeKind.Lathe => Lathe(shape.profile ?? [], shape.segments, shape.caps),
            _ => throw new ArgumentException($"Unknown mesh shape kind {shape.kind}."),
        };
    }

    // (outward normal, texture right, texture up) for each face, seen from outside.
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] boxFaces =
    [
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
    ];

    /// <summary>
    /// A box of <paramref name="size"/>. With <paramref name="uvPerUnit"/> above zero a
    /// texture repeats that many times per world unit on every face, so long walls and
    /// short shelves show the same grain; at zero each face shows the texture once.
    /// </summary>
    public static Mesh Box(Vector3 size, float uvPerUnit = 0f)
    {
        if (!(size.X >= 0 && size.Y >= 0 && size.Z >= 0))
            throw new ArgumentException($"A box needs a size of at least zero on each axis, not {size}.", nameof(size));
        var w = new MeshWriter();
        foreach (var (n, u, v) in boxFaces)
        {
            float halfN = MathF.Abs(Vector3.Dot(n, size)) * 0.5f;
            float width = MathF.Abs(Vector3.Dot(u, size));
            float height = MathF.Abs(Vector3.Dot(v, size));
            var uvScale = uvPerUnit > 0f ? new Vector2(width, height) * uvPerUnit : Vector2.One;
            var center = n * halfN;
            int first = w.VertexCount;
            for (int corner = 0; corner < 4; corner++)
            {
                float s = corner is 1 or 2 ? 1f : 0f;
                float t = corner is 2 or 3 ? 1f : 0f;
                var p = center + u * (width * (s - 0.5f)) + v * (height * (t - 0.5f));
                w.Vertex(p, n, new Vector2(s, t) * uvScale);
            }
            // Corners 0..3 are (0,0) (1,0) (1,1) (0,1) in texture space.
            w.Triangle(first, first + 3, first + 2);
            w.Triangle(first, first + 2, first + 1);
        }
        return w.ToMesh("Box");
    }

    /// <summary>An upright cylinder from −height/2 to +height/2, with or without end discs.</summary>
    public static Mesh Cylinder(float radius, float height, int segments, bool caps = true)
    {
        if (!(radius > 0f) || !(height > 0f))
            throw new ArgumentException($"A cylinder needs a radius and a height above zero, not {radius} and {height}.");
        var mesh = Lathe([new Vector2(radius, -height * 0.5f), new Vector2(radius, height * 0.5f)], segments, caps);
        mesh.Name = "Cylinder";
        return mesh;
    }

    /// <summary>A sphere of latitude rings; <paramref name="segments"/> around, half as many from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments)
    {
        if (!(radius > 0f))
            throw new ArgumentException($"A sphere needs a radius above zero, not {radius}.", nameof(radius));
        segments = Math.Clamp(segments, MinSegments, MaxSegments);
        int rings = Math.Max(2, segments / 2);
        var profile = new Vector2[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            float phi = -MathF.PI / 2f + MathF.PI * k / rings;
            float r = k == 0 || k == rings ? 0f : radius * MathF.Cos(phi);
            profile[k] = new Vector2(r, radius * MathF.Sin(phi));
        }
        var mesh = Lathe(profile, segments, caps: false);
        mesh.Name = "Sphere";
        return mesh;
    }

    /// <summary>
    /// Revolves a profile of (radius, height) points about the y axis. Normals are
    /// smooth along the profile; repeat a point to put a sharp crease there. Texture
    /// v follows the length of the profile, so a label does not stretch on a
    /// shoulder, and the u seam sits at the back (+z). With <paramref name="caps"/>
    /// an end that stays off the axis is closed with a flat disc.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments, bool caps = true)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (profile.Count < 2)
            throw new ArgumentException($"A lathe profile needs at least two points, not {profile.Count}.", nameof(profile));
        float extent = 0f;
        foreach (var p in profile)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || p.X < 0f)
                throw new ArgumentException($"A lathe profile point must be finite with a radius of at least zero, not {p}.", nameof(profile));
            extent = MathF.Max(extent, MathF.Max(p.X, MathF.Abs(p.Y)));
        }
        float eps = MathF.Max(extent, 1e-3f) * 1e-5f;
        segments = Math.Clamp(segments, MinSegments, MaxSegments);

        // Split at repeated points: each run is one smooth strip.
        var runs = new List<List<Vector2>> { new() { profile[0] } };
        for (int i = 1; i < profile.Count; i++)
        {
            if (Vector2.Distance(profile[i], profile[i - 1]) <= eps)
                runs.Add(new List<Vector2>());
            runs[^1].Add(profile[i]);
        }
        runs.RemoveAll(r => r.Count < 2);
        if (runs.Count == 0)
            throw new ArgumentException("A lathe profile needs two distinct points.", nameof(profile));

        float total = 0f;
        foreach (var run in runs)
        {
            for (int i = 1; i < run.Count; i++)
                total += Vector2.Distance(run[i], run[i - 1]);
        }

        var w = new MeshWriter();
        float travelled = 0f;
        var dirs = new Vector3[segments + 1];
        for (int j = 0; j <= segments; j++)
        {
            float theta = MathF.Tau * j / segments;
            dirs[j] = j == segments ? dirs[0] : new Vector3(-MathF.Sin(theta), 0f, MathF.Cos(theta));
        }

        foreach (var run in runs)
        {
            int rows = run.Count;
            var normals2 = RunNormals(run, eps);
            var rowStart = new int[rows];
            for (int i = 0; i < rows; i++)
            {
                if (i > 0)
                    travelled += Vector2.Distance(run[i], run[i - 1]);
                float v = total > 0f ? travelled / total : 0f;
                var p = run[i];
                var n2 = normals2[i];
                rowStart[i] = w.VertexCount;
                for (int j = 0; j <= segments; j++)
                {
                    var d = dirs[j];
                    w.Vertex(d * p.X + new Vector3(0f, p.Y, 0f), Vector3.Normalize(d * n2.X + new Vector3(0f, n2.Y, 0f)), new Vector2((float)j / segments, v));
                }
            }
            for (int i = 0; i + 1 < rows; i++)
            {
                bool poleBelow = run[i].X <= eps;
                bool poleAbove = run[i + 1].X <= eps;
                if (poleBelow && poleAbove)
                    continue;
                for (int j = 0; j < segments; j++)
                {
                    int a = rowStart[i] + j, d = a + 1;
                    int b = rowStart[i + 1] + j, c = b + 1;
                    if (!poleAbove)
                        w.Triangle(a, b, c);
                    if (!poleBelow)
                        w.Triangle(a, c, d);
                }
            }
        }

        if (caps)
        {
            var first = runs[0];
            var last = runs[^1];
            if (first[0].X > eps)
                Cap(w, first[0], CapSide(first[1] - first[0], start: true), dirs, segments);
            if (last[^1].X > eps)
                Cap(w, last[^1], CapSide(last[^1] - last[^2], start: false), dirs, segments);
        }
        return w.ToMesh("Lathe");
    }

    // Per-point normals in the (radius, height) plane: the average of the two
    // neighbouring segment normals, along the axis where the profile meets it.
    private static Vector2[] RunNormals(List<Vector2> run, float eps)
    {
        int n = run.Count;
        var seg = new Vector2[n - 1];
        for (int i = 0; i + 1 < n; i++)
        {
            var t = run[i + 1] - run[i];
            seg[i] = Vector2.Normalize(new Vector2(t.Y, -t.X));
        }
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 nn;
            if (i == 0)
                nn = seg[0];
            else if (i == n - 1)
                nn = seg[n - 2];
            else
            {
                nn = seg[i - 1] + seg[i];
                nn = nn.LengthSquared() > 1e-12f ? Vector2.Normalize(nn) : seg[i];
            }
            if (run[i].X <= eps && MathF.Abs(nn.Y) > 1e-6f)
                nn = new Vector2(0f, MathF.Sign(nn.Y));
            result[i] = nn;
        }
        return result;
    }

    // +1 when the disc at this end faces up, −1 when down.
    private static float CapSide(Vector2 tangent, bool start)
    {
        if (MathF.Abs(tangent.Y) > 1e-6f)
            return start ? -MathF.Sign(tangent.Y) : MathF.Sign(tangent.Y);
        // A flat end: the disc faces the same way as that flat ring, whose normal is (t.y, −t.x).
        return tangent.X > 0f ? -1f : 1f;
    }

    private static void Cap(MeshWriter w, Vector2 point, float side, Vector3[] dirs, int segments)
    {
        var normal = new Vector3(0f, side, 0f);
        float r = point.X;
        int center = w.Vertex(new Vector3(0f, point.Y, 0f), normal, new Vector2(0.5f, 0.5f));
        int ring = w.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            var d = dirs[j];
            w.Vertex(d * r + new Vector3(0f, point.Y, 0f), normal, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int j = 0; j < segments; j++)
        {
            if (side < 0f)
                w.Triangle(center, ring + j, ring + j + 1);
            else
                w.Triangle(center, ring + j + 1, ring + j);
        }
    }
}
