using System.Text.Json;
using Upright.Engine.Content;

namespace Upright.Game.Levels;

/// <summary>
/// The random-level catalogue fits the random room set: where there are random rooms there
/// is a catalogue, it lists levels, every line reads, and every room index is a room of
/// the set. Any break would leave the player replaying one level, or crash a level's end.
/// </summary>
public sealed class RandomLevelsCheck : IContentCheck
{
    private const string FileName = RandomLevelsData.dataName + RandomLevelsData.dataExtension;

    public IEnumerable<ContentException> Check(ContentLibrary content)
    {
        // Content without random rooms (a test scene's) has no catalogue to fit; a broken
        // room set is reported by its own file.
        if (!content.Exists(RandomRooms.AssetName))
            return [];
        RandomRooms rooms;
        try
        {
            rooms = RandomRooms.Load(content);
        }
        catch (ContentException)
        {
            return [];
        }

        if (!content.TryLoadText(RandomLevelsData.dataName, out var text))
            return [Fault("", $"there is no random-level catalogue, but {RandomRooms.AssetName}.json lists {rooms.Count} random rooms; `tools levels` writes one")];
        List<RandomLevel?> levels;
        try
        {
            levels = RandomLevelsData.Parse(text);
        }
        catch (ContentException e)
        {
            // A line that is not JSON at all is already named by the check of the file itself.
            return e.InnerException is JsonException ? [] : [e];
        }
        if (levels.Count == 0)
            return [Fault("", "the catalogue lists no levels")];
        return RandomLevelsData.Check(levels, rooms.Count).Select(problem => Fault("", problem));
    }

    private static ContentException Fault(string field, string problem) => new(FileName, "", field, problem);
}
