using Upright.Engine.Content;
using Upright.Game.Levels;
using Xunit;

namespace Upright.Tests.Game.Rooms;

/// <summary>The shipped content folder and the room templates in it, by kind.</summary>
internal static class ShippedRooms
{
    public const string RegularFolder = "rooms/regular";

    private static readonly Lazy<ContentLibrary> content = new(() =>
    {
        var library = new ContentLibrary(ContentLibrary.FindRoot());
        return library;
    });

    /// <summary>One library for every test here, so templates are read once.</summary>
    public static ContentLibrary Content => content.Value;

    /// <summary>The regular rooms in level order (file name order).</summary>
    public static List<string> Regular() =>
        Directory.EnumerateFiles(Path.Combine(Content.Root, RegularFolder), "*.json")
            .Select(f => RegularFolder + "/" + Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal)
            .ToList();

    public static List<string> Random() => RandomRooms.Load(Content).templates.ToList();

    /// <summary>Every room a level is made of: regular and random.</summary>
    public static List<string> Playable() => Regular().Concat(Random()).ToList();

    public static RoomDef Def(string room) =>
        Content.LoadTemplate(room).GetComponent<RoomDef>() ?? throw new InvalidOperationException($"{room} has no RoomDef");

    public static TheoryData<string> Data(IEnumerable<string> rooms)
    {
        var data = new TheoryData<string>();
        foreach (var r in rooms)
            data.Add(r);
        return data;
    }
}
