namespace Upright.Play;

/// <summary>What a search found: whether it won, the taps that win (or that got furthest) and what it cost.</summary>
public sealed class AutoplayResult
{
    public bool Won { get; init; }

    /// <summary>
    /// Frames to tap on, counted from boot: a tap at frame f is made just before the f-th frame
    /// runs, the way the program's --taps option counts.
    /// </summary>
    public List<int> TapFrames { get; init; } = [];

    /// <summary>Frames the winning run took (or the furthest run, when none won).</summary>
    public int Frames { get; init; }

    public TimeSpan SearchTime { get; init; }

    /// <summary>Runs simulated from boot during the search.</summary>
    public int Simulations { get; init; }

    /// <summary>The settled landings of the winning run (or of the furthest run), in order.</summary>
    public List<AutoplayLanding> Landings { get; init; } = [];

    /// <summary>Furthest x any settled landing reached.</summary>
    public float FurthestX { get; init; }

    /// <summary>Why the search stopped without a win; null when it won.</summary>
    public string? Failure { get; init; }

    public override string ToString() =>
        (Won ? "won" : "not won: " + Failure)
        + $" taps [{string.Join(",", TapFrames)}] in {Frames} frames, {Simulations} runs, {SearchTime.TotalSeconds:0.00} s";
}
