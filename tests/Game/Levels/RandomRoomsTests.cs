/*
 * Checks how a RandomRooms set turns its list of template names into RoomDefs. Each test writes a
 * scratch content folder, loads or builds a set, and asks it for rooms through the folder's
 * library. Faults surface at three points, each as a ContentException: a name with no file stops
 * Load, a template without a RoomDef stops LoadRooms, and a bad index stops GetRoom.
 */
using Upright.Engine.Content;
using Upright.Game.Levels;
using Xunit;

namespace Upright.Tests.Game.Levels;

public class RandomRoomsTests
{
    [Fact]
    public void The_room_set_asset_names_room_templates_whose_RoomDef_it_hands_out()
    {
        using var folder = RoomContent.Folder(
            new TestRoom("a", new(0, 0, 0), new(10, 0, 0)) { Difficulty = 2 },
            new TestRoom("b", new(0, 0, 0), new(8, 0, 0)) { CanBeLastRoom = true });
        // Listing b before a shows that rooms come back in the order of the list.
        folder.Write("data/RandomRooms.json", """{ "$type": "RandomRooms", "templates": ["rooms/b", "rooms/a"] }""");

        var set = RandomRooms.Load(folder.Library);

        Assert.Equal(2, set.Count);
        Assert.Same(folder.Template("b"), set.GetRoom(0, folder.Library));
        Assert.Equal(new[] { "b", "a" }, set.LoadRooms(folder.Library).Select(r => r.GameObject.Name));
        Assert.Empty(folder.Library.CheckAll());
    }

    [Fact]
    public void A_room_set_naming_a_missing_room_does_not_load()
    {
        using var folder = RoomContent.Folder(new TestRoom("a", new(0, 0, 0), new(10, 0, 0)));
        folder.Write("data/RandomRooms.json", """{ "$type": "RandomRooms", "templates": ["rooms/a", "rooms/r02"] }""");

        var e = Assert.Throws<ContentException>(() => RandomRooms.Load(folder.Library));

        Assert.StartsWith("data/RandomRooms.json: field \"templates[1]\"", e.Message);
        Assert.Contains("rooms/r02", e.Message);
    }

    [Fact]
    public void Loading_the_rooms_names_every_faulty_one()
    {
        using var folder = RoomContent.Folder(new TestRoom("a", new(0, 0, 0), new(10, 0, 0)));
        // Both files are valid content, so Load accepts them; the RoomDef they lack is missed in
        // LoadRooms.
        folder.Write("rooms/plain.json", """{ "name": "Plain" }""");
        folder.Write("rooms/bare.json", """{ "name": "Bare" }""");
        folder.Write("data/RandomRooms.json", """{ "$type": "RandomRooms", "templates": ["rooms/a", "rooms/plain", "rooms/bare"] }""");
        var set = RandomRooms.Load(folder.Library);

        var e = Assert.Throws<ContentException>(() => set.LoadRooms(folder.Library));

        Assert.StartsWith("data/RandomRooms.json", e.Message);
        Assert.Contains("room 1 \"rooms/plain\": rooms/plain.json: object \"Plain\": a random room needs a RoomDef", e.Message);
        // Finding room 2 as well proves that the check goes on after the first fault.
        Assert.Contains("room 2 \"rooms/bare\"", e.Message);
        Assert.DoesNotContain("\"rooms/a\"", e.Message);
    }

    /// <summary>
    /// With one room the valid index is 0, so -1 and 1 are its nearest neighbours on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void An_index_outside_the_set_is_a_content_fault(int index)
    {
        using var folder = RoomContent.Folder(new TestRoom("a", new(0, 0, 0), new(10, 0, 0)));
        var set = new RandomRooms { templates = ["rooms/a"] };
        var e = Assert.Throws<ContentException>(() => set.GetRoom(index, folder.Library));
        Assert.Contains($"room index {index} is outside the 1 random rooms", e.Message);
    }
}
