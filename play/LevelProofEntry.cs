using System.Text.Json.Nodes;

namespace Upright.Play;

/// <summary>
/// One level of the proof: the rooms it was built from, the taps that win it, counted from
/// boot as the program's --taps counts them, and the JSON line the program printed when it
/// played them with --headless --until-end. A level the search could not win has no taps
/// and says why in <see cref="Failure"/>.
/// </summary>
public sealed class LevelProofEntry
{
    public int Level { get; init; }

    /// <summary>The level's rooms as the level builder placed them, start to end (the empty rooms at both ends left out).</summary>
    public List<string> Rooms { get; init; } = [];

    /// <summary>The winning taps; null when the level is not proven.</summary>
    public List<int>? Taps { get; init; }

    /// <summary>What the program printed for the taps: the level, "result", "frames" and the rest.</summary>
    public JsonObject? Result { get; init; }

    /// <summary>Why the level is not proven; null when it is.</summary>
    public string? Failure { get; init; }

    public bool Proven => Taps is not null && Failure is null && ResultText == LevelProof.WonResult;

    /// <summary>The "result" of <see cref="Result"/> ("won", "lost", "none"), or null.</summary>
    public string? ResultText => Result?["result"]?.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string?)Result["result"] : null;

    /// <summary>The "frames" of <see cref="Result"/>, or null.</summary>
    public int? ResultFrames => Result?["frames"] is JsonValue v && v.TryGetValue<int>(out var frames) ? frames : null;
}
