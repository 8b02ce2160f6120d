using Upright.Engine.Content;
using Upright.Game.World;

namespace Upright.Tools.Rooms;

/// <summary>The room templates the tools go through by default.</summary>
public static class RoomSets
{
    public const string RegularFolder = "rooms/regular";

    /// <summary>Every regular room (by file name order), then the random room set in its order.</summary>
    public static List<string> AllRooms(ContentLibrary content)
    {
        var rooms = new List<string>();
        var folder = Path.Combine(content.Root, RegularFolder);
        if (Directory.Exists(folder))
        {
            rooms.AddRange(Directory.EnumerateFiles(folder, "*.json")
                .Select(f => RegularFolder + "/" + Path.GetFileNameWithoutExtension(f))
                .Order(StringComparer.Ordinal));
        }
        rooms.AddRange(RandomRooms.Load(content).templates.Where(content.Exists));
        return rooms;
    }
}
