using System.Reflection;
using Jitter2.Collision;

namespace Upright.Engine.Physics;

/// <summary>
/// Starts the solver's table of broad-phase pairs small. The solver walks every slot of that
/// table on every step, and its smallest size (16,384 slots) is far more than a level's few
/// dozen touching pairs: the walk alone cost a third of a headless frame. Pairs are looked up
/// by hash, never walked in table order for anything that reaches the results, and the
/// table still grows as it always would once it fills. If a later solver keeps its table
/// elsewhere this does nothing.
/// </summary>
internal static class PairTableSize
{
    /// <summary>Slots to start with: a power of two, room for half as many pairs.</summary>
    public const int StartSlots = 512;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? SlotsField =
        PairsField?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);

    private static readonly FieldInfo? CountField =
        PairsField?.FieldType.GetField("count", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Whether the tree's pair table was made small; only an empty table is changed.</summary>
    public static bool Shrink(DynamicTree tree)
    {
        if (PairsField?.GetValue(tree) is not { } pairs || SlotsField is null || CountField is null)
            return false;
        if (CountField.GetValue(pairs) is not int count || count != 0)
            return false;
        if (SlotsField.GetValue(pairs) is not Array slots || slots.Length <= StartSlots)
            return false;
        SlotsField.SetValue(pairs, Array.CreateInstance(slots.GetType().GetElementType()!, StartSlots));
        return true;
    }
}
