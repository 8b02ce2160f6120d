using Upright.Play;

namespace Upright.Tools.LevelCatalogue;

/// <summary>How proving one level went: its proof entry, the search behind it and what it cost.</summary>
/// <param name="CatalogueRooms">The template names of a random level's rooms, for leaving their order out of the catalogue.</param>
public sealed record LevelProofOutcome(LevelProofEntry Entry, AutoplayResult Search, TimeSpan SearchTime, TimeSpan TotalTime, List<string> CatalogueRooms)
{
    /// <summary>For a search that got nowhere: the index of the room its furthest landing is in.</summary>
    public int? StuckInRoom { get; init; }

    /// <summary>
    /// The catalogue rooms to leave out together for a level that could not be won: the room
    /// the bottle got stuck in and the next (the join it could not make), or the whole level's
    /// order when it got stuck in its last room. Empty for a regular level.
    /// </summary>
    public List<string> OrderToAvoid =>
        CatalogueRooms.Count == 0 || StuckInRoom is not { } k || k + 1 >= CatalogueRooms.Count ? CatalogueRooms : CatalogueRooms.GetRange(k, 2);
}
