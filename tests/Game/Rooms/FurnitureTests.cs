/*
 * Holds each furniture template to two promises: a solid top is drawn where it is, and only listed
 * hazards crash the bottle. Cases come from the content folder, while Hazards and Scenery are kept
 * by hand and decide what is expected of a name. The drawn-top test boots a playtest world through
 * Place to compare world positions and tears it down at the end; the other tests inspect the
 * loaded template alone.
 */
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Rendering;
using Upright.Play;
using Xunit;

namespace Upright.Tests.Game.Rooms;

/// <summary>Furniture templates: what the bottle lands on is what the player sees, and only hazards crash it.</summary>
public class FurnitureTests
{
    /// <summary>Furniture that crashes the bottle at a touch, on purpose.</summary>
    private static readonly string[] Hazards = ["furniture/cactus", "furniture/stove"];

    /// <summary>Scenery the bottle passes in front of: nothing to collide with.</summary>
    private static readonly string[] Scenery =
    [
        "furniture/plant", "furniture/plant_small", "furniture/plant_tall", "furniture/rug", "furniture/rug_blue", "furniture/rug_round",
        "furniture/picture", "furniture/picture_tall", "furniture/picture_wide", "furniture/window", "furniture/door", "furniture/clock",
        "furniture/lamp_pendant", "furniture/deco_shelf", "furniture/deco_shelf_short", "furniture/mirror",
        "furniture/floor_cushion", "furniture/floor_cushion_teal", "furniture/basket", "furniture/book_stack", "furniture/toy_ball", "furniture/toy_ball_blue",
        "furniture/window_round", "furniture/lamp_bulb", "furniture/radiator", "furniture/bath_mat", "furniture/towel_radiator", "furniture/clothesline",
        "furniture/laundry_shelf", "furniture/rocking_horse", "furniture/teddy", "furniture/pegboard", "furniture/bicycle", "furniture/garage_door",
        "furniture/storage_rack", "furniture/paint_cans", "furniture/coat_rack", "furniture/umbrella_stand",
    ];

    /// <summary>
    /// A new file becomes a case at once. Until it is named in Scenery or Hazards, it is expected
    /// to have box colliders, all on the Default layer.
    /// </summary>
    public static TheoryData<string> AllFurniture => ShippedRooms.Data(
        Directory.EnumerateFiles(Path.Combine(ShippedRooms.Content.Root, "furniture"), "*.json")
            .Select(f => "furniture/" + Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(AllFurniture))]
    public void Every_top_the_bottle_can_touch_is_drawn_where_it_is(string name)
    {
        var (host, piece) = Place(name);
        var renderers = piece.GetComponentsInChildren<MeshRenderer>();
        // Without this, a piece with nothing drawn and no solid collider would pass through an
        // empty loop.
        Assert.NotEmpty(renderers);
        foreach (var box in piece.GetComponentsInChildren<BoxCollider>().Where(b => !b.isTrigger))
        {
            var (min, max) = WorldBox(box);
            bool drawn = renderers.Any(r =>
            {
                var b = r.WorldBounds;
                // The drawn top may differ by 0.03 either way, and the footprints need only
                // overlap in X and Z. One mesh that meets this is enough for the collider.
                return MathF.Abs(b.Max.Y - max.Y) <= 0.03f && b.Min.X < max.X && b.Max.X > min.X && b.Min.Z < max.Z && b.Max.Z > min.Z;
            });
            Assert.True(drawn, $"{name}: the top of collider {box.GameObject.Path} at y {max.Y:0.000} is not the top of anything drawn");
        }
        PlaytestWorld.Teardown(host);
    }

    [Theory]
    [MemberData(nameof(AllFurniture))]
    public void Only_hazards_crash_the_bottle_and_scenery_is_never_in_its_way(string name)
    {
        var template = ShippedRooms.Content.LoadTemplate(name);
        // Inactive colliders are included, so one that is switched off in a template still has to
        // obey the rules below.
        var colliders = template.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        if (Scenery.Contains(name))
        {
            Assert.Empty(colliders);
            return;
        }
        Assert.NotEmpty(colliders);
        // The layer is what makes a touch a crash: "furniture/stove" must have its colliders on
        // Ground, and a piece in neither list must have them on Default.
        int expected = Hazards.Contains(name) ? Layers.Ground : Layers.Default;
        Assert.All(colliders, c => Assert.Equal(expected, c.GameObject.Layer));
    }

    [Theory]
    [InlineData("furniture/lamp_floor")]
    [InlineData("furniture/lamp_table")]
    [InlineData("furniture/lamp_pendant")]
    [InlineData("furniture/lamp_bulb")]
    [InlineData("furniture/fireplace")]
    public void A_lamp_is_lit(string name)
    {
        var lights = ShippedRooms.Content.LoadTemplate(name).GetComponentsInChildren<Light>();
        // Single rejects a template with no light and one with several, so the checks below speak
        // for the only light there is.
        var light = Assert.Single(lights);
        Assert.True(light.Enabled);
        Assert.Equal(LightType.Point, light.type);
        Assert.True(light.range > 1f && light.intensity > 0f);
    }

    private static (Upright.Engine.Hosting.HeadlessHost host, GameObject piece) Place(string name)
    {
        // Filled by the callback passed to Boot, which therefore has to run before Boot returns.
        // The caller owns the returned host and must tear it down.
        GameObject? piece = null;
        var host = PlaytestWorld.Boot(ShippedRooms.Content, world => piece = world.Instantiate(ShippedRooms.Content.LoadTemplate(name)));
        return (host, piece!);
    }

    /// <summary>The world box of an unrotated box collider.</summary>
    private static (System.Numerics.Vector3 min, System.Numerics.Vector3 max) WorldBox(BoxCollider box)
    {
        var centre = box.Transform.TransformPoint(box.center);
        // The product is taken per axis, so a size of 2 at scale 0.5 gives a half extent of 0.5.
        // The centre needs no such step, as TransformPoint already applies the scale to the
        // offset.
        var half = box.size * box.Transform.LossyScale * 0.5f;
        return (centre - half, centre + half);
    }
}
