/*
 * Checks the appearance data in the shipped templates without booting a world. The room tests load
 * a template and inspect its RoomBlock, its materials and its PositionOffsetRandomizer components,
 * including inactive ones. The last test reads the table of level colours from the GameManager in
 * the game scene. Nothing is instantiated, so positions and materials are the template's own and
 * must not be changed here, as the library is shared with other tests.
 */
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Rendering;
using Upright.Game.Flow;
using Upright.Game.Levels;
using Xunit;

namespace Upright.Tests.Game.Rooms;

/// <summary>What the level colourings and the scattered props rely on in the shipped rooms.</summary>
public class RoomLooksTests
{
    /// <summary>Half the bottle's depth and a margin: nothing that moves at random may come this close to its lane.</summary>
    private const float LaneClearance = 0.6f;

    /// <summary>
    /// Borrowed from the layout tests, so a new room file is picked up by both classes.
    /// </summary>
    public static TheoryData<string> AllRooms => RoomLayoutTests.AllRooms;

    [Theory]
    [MemberData(nameof(AllRooms))]
    public void A_room_paints_its_own_wallpaper_and_floor(string room)
    {
        var root = ShippedRooms.Content.LoadTemplate(room);
        var block = root.GetComponent<RoomBlock>();
        Assert.True(block is not null, $"{room} has no RoomBlock on its root");
        // Same compares instances, so a block that points at any renderer other than the one on
        // its own Wall child fails, even if the two look alike. The floor is held to the same
        // rule.
        Assert.Same(root.Transform.Find("Wall")?.GameObject.GetComponent<MeshRenderer>(), block.wallRender);
        Assert.Same(root.Transform.Find("Floor")?.GameObject.GetComponent<MeshRenderer>(), block.floorRender);
        Assert.NotNull(block.wallRender!.SharedMaterial?.TexturePattern);
        Assert.NotNull(block.floorRender!.SharedMaterial?.TexturePattern);
    }

    [Fact]
    public void No_two_rooms_a_level_is_made_of_share_a_wallpaper()
    {
        // Grouping goes by the pattern's key, so two separate materials with an equal pattern
        // count as one wallpaper. A room with no RoomBlock or pattern throws here instead of being
        // listed; the test above names such a room.
        var byPaper = ShippedRooms.Playable()
            .GroupBy(r => ShippedRooms.Content.LoadTemplate(r).GetComponent<RoomBlock>()!.wallRender!.SharedMaterial!.TexturePattern!.Key())
            .Where(g => g.Count() > 1)
            .Select(g => string.Join(" and ", g))
            .ToList();
        Assert.True(byPaper.Count == 0, "the same wallpaper in " + string.Join("; ", byPaper));
    }

    [Theory]
    [MemberData(nameof(AllRooms))]
    public void A_prop_that_moves_at_random_has_nothing_the_bottle_could_touch(string room)
    {
        var root = ShippedRooms.Content.LoadTemplate(room);
        foreach (var randomizer in root.GetComponentsInChildren<PositionOffsetRandomizer>(includeInactive: true))
        {
            var prop = randomizer.GameObject;
            float nearest = Math.Min(Math.Abs(prop.Transform.Position.Z + randomizer.offsetFrom.Z), Math.Abs(prop.Transform.Position.Z + randomizer.offsetTo.Z));
            // Colliders on children count too, also inactive ones. A prop with none passes however
            // near the lane it comes.
            bool solid = prop.GetComponentsInChildren<Collider>(includeInactive: true).Count > 0;
            Assert.False(solid && nearest < LaneClearance, $"{room}: {prop.Name} has a collider and can move to z {nearest:0.##} of the bottle's lane");
            // Equal bounds are allowed and mean that the prop does not move along that axis.
            Assert.True(randomizer.offsetFrom.X <= randomizer.offsetTo.X && randomizer.offsetFrom.Y <= randomizer.offsetTo.Y && randomizer.offsetFrom.Z <= randomizer.offsetTo.Z,
                $"{room}: {prop.Name}'s offset bounds are the wrong way round");
        }
    }

    [Theory]
    [MemberData(nameof(AllRooms))]
    public void Every_room_scatters_some_of_its_loose_props_so_a_repeat_of_it_looks_a_little_different(string room)
    {
        var root = ShippedRooms.Content.LoadTemplate(room);
        // A randomizer whose two bounds are equal gives the same offset each time, so it does not
        // count as scattering.
        var scattered = root.GetComponentsInChildren<PositionOffsetRandomizer>(includeInactive: true)
            .Where(r => r.offsetFrom != r.offsetTo)
            .ToList();
        Assert.True(scattered.Count > 0, $"{room}: no loose prop (a plant, books, a toy, a box, a mat) is given a random offset");
    }

    [Fact]
    public void The_game_has_at_least_eight_different_opaque_colourings()
    {
        var scene = ShippedRooms.Content.LoadTemplate("scenes/game");
        var table = scene.GetComponentInChildren<GameManager>(includeInactive: true)!.levelColors;
        Assert.NotNull(table);
        var entries = table.configColors;
        Assert.True(entries.Length >= 8, $"only {entries.Length} colourings");
        // Needs full alpha in both colours, since one see-through wall or floor is enough to fail
        // the entry.
        Assert.All(entries, e => Assert.True(e.wallColor.A >= 1f && e.floorColor.A >= 1f, "a see-through wall or floor"));
        Assert.Equal(entries.Length, entries.Select(e => (e.wallColor, e.floorColor)).Distinct().Count());
        // Wall colours have to differ by themselves: two entries may share a floor colour, but not
        // a wall colour.
        Assert.Equal(entries.Length, entries.Select(e => e.wallColor).Distinct().Count());
    }
}
