namespace Upright.Tools.Fuzz;

public enum MutationKind
{
    FlipBit,
    StrayByte,
    Delete,
    Duplicate,
    Truncate,
    Insert,

    /// <summary>A new first entry, often of a kind a reader must skip rather than choke on.</summary>
    AddEntry,
}
