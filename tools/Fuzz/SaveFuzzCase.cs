namespace Upright.Tools.Fuzz;

/// <summary>A saved-game document, then damaged by the mutations (on its UTF-8 bytes) before it goes into the store.</summary>
public sealed record SaveFuzzCase(SavedGameSample Sample, IReadOnlyList<Mutation> Mutations)
{
    public override string ToString() => $"{Sample.ToJson()} with mutations [{string.Join(", ", Mutations)}]";
}
