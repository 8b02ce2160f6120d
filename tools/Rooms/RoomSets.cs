using Upright.Engine.Content;
using Upright.Game.Levels;

namespace Upright.Tools.Rooms;

/// <summary>The room templates the tools go through by default.</summary>
public static class RoomSets
{
    public const string RegularFolder = "rooms/regular";

    /// <summary>Every regular room (by file name order), then the random room set in its order.</summary>
    public static List<string> AllRooms(ContentLibrary content)
    {
        var rooms = RegularRooms(content);
        rooms.AddRange(RandomRooms.Load(content).templates.Where(content.Exists));
        return rooms;
    }

    /// <summary>The regular rooms in level order: the files of rooms/regular by name.</summary>
    public static List<string> RegularRooms(ContentLibrary content)
    {
        var folder = Path.Combine(content.Root, RegularFolder);
        if (!Directory.Exists(folder))
            return [];
        return Directory.EnumerateFiles(folder, "*.json")
            .Select(f => RegularFolder + "/" + Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal)
            .ToList();
    }
}
