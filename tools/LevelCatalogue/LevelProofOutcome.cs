using Upright.Play;

namespace Upright.Tools.LevelCatalogue;

/// <summary>How proving one level went: its proof entry, the search behind it and what it cost.</summary>
/// <param name="CatalogueRooms">The template names of a random level's rooms, for leaving their order out of the catalogue.</param>
public sealed record LevelProofOutcome(LevelProofEntry Entry, AutoplayResult Search, TimeSpan SearchTime, TimeSpan TotalTime, List<string> CatalogueRooms);
