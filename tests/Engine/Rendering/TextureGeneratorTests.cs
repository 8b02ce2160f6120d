/*
 * Checks the pictures TextureGenerator paints from a TexturePattern, and how it shares them.
 * Generate and Sample are tested for repeatable, seamless output in both colours, with fixed
 * hashes that pin the exact pixels. Get, Prefetch and IsWanted are tested for handing out one
 * texture per equal pattern and for knowing which patterns have been asked for. That knowledge is
 * static and outlives a single test, so tests that depend on a pattern being new use seeds of
 * their own.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Rendering;
using Xunit;

namespace Upright.Tests.Engine.Rendering;

public class TextureGeneratorTests
{
    /// <summary>
    /// The kinds are read from the enum, so a newly added kind is run through each theory that uses
    /// this list.
    /// </summary>
    public static TheoryData<TexturePatternKind> Kinds()
    {
        var data = new TheoryData<TexturePatternKind>();
        foreach (var k in Enum.GetValues<TexturePatternKind>())
            data.Add(k);
        return data;
    }

    /// <summary>
    /// Each call builds a new pattern object, which lets the tests show that equality goes by
    /// value. Settings not named here keep their defaults.
    /// </summary>
    private static TexturePattern Pattern(TexturePatternKind kind, int seed = 1) => new()
    {
        kind = kind,
        size = 64,
        seed = seed,
        color = Color.Hex("#d9c7a3"),
        accent = Color.Hex("#5a3b22"),
        count = 3,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_same_pattern_paints_the_same_pixels_and_the_seed_changes_them(TexturePatternKind kind)
    {
        var a = TextureGenerator.Generate(Pattern(kind)).Pixels.ToArray();
        var b = TextureGenerator.Generate(Pattern(kind)).Pixels.ToArray();
        // The seed must matter for each kind, even regular ones such as Checker, under the default
        // settings.
        var other = TextureGenerator.Generate(Pattern(kind, seed: 2)).Pixels.ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Patterns_tile_without_a_seam(TexturePatternKind kind)
    {
        var pattern = Pattern(kind);
        // The fixed seed gives the same 200 points on each run, so a failure can be repeated.
        var random = new Random(4);
        for (int i = 0; i < 200; i++)
        {
            float u = random.NextSingle(), v = random.NextSingle();
            var here = TextureGenerator.Sample(pattern, u, v);
            // One step goes up in u and the other down in v, so coordinates above 1 and below 0
            // are both covered.
            AssertClose(here, TextureGenerator.Sample(pattern, u + 1f, v), kind, u, v);
            AssertClose(here, TextureGenerator.Sample(pattern, u, v - 1f), kind, u, v);
        }
    }

    private static void AssertClose(Color a, Color b, TexturePatternKind kind, float u, float v)
    {
        // The largest channel difference decides, and alpha is not compared. Some tolerance is
        // needed because adding 1 to a float drops low bits of u, so the two samples are not taken
        // at exactly the same spot. 0.02 is about 5 steps out of 255.
        float d = MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
        Assert.True(d < 0.02f, $"{kind} differs across the repeat at ({u}, {v}): {a} vs {b}");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Patterns_show_both_colours(TexturePatternKind kind)
    {
        var pattern = Pattern(kind);
        var texture = TextureGenerator.Generate(pattern);
        // Both start at the largest float, so the first pixel always replaces them. They end as
        // the distance from each colour to the pixel closest to it.
        float nearMain = float.MaxValue, nearAccent = float.MaxValue;
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                var c = texture.GetPixel(x, y);
                nearMain = MathF.Min(nearMain, Distance(c, pattern.color));
                nearAccent = MathF.Min(nearAccent, Distance(c, pattern.accent));
            }
        }
        Assert.True(nearMain < 0.12f, $"{kind}: nothing near the main colour ({nearMain})");
        // The accent limit is about twice the main one, so a kind may blend its accent further and
        // still pass.
        Assert.True(nearAccent < 0.25f, $"{kind}: nothing near the accent colour ({nearAccent})");
    }

    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    [Fact]
    public void A_plain_checker_is_half_and_half_with_the_texture_origin_bottom_left()
    {
        // Variation is 0 so that pixels come out as pure white or black and can be compared
        // exactly.
        var t = TextureGenerator.Generate(new TexturePattern { kind = TexturePatternKind.Checker, size = 16, count = 2, variation = 0, color = Color.White, accent = Color.Black });
        // The index walks all 16 * 16 = 256 pixels, the remainder giving x and the quotient y.
        // Half of them is 128.
        Assert.Equal(128, Enumerable.Range(0, 256).Count(i => t.GetPixel(i % 16, i / 16) == Color.White));
        // Texture coordinate (0, 0) is the first cell, drawn in the main colour, at the bottom-left.
        Assert.Equal(Color.White, t.GetPixel(0, 15));
        // Pixel rows count down from the top while texture v counts up, so y = 0 is the top row
        // and y = 15 the bottom one.
        Assert.Equal(Color.Black, t.GetPixel(0, 0));
    }

    [Fact]
    public void Equal_patterns_share_one_texture_and_sizes_are_kept_in_range()
    {
        // The two patterns are separate objects with equal values, so the lookup has to compare
        // contents and not references.
        Assert.Same(TextureGenerator.Get(Pattern(TexturePatternKind.Tiles)), TextureGenerator.Get(Pattern(TexturePatternKind.Tiles)));
        Assert.NotSame(TextureGenerator.Get(Pattern(TexturePatternKind.Tiles)), TextureGenerator.Get(Pattern(TexturePatternKind.Tiles, seed: 9)));
        // Sizes out of range are clamped instead of rejected: 100,000 comes down to MaxSize and -3
        // goes up to MinSize.
        Assert.Equal(TexturePattern.MaxSize, TextureGenerator.Generate(new TexturePattern { size = 100_000, count = 1 }).Width);
        Assert.Equal(TexturePattern.MinSize, TextureGenerator.Generate(new TexturePattern { size = -3 }).Width);
    }

    // Pixels of every kind as first painted: a faster painter must paint exactly these.
    public static TheoryData<TexturePatternKind, int, string> Painted => new()
    {
        { TexturePatternKind.Checker, 2, "AB889BC9C395" },
        { TexturePatternKind.Noise, 2, "9AF1B204BCFD" },
        { TexturePatternKind.Wood, 2, "C6C4CACE5EC8" },
        { TexturePatternKind.Tiles, 2, "AEC51A4D9F3C" },
        { TexturePatternKind.Stripes, 2, "B8FA241C2661" },
        { TexturePatternKind.Damask, 2, "CDC7467F6813" },
    };

    [Theory]
    [MemberData(nameof(Painted))]
    public void A_pattern_keeps_the_pixels_it_was_first_painted_with(TexturePatternKind kind, int seed, string sha256Prefix)
    {
        var pattern = new TexturePattern
        {
            kind = kind,
            seed = seed,
            count = 2 + seed,
            variation = 0.3f * seed,
            line = 0.05f * seed,
            color = Color.Hex("#c8955c"),
            accent = Color.Hex("#7a4a26"),
        };
        var pixels = TextureGenerator.Generate(pattern).Pixels.ToArray();
        // Twelve hex digits are the first 6 bytes of the hash. A change to any pixel byte shows up
        // here, even one too small to see.
        Assert.Equal(sha256Prefix, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(pixels))[..12]);
    }

    [Fact]
    public void A_prefetched_texture_is_painted_once_and_is_the_one_asked_for_later()
    {
        // No other test here uses this seed, so the pattern has not been painted before the first
        // Prefetch. The second Prefetch must do no harm, and Get must then return one and the same
        // texture.
        var pattern = Pattern(TexturePatternKind.Wood, seed: 9001);
        TextureGenerator.Prefetch(pattern);
        TextureGenerator.Prefetch(pattern);
        var texture = TextureGenerator.Get(pattern);
        Assert.Same(texture, TextureGenerator.Get(pattern));
        // Generate paints afresh, so this shows that the prefetched pixels equal those painted
        // directly.
        Assert.Equal(TextureGenerator.Generate(pattern).Pixels.ToArray(), texture.Pixels.ToArray());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_surface_joining_the_scene_has_its_texture_started_only_where_something_draws(bool drawn)
    {
        var world = new World();
        Upright.Engine.Rendering.RenderScene.Of(world).PrefetchTextures = drawn;
        // Each case has its own seed. With a shared one, the pattern wanted by the drawn case
        // would still be wanted when the other case runs.
        var pattern = Pattern(TexturePatternKind.Tiles, seed: drawn ? 9002 : 9003);
        var go = world.CreateObject("Wall");
        // The object is inactive while the renderer is set up, so shape and material are complete
        // before it joins the scene. SetActive(true) is then the only step that can start the
        // texture.
        go.SetActive(false);
        var wall = go.AddComponent<MeshRenderer>();
        wall.shape = MeshShape.Box(Vector3.One);
        wall.material = new Material(Color.White) { TexturePattern = pattern };
        Assert.False(TextureGenerator.IsWanted(pattern));
        go.SetActive(true);
        Assert.Equal(drawn, TextureGenerator.IsWanted(pattern));
    }
}
