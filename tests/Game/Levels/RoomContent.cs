using Upright.Engine.Content;
using Upright.Game.Levels;
using Upright.Tests.Engine.Content;

namespace Upright.Tests.Game.Levels;

/// <summary>A scratch content folder holding test rooms (and whatever else a test adds).</summary>
internal static class RoomContent
{
    public static ContentFixture Folder(params TestRoom[] rooms)
    {
        var folder = new ContentFixture(rooms.Select(r => ($"rooms/{r.Name}.json", r.ToJson())).ToArray());
        return folder;
    }

    public static RoomDef Template(this ContentFixture folder, string name) =>
        folder.Library.LoadTemplate("rooms/" + name).GetComponent<RoomDef>()!;
}
