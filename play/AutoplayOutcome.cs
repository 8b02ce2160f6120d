namespace Upright.Play;

/// <summary>How one run from boot ended.</summary>
public enum AutoplayOutcome
{
    /// <summary>The won predicate held.</summary>
    Won,

    /// <summary>The lost predicate held (a crash, a fall).</summary>
    Lost,

    /// <summary>After its last tap the bottle came to stand.</summary>
    Settled,

    /// <summary>After its last tap the bottle did not come to stand in time.</summary>
    Stalled,
}
