/*
 * Checks the geometry that MeshBuilder produces and how MeshShape, MeshCache and MeshRenderer
 * share it. Closed shapes are tested through MeshChecks for open edges and enclosed volume, and
 * the wider set from AllShapes for normals that fit the triangle winding. Further tests look at
 * lathe normals and texture coordinates, box layout and refused input. The last ones follow a
 * shape from its description through the cache to the renderer, including a shape that cannot be
 * built. The bottle and egg profiles list radius in X and height in Y, from the bottom up.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Rendering;
using Xunit;

namespace Upright.Tests.Engine.Rendering;

public class MeshBuilderTests
{
    // A bottle: flat base with a rounded heel, straight body, shoulder, neck and lip.
    private static readonly Vector2[] bottle =
    [
        new(0.26f, 0f), new(0.3f, 0.03f), new(0.31f, 0.1f), new(0.31f, 0.62f),
        new(0.27f, 0.74f), new(0.16f, 0.84f), new(0.11f, 0.9f), new(0.11f, 1.02f), new(0.12f, 1.04f),
    ];

    // Closes on the axis at both ends: no caps are needed.
    private static readonly Vector2[] egg = [new(0f, 0f), new(0.2f, 0.05f), new(0.3f, 0.3f), new(0.2f, 0.6f), new(0f, 0.7f)];

    public static TheoryData<string, Mesh, double> ClosedShapes()
    {
        // Area of a regular hexagon, n / 2 * sin(tau / n) * r * r, times the height: 3 * 0.866 *
        // 0.25 * 2 gives about 1.299. The true cylinder volume of about 1.571 would be wrong,
        // since the mesh has six flat sides.
        double hexPrism = 6 / 2.0 * Math.Sin(Math.Tau / 6) * 0.5 * 0.5 * 2;
        // Each row holds a name, a mesh and the exact volume of its flat-sided form. NaN marks the
        // sphere, which is only checked against a range. The creased row leaves the repeated point
        // out of the expected profile, because it adds a ring but no volume.
        return new TheoryData<string, Mesh, double>
        {
            { "box", MeshBuilder.Box(new Vector3(1, 2, 3)), 6 },
            { "box tiled", MeshBuilder.Box(new Vector3(4, 0.1f, 2), uvPerUnit: 2), 0.8 },
            { "cylinder", MeshBuilder.Cylinder(0.5f, 2, 6), hexPrism },
            { "sphere", MeshBuilder.Sphere(1, 24), double.NaN },
            { "bottle", MeshBuilder.Lathe(bottle, 20), MeshChecks.LatheVolume(bottle, 20) },
            { "egg", MeshBuilder.Lathe(egg, 12), MeshChecks.LatheVolume(egg, 12) },
            { "creased", MeshBuilder.Lathe([new(0.3f, 0), new(0.3f, 0.5f), new(0.3f, 0.5f), new(0.1f, 0.8f)], 8), MeshChecks.LatheVolume([new(0.3f, 0), new(0.3f, 0.5f), new(0.1f, 0.8f)], 8) },
        };
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_are_watertight_and_wind_outward(string name, Mesh mesh, double volume)
    {
        Assert.True(mesh.TriangleCount > 0, name);
        Assert.Empty(MeshChecks.OpenEdges(mesh));
        // The sign depends on the winding, so one comparison checks both size and direction: a box
        // wound inward would give -6 instead of 6. Open edges are ruled out first because the
        // volume means little for a mesh with holes.
        double signed = MeshChecks.SignedVolume(mesh);
        // Flat triangles with corners on the sphere cut inside it, so the volume stays below 4/3
        // pi, about 4.19, and must come within 5 percent of it.
        if (double.IsNaN(volume))
            Assert.InRange(signed, 0.95 * 4 / 3 * Math.PI, 4 / 3.0 * Math.PI);
        else
            Assert.Equal(volume, signed, volume * 1e-4);
    }

    /// <summary>
    /// Reuses the closed shapes without their volumes and adds two open ones, which have no
    /// enclosed volume to compare but still need sound normals.
    /// </summary>
    public static TheoryData<string, Mesh> AllShapes()
    {
        var data = new TheoryData<string, Mesh>();
        foreach (var row in ClosedShapes())
            data.Add((string)row[0], (Mesh)row[1]);
        data.Add("open tube", MeshBuilder.Cylinder(1, 1, 9, caps: false));
        data.Add("open bottle", MeshBuilder.Lathe(bottle, 16, caps: false));
        return data;
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Normals_are_unit_length_and_agree_with_the_winding(string name, Mesh mesh)
    {
        var normals = mesh.Normals;
        foreach (var n in normals)
            Assert.Equal(1f, n.Length(), 1e-4f);
        var idx = mesh.Indices;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var face = MeshChecks.FaceNormal(mesh, t, out float area);
            Assert.True(area > 1e-9f, $"{name}: triangle {t} is degenerate");
            // Smoothed normals lean away from the flat face, so they need not match it. Requiring
            // more than 0.2 still catches a normal that is flipped or nearly sideways to its
            // triangle.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, normals[idx[t * 3 + k]]) > 0.2f, $"{name}: triangle {t} vertex {k} normal faces away from its face");
        }
    }

    [Fact]
    public void Lathe_side_normals_point_away_from_the_axis_and_caps_face_out()
    {
        var mesh = MeshBuilder.Lathe(bottle, 16);
        var p = mesh.Positions;
        var n = mesh.Normals;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var radial = new Vector3(p[v].X, 0, p[v].Z);
            // A nearly vertical normal marks a cap vertex, since the bottle's sides have no
            // horizontal stretch. The bottle is 1.04 high, so 0.5 separates the base from the
            // mouth.
            if (MathF.Abs(n[v].Y) > 0.999f)
            {
                // Cap: the base faces down, the mouth faces up.
                Assert.Equal(p[v].Y < 0.5f ? -1f : 1f, n[v].Y, 1e-4f);
            }
            else
            {
                Assert.True(Vector3.Dot(radial, n[v]) > 0f, $"vertex {v} at {p[v]} has normal {n[v]}");
            }
        }
    }

    [Fact]
    public void Lathe_poles_get_normals_along_the_axis()
    {
        var mesh = MeshBuilder.Lathe(egg, 10);
        var p = mesh.Positions;
        var n = mesh.Normals;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            // The comparison with zero is exact, so a profile point of radius 0 must land on the
            // axis without rounding error. The egg's poles are at heights 0 and 0.7, and 0.35
            // tells them apart.
            if (p[v].X == 0 && p[v].Z == 0)
                Assert.Equal(p[v].Y < 0.35f ? -Vector3.UnitY : Vector3.UnitY, n[v]);
        }
    }

    [Fact]
    public void Lathe_smooths_along_the_profile_and_creases_at_a_repeated_point()
    {
        // Without the repeat the corner at (0.3, 0.5) is one smooth vertex ring.
        var smooth = MeshBuilder.Lathe([new(0.3f, 0), new(0.3f, 0.5f), new(0.1f, 0.8f)], 8, caps: false);
        var creased = MeshBuilder.Lathe([new(0.3f, 0), new(0.3f, 0.5f), new(0.3f, 0.5f), new(0.1f, 0.8f)], 8, caps: false);
        Assert.Single(NormalsAtFront(smooth, 0.5f).Distinct());
        var two = NormalsAtFront(creased, 0.5f).Distinct().ToList();
        Assert.Equal(2, two.Count);
        // The lower side is a vertical wall, so once the corner is creased its normal points
        // straight out to the front, with no share of the sloping part above.
        Assert.Contains(two, x => Vector3.Distance(x, -Vector3.UnitZ) < 1e-5f);
    }

    /// <summary>
    /// Collects the normals at one height on the front line, where x is about 0 and z is negative.
    /// Rounding to four digits lets Distinct merge normals that differ only by float noise, so the
    /// count reflects real creases.
    /// </summary>
    private static IEnumerable<Vector3> NormalsAtFront(Mesh mesh, float y)
    {
        var p = mesh.Positions;
        var n = mesh.Normals;
        var list = new List<Vector3>();
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            if (MathF.Abs(p[v].Y - y) < 1e-5f && MathF.Abs(p[v].X) < 1e-5f && p[v].Z < 0)
                list.Add(new Vector3(MathF.Round(n[v].X, 4), MathF.Round(n[v].Y, 4), MathF.Round(n[v].Z, 4)));
        }
        return list;
    }

    [Fact]
    public void Lathe_v_follows_the_length_of_the_profile()
    {
        // Segments of length 1 and 3: the middle point sits a quarter of the way up the texture.
        var mesh = MeshBuilder.Lathe([new(1, 0), new(1, 1), new(1, 4)], 6, caps: false);
        var p = mesh.Positions;
        var uv = mesh.Uvs;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            // The cases match heights exactly, which needs the builder to pass profile heights
            // through unchanged. The value 0.25 is the first segment's length of 1 over the total
            // of 4.
            float expected = p[v].Y switch { 0f => 0f, 1f => 0.25f, _ => 1f };
            Assert.Equal(expected, uv[v].Y, 1e-5f);
            Assert.InRange(uv[v].X, 0f, 1f);
        }
    }

    [Fact]
    public void Textures_read_the_right_way_round_from_outside()
    {
        // Seen from the front (looking along +z) the texture's u runs to +x and v up.
        var box = MeshBuilder.Box(Vector3.One);
        AssertFrontFaceReads(box);
        AssertFrontFaceReads(MeshBuilder.Lathe(bottle, 32, caps: false));
    }

    /// <summary>
    /// Compares pairs of front vertices: at equal height a larger x needs a larger u, and at equal
    /// x a larger y needs a larger v. The limit of -0.9 takes in normals up to about 26 degrees off
    /// the front, so the 32-sided bottle, at 11.25 degrees a step, supplies several columns.
    /// </summary>
    private static void AssertFrontFaceReads(Mesh mesh)
    {
        var p = mesh.Positions;
        var n = mesh.Normals.ToArray();
        var uv = mesh.Uvs;
        var front = Enumerable.Range(0, mesh.VertexCount).Where(v => n[v].Z < -0.9f).ToList();
        // Without any front vertices the loops below would check nothing and the test would pass.
        Assert.NotEmpty(front);
        foreach (var a in front)
        {
            foreach (var b in front)
            {
                if (p[b].X > p[a].X + 1e-4f && MathF.Abs(p[b].Y - p[a].Y) < 1e-5f)
                    Assert.True(uv[b].X > uv[a].X, $"u runs backwards between {p[a]} and {p[b]}");
                if (p[b].Y > p[a].Y + 1e-4f && MathF.Abs(p[b].X - p[a].X) < 1e-5f)
                    Assert.True(uv[b].Y > uv[a].Y, $"v runs downwards between {p[a]} and {p[b]}");
            }
        }
    }

    [Fact]
    public void Box_uvs_repeat_per_world_unit_when_asked()
    {
        var mesh = MeshBuilder.Box(new Vector3(4, 1, 2), uvPerUnit: 0.5f);
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            // The front face is 4 × 1 world units: u up to 2 and v up to 0.5.
            if (n[v].Z < -0.9f)
                Assert.Contains(uv[v], new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 0.5f), new Vector2(0, 0.5f) });
        }
        // Without uvPerUnit each face shows the texture once whatever its size, so the corners
        // have only 0 or 1 as coordinates.
        var once = MeshBuilder.Box(new Vector3(4, 1, 2));
        foreach (var t in once.Uvs)
            Assert.True(t.X is 0 or 1 && t.Y is 0 or 1);
    }

    [Fact]
    public void Box_is_centred_with_its_size()
    {
        var mesh = MeshBuilder.Box(new Vector3(1, 2, 3));
        // Six faces with four corners each give 24 vertices: a cube corner is stored three times
        // because its three faces need different normals. Two triangles per face give 12.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(12, mesh.TriangleCount);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
        Assert.Equal(new Vector3(1, 2, 3), mesh.Bounds.Size);
    }

    [Fact]
    public void Open_tube_has_two_boundary_rings()
    {
        var mesh = MeshBuilder.Cylinder(1, 1, 9, caps: false);
        // Each open end leaves one unshared edge per side, 9 at the bottom and 9 at the top. A gap
        // along the seam would add to the 18.
        Assert.Equal(2 * 9, MeshChecks.OpenEdges(mesh).Count);
    }

    /// <summary>
    /// In order: no points, a single point, two equal points with no length between them, a
    /// negative radius, and a radius that is not a number.
    /// </summary>
    public static TheoryData<Vector2[]> BadProfiles() => new()
    {
        Array.Empty<Vector2>(),
        new[] { new Vector2(1, 0) },
        new[] { new Vector2(1, 0), new Vector2(1, 0) },
        new[] { new Vector2(-0.1f, 0), new Vector2(1, 1) },
        new[] { new Vector2(float.NaN, 0), new Vector2(1, 1) },
    };

    [Theory]
    [MemberData(nameof(BadProfiles))]
    public void Lathe_rejects_bad_profiles(Vector2[] profile)
    {
        // Assert.Throws accepts only the exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail here.
        Assert.Throws<ArgumentException>(() => MeshBuilder.Lathe(profile, 8));
    }

    [Fact]
    public void Mesh_rejects_inconsistent_data()
    {
        var mesh = new Mesh("m");
        Vector3[] three = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // The refused calls are an index of 3 with only vertices 0 to 2, two indices that do not
        // fill a triangle, and one normal for three positions. Empty normals and texture
        // coordinates are allowed, as the last call shows.
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, [], [], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, [], [], [0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, [Vector3.UnitZ], [], [0, 1, 2]));
        int before = mesh.Version;
        mesh.SetData(three, [], [], [0, 1, 2]);
        Assert.True(mesh.Version > before);
        // Normals left out are computed from the face.
        Assert.Equal(Vector3.UnitZ, mesh.Normals[0]);
    }

    [Fact]
    public void Equal_shapes_share_one_mesh()
    {
        var a = MeshShape.Lathe(bottle, 18);
        // ToList makes a separate collection with equal points, so sharing a mesh has to rest on
        // the contents of the shape. The segment count and uvPerUnit belong to the comparison too:
        // 18 against 19 sides must give different meshes.
        var b = MeshShape.Lathe(bottle.ToList(), 18);
        var c = MeshShape.Lathe(bottle, 19);
        Assert.Same(MeshCache.Get(a), MeshCache.Get(b));
        Assert.NotSame(MeshCache.Get(a), MeshCache.Get(c));
        Assert.NotSame(MeshCache.Get(MeshShape.Box(new Vector3(1, 2, 3))), MeshCache.Get(MeshShape.Box(new Vector3(1, 2, 3), uvPerUnit: 1)));
    }

    [Fact]
    public void Clones_of_a_shaped_renderer_draw_the_shared_mesh()
    {
        var template = new GameObject("Shelf");
        template.AddComponent<MeshRenderer>().shape = MeshShape.Box(new Vector3(2, 0.1f, 0.5f));
        var world = new World();
        var one = world.Instantiate(template).GetComponent<MeshRenderer>()!;
        var two = world.Instantiate(template).GetComponent<MeshRenderer>()!;
        // A shape is never changed in place, so the copies share the template's.
        Assert.Same(template.GetComponent<MeshRenderer>()!.shape, one.shape);
        Assert.Same(one.shape, two.shape);
        Assert.NotNull(one.Mesh);
        Assert.Same(one.Mesh, two.Mesh);
    }

    [Fact]
    public void A_shape_that_cannot_be_built_is_logged_once_and_draws_nothing()
    {
        var world = new World();
        var renderer = world.CreateObject("Broken").AddComponent<MeshRenderer>();
        // One profile point is too few for a lathe, so the build fails. Mesh is read twice because
        // a renderer may be asked again and again; the failure has to be remembered, or the log
        // would gain an entry on each read.
        renderer.shape = new MeshShape { kind = MeshShapeKind.Lathe, profile = [new(0.2f, 0)] };
        Assert.Null(renderer.Mesh);
        Assert.Null(renderer.Mesh);
        Assert.Equal(1, world.Log.Count("[MeshRenderer] Broken: cannot build Lathe"));
    }
}
