/*
 * Builds the JSON for one room template, which RoomContent.Folder writes under the room's name.
 * ToJson gathers the RoomDef fields and the marker children side by side, each marker field
 * pointing at its child by name, then joins them into one object. Text goes in without escaping,
 * so names must be free of quotes and backslashes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Upright.Tests.Game.Levels;

/// <summary>A small room template: a RoomDef on the root and plain marker children, written as content JSON.</summary>
public sealed record TestRoom(string Name, Vector3 Start, Vector3 End)
{
    /// <summary>
    /// Null leaves out both the child and the RoomDef field that refers to it.
    /// </summary>
    public Vector3? Spawn { get; init; }

    public Vector3? Finish { get; init; }

    public Vector3[] SavePoints { get; init; } = [];

    public bool CanBeSpawnRoom { get; init; } = true;

    public bool CanBeLastRoom { get; init; }

    public int Difficulty { get; init; } = 1;

    /// <summary>Template to clone under the spawn marker when the room is created (through <see cref="CheckpointProbe"/>).</summary>
    public string? CheckpointTemplate { get; init; }

    public string ToJson()
    {
        var fields = new List<string>
        {
            "\"startPoint\": { \"ref\": \"Start\" }",
            "\"endPoint\": { \"ref\": \"End\" }",
            $"\"canBeSpawnRoom\": {Bool(CanBeSpawnRoom)}",
            $"\"canBeLastRoom\": {Bool(CanBeLastRoom)}",
            $"\"difficulty\": {Difficulty}",
        };
        var children = new List<string> { Child("Start", Start), Child("End", End) };
        if (Spawn is { } spawn)
        {
            fields.Add("\"spawnPoint\": { \"ref\": \"Spawn\" }");
            children.Add(Child("Spawn", spawn));
        }
        if (Finish is { } finish)
        {
            fields.Add("\"finishPos\": { \"ref\": \"Finish\" }");
            children.Add(Child("Finish", finish));
        }
        if (SavePoints.Length > 0)
        {
            // The position in the array names the marker, Save0, Save1 and so on, here and in the
            // children below, so the two must number alike.
            fields.Add("\"savePoints\": [" + string.Join(", ", SavePoints.Select((_, i) => $"{{ \"ref\": \"Save{i}\" }}")) + "]");
            children.AddRange(SavePoints.Select((p, i) => Child($"Save{i}", p)));
        }
        var components = new StringBuilder();
        components.Append("{ \"type\": \"RoomDef\", \"fields\": { ").Append(string.Join(", ", fields)).Append(" } }");
        // The reference "." means the root, where the RoomDef sits.
        if (CheckpointTemplate is not null)
            components.Append($", {{ \"type\": \"CheckpointProbe\", \"fields\": {{ \"room\": {{ \"ref\": \".\" }}, \"template\": {{ \"template\": \"{CheckpointTemplate}\" }} }} }}");
        return $"{{ \"name\": \"{Name}\", \"components\": [ {components} ], \"children\": [ {string.Join(", ", children)} ] }}";
    }

    /// <summary>
    /// C# would write True and False, which JSON does not accept.
    /// </summary>
    private static string Bool(bool b) => b ? "true" : "false";

    /// <summary>
    /// Invariant culture keeps the decimal point: under a culture with decimal commas, 1.5 would
    /// become 1,5 and read as two numbers in the array.
    /// </summary>
    private static string Child(string name, Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"{{ \"name\": \"{name}\", \"position\": [{p.X}, {p.Y}, {p.Z}] }}");
}
