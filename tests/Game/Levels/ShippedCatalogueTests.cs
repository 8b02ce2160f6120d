/*
 * Checks the real content on disk, so a failure here can come from room or catalogue files as well
 * as from code. The first test asks the rooms of the set for marker faults; the second reads the
 * generated levels, which store their rooms as indexes into that set.
 */
using Upright.Engine.Content;
using Upright.Game.Levels;
using Xunit;

namespace Upright.Tests.Game.Levels;

/// <summary>The shipped random rooms and catalogue agree with each other and with what the builder needs.</summary>
public class ShippedCatalogueTests
{
    private static ContentLibrary Content()
    {
        var content = new ContentLibrary(ContentLibrary.FindRoot());
        return content;
    }

    [Fact]
    public void Every_random_room_that_exists_has_sound_markers()
    {
        var content = Content();
        var set = RandomRooms.Load(content);
        Assert.NotEmpty(set.templates);
        Assert.Equal(set.templates.Count, set.templates.Distinct().Count());
        for (int i = 0; i < set.Count; i++)
        {
            if (!content.Exists(set.templates[i]))
                continue;
            var fault = set.GetRoom(i, content).FindMarkerFault();
            Assert.True(fault is null, $"{set.templates[i]}: {fault}");
        }
    }

    [Fact]
    public void The_shipped_catalogue_only_uses_rooms_that_exist()
    {
        var content = Content();
        if (!content.Exists(RandomLevelsData.dataName))
            return; // Not generated yet: the levels tool writes it once every random room exists.
        var set = RandomRooms.Load(content);
        var rooms = set.LoadRooms(content);
        var levels = RandomLevelsData.Load(content);
        Assert.NotEmpty(levels);
        // Because levels name rooms by their place in the set, reordering its templates would
        // point existing levels at other rooms. Check gets the room count and runs before the next
        // line uses a level's last index.
        Assert.Empty(RandomLevelsData.Check(levels, rooms.Count));
        Assert.All(levels, l => Assert.True(rooms[l!.roomsIndexes[^1]].canBeLastRoom, $"{l} ends in a room that cannot end a level"));
    }
}
