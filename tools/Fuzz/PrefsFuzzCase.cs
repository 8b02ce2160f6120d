namespace Upright.Tools.Fuzz;

/// <summary>A prefs file as the game writes it (entries of every kind the store keeps), then damaged by the mutations.</summary>
public sealed record PrefsFuzzCase(IReadOnlyList<KeyValuePair<string, object>> Entries, IReadOnlyList<Mutation> Mutations)
{
    public override string ToString() =>
        $"{Entries.Count} entries ({string.Join(", ", Entries.Select(e => e.Key))}), mutations [{string.Join(", ", Mutations)}]";
}
