using Upright.Engine.Content;
using Upright.Engine.Core;

namespace Upright.Game.Levels;

/// <summary>
/// The room set random levels draw from, a content asset ("data/RandomRooms"). It lists
/// room templates by name; a catalogue index is a position in <see cref="templates"/>.
/// Every name must be a room of the content folder: the content check stops a start on a
/// missing one, since a level that draws it could not be built.
/// </summary>
public sealed class RandomRooms
{
    public const string AssetName = "data/RandomRooms";

    /// <summary>Names of room templates, each with a <see cref="RoomDef"/> on its root.</summary>
    [TemplateName(AllowEmpty = false)] public List<string> templates = [];

    /// <summary>
    /// Authoring only: room orders the catalogue builder leaves out, each a list of template
    /// names. A level whose rooms hold one of them, in that order and next to each other, is
    /// drawn again; so a join the bottle cannot make (two rooms) or a whole level the
    /// autoplayer cannot win (all its rooms) stays out of the catalogue.
    /// </summary>
    public List<List<string>> avoidOrders = [];

    /// <summary>
    /// <see cref="avoidOrders"/> as room indexes; a fault names every order that is empty or
    /// names a room outside the set.
    /// </summary>
    public List<int[]> AvoidedIndexOrders(out List<string> faults)
    {
        faults = [];
        var orders = new List<int[]>();
        for (int k = 0; k < avoidOrders.Count; k++)
        {
            var order = avoidOrders[k] ?? [];
            if (order.Count == 0)
            {
                faults.Add($"avoidOrders[{k}] lists no rooms");
                continue;
            }
            var indexes = order.Select(name => templates.IndexOf(name)).ToArray();
            var unknown = order.Where((_, i) => indexes[i] < 0).ToList();
            if (unknown.Count > 0)
            {
                faults.Add($"avoidOrders[{k}] names {string.Join(", ", unknown.Select(u => $"\"{u}\""))}, not in the room set");
                continue;
            }
            orders.Add(indexes);
        }
        return orders;
    }

    public int Count => templates.Count;

    public static RandomRooms Load(ContentLibrary content) => content.LoadAsset<RandomRooms>(AssetName);

    /// <summary>The room at <paramref name="index"/> from the run's content folder.</summary>
    public RoomDef GetRoom(int index) => GetRoom(index, (World.Current ?? throw new InvalidOperationException("No world is current, so no content folder is open.")).Content);

    /// <summary>The <see cref="RoomDef"/> on the root of room template <paramref name="index"/>; clone its object to place it.</summary>
    public RoomDef GetRoom(int index, ContentLibrary content)
    {
        if (index < 0 || index >= templates.Count)
            throw new ContentException(AssetName + ".json", "", "templates", $"room index {index} is outside the {templates.Count} random rooms");
        var name = templates[index];
        if (string.IsNullOrWhiteSpace(name))
            throw new ContentException(AssetName + ".json", "", $"templates[{index}]", "a random room needs a template name");
        var root = content.LoadTemplate(name);
        return root.GetComponent<RoomDef>()
            ?? throw new ContentException(name + ".json", root.Name, "", "a random room needs a RoomDef on its root object");
    }

    /// <summary>
    /// Every room of the set, in order. Throws one <see cref="ContentException"/> that names
    /// every missing or faulty room, so a content author sees all of them at once.
    /// </summary>
    public List<RoomDef> LoadRooms(ContentLibrary content)
    {
        var rooms = new List<RoomDef>(templates.Count);
        var faults = new List<string>();
        for (int i = 0; i < templates.Count; i++)
        {
            try
            {
                rooms.Add(GetRoom(i, content));
            }
            catch (ContentException e)
            {
                faults.Add(content.Exists(templates[i] ?? "")
                    ? $"room {i} \"{templates[i]}\": {e.Message}"
                    : $"room {i} \"{templates[i]}\" is missing (no {templates[i]}.json in {content.Root})");
            }
        }
        if (faults.Count > 0)
            throw new ContentException(AssetName + ".json", "", "templates", string.Join(Environment.NewLine + "  ", faults.Prepend("the random room set cannot be used:")));
        return rooms;
    }
}
