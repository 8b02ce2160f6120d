namespace Upright.Play;

/// <summary>One run from boot with a fixed list of taps, and how it ended.</summary>
public sealed class AutoplayRun
{
    public AutoplayOutcome Outcome { get; init; }

    /// <summary>The frame the run was judged on.</summary>
    public int Frame { get; init; }

    /// <summary>Every settled landing of the run, in order (the first is the bottle standing at its start).</summary>
    public List<AutoplayLanding> Landings { get; init; } = [];

    /// <summary>Where the bottle stood at the end; meaningful when <see cref="Outcome"/> is Settled.</summary>
    public AutoplayLanding Last => Landings.Count > 0 ? Landings[^1] : default;

    /// <summary>How far (world units, up to 0.3) the surface under a settled bottle reaches on both sides of it; −1 with nothing under its centre.</summary>
    public float Footing { get; init; }

    public override string ToString() => $"{Outcome} at frame {Frame}; landings {string.Join(" ", Landings)}";
}
