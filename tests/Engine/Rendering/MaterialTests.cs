/*
 * Checks how renderers share materials and when they take their own copy. Reading Material gives a
 * renderer a private copy on first use, while SharedMaterial returns whatever it currently draws
 * with and copies nothing. Cloned objects start out sharing, so the tests change one renderer and
 * then look at the others, the template and the source material. The remaining tests cover
 * Material itself: its copy constructor, its version counter and where its texture comes from.
 */
using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Rendering;
using Xunit;

namespace Upright.Tests.Engine.Rendering;

public class MaterialTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    /// <summary>
    /// The template is built outside any world and serves only as a source for Instantiate; its
    /// renderer holds the very material passed in, which is what the identity checks compare with.
    /// </summary>
    private static GameObject WallTemplate(Material shared)
    {
        var template = new GameObject("Wall");
        var r = template.AddComponent<MeshRenderer>();
        r.shape = MeshShape.Box(new Vector3(4, 3, 0.2f));
        r.material = shared;
        return template;
    }

    [Fact]
    public void Clones_share_the_material_until_one_asks_for_its_own()
    {
        var shared = new Material(Blue) { Name = "Paint" };
        var template = WallTemplate(shared);
        var world = new World();
        var a = world.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = world.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);

        // The read of Material makes the copy before the colour is set, so the write lands on the
        // copy. Going through SharedMaterial here would repaint the template and the other clone
        // too.
        a.Material.Color = Red;

        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Equal(Red, a.SharedMaterial!.Color);
        Assert.Equal(Blue, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(shared, template.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Asking again hands back the same copy.
        Assert.Same(a.Material, a.Material);
        Assert.True(a.HasOwnMaterial);
        Assert.False(b.HasOwnMaterial);
    }

    [Fact]
    public void A_clone_of_a_repainted_object_looks_the_same_but_repaints_on_its_own()
    {
        var world = new World();
        var original = world.Instantiate(WallTemplate(new Material(Blue))).GetComponent<MeshRenderer>()!;
        original.Material.Color = Red;

        // The clone starts on the red copy made for the original but does not own it. Its first
        // read of Material therefore copies again, and turning it white leaves the original red.
        var copy = world.Instantiate(original.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Equal(Red, copy.SharedMaterial!.Color);
        Assert.False(copy.HasOwnMaterial);

        copy.Material.Color = Color.White;
        Assert.Equal(Red, original.Material.Color);
        Assert.Equal(Color.White, copy.Material.Color);
    }

    [Fact]
    public void Changing_the_shared_material_reaches_every_renderer_that_has_no_copy()
    {
        var shared = new Material(Blue);
        var world = new World();
        var a = world.Instantiate(WallTemplate(shared)).GetComponent<MeshRenderer>()!;
        var b = world.Instantiate(WallTemplate(shared)).GetComponent<MeshRenderer>()!;
        // The read is made for its side effect: it takes the copy while the shared material is
        // still blue. After the next line the copy would come out red and the first assertion
        // would fail.
        _ = a.Material;
        shared.Color = Red;
        Assert.Equal(Blue, a.Material.Color);
        Assert.Equal(Red, b.SharedMaterial!.Color);

        // A new shared material replaces the copy; the next change copies that one.
        var plaster = new Material(Color.White);
        a.SharedMaterial = plaster;
        Assert.Same(plaster, a.SharedMaterial);
        a.Material.Color = Blue;
        Assert.Equal(Color.White, plaster.Color);
    }

    [Fact]
    public void A_renderer_without_a_material_gets_a_default_one_to_change()
    {
        var world = new World();
        var r = world.CreateObject("Bare").AddComponent<MeshRenderer>();
        Assert.Null(r.SharedMaterial);
        // With nothing to copy, the getter has to create a material and also store it in the
        // renderer; a temporary one would leave SharedMaterial null on the next line.
        r.Material.Color = Red;
        Assert.Equal(Red, r.SharedMaterial!.Color);
    }

    [Fact]
    public void A_copy_keeps_every_value_and_changes_alone()
    {
        var source = new Material(Red)
        {
            Name = "Lamp",
            TexturePattern = new TexturePattern { kind = TexturePatternKind.Tiles, size = 16 },
            MainTextureOffset = new Vector2(0.25f, 0.5f),
            MainTextureScale = new Vector2(3, 2),
            EmissionColor = new Color(1, 0.9f, 0.6f),
            Unlit = true,
            Smoothness = 0.8f,
        };
        var copy = new Material(source);
        Assert.Equal(source.Color, copy.Color);
        Assert.Same(source.TexturePattern, copy.TexturePattern);
        Assert.Same(source.MainTexture, copy.MainTexture);
        Assert.Equal(source.MainTextureOffset, copy.MainTextureOffset);
        Assert.Equal(source.MainTextureScale, copy.MainTextureScale);
        Assert.Equal(source.EmissionColor, copy.EmissionColor);
        Assert.Equal(source.Unlit, copy.Unlit);
        Assert.Equal(source.Smoothness, copy.Smoothness);
        // The suffix is added once only: copying "Lamp (Instance)" keeps that name instead of
        // growing it with each copy.
        Assert.Equal("Lamp (Instance)", copy.Name);
        Assert.Equal("Lamp (Instance)", new Material(copy).Name);

        // The offset belongs to each material separately, unlike the pattern and the texture,
        // which the copy shares by reference.
        copy.MainTextureOffset = Vector2.Zero;
        Assert.Equal(new Vector2(0.25f, 0.5f), source.MainTextureOffset);
    }

    /// <summary>
    /// Each row changes one property through its setter. A new settable property needs a row here,
    /// or a setter that forgets to raise the version goes unnoticed; the text names the failing
    /// row.
    /// </summary>
    public static TheoryData<string, Action<Material>> Changes() => new()
    {
        { "colour", m => m.Color = Red },
        { "offset", m => m.MainTextureOffset = new Vector2(0.1f, 0) },
        { "scale", m => m.MainTextureScale = new Vector2(2, 2) },
        { "emission", m => m.EmissionColor = Red },
        { "unlit", m => m.Unlit = true },
        { "smoothness", m => m.Smoothness = 0.9f },
        { "pattern", m => m.TexturePattern = new TexturePattern() },
        { "texture", m => m.MainTexture = new Texture(2, 2) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_bumps_the_version(string what, Action<Material> change)
    {
        var m = new Material();
        int before = m.Version;
        change(m);
        Assert.True(m.Version > before, what);
    }

    [Fact]
    public void Textures_come_from_the_pattern_and_a_texture_from_code_wins()
    {
        // Two separate patterns with equal kind, size and seed must lead to the same texture
        // object, so the lookup goes by value and not by reference. Setting a texture directly
        // then clears the pattern, leaving one source at a time.
        var pattern = new TexturePattern { kind = TexturePatternKind.Wood, size = 32, seed = 7 };
        var a = new Material { TexturePattern = pattern };
        var b = new Material { TexturePattern = new TexturePattern { kind = TexturePatternKind.Wood, size = 32, seed = 7 } };
        Assert.NotNull(a.MainTexture);
        Assert.Same(a.MainTexture, b.MainTexture);

        var own = new Texture(4, 4, "decal");
        a.MainTexture = own;
        Assert.Same(own, a.MainTexture);
        Assert.Null(a.TexturePattern);
        Assert.Null(new Material().MainTexture);
    }
}
