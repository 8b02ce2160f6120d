namespace Upright.Game.Levels;

/// <summary>One catalogue entry: the rooms of a random level from its start to its end, as indexes into <see cref="RandomRooms.templates"/>.</summary>
public sealed class RandomLevel
{
    public int[] roomsIndexes;

    public RandomLevel(int[] roomsIndexes) => this.roomsIndexes = roomsIndexes ?? throw new ArgumentNullException(nameof(roomsIndexes));

    public override string ToString() => $"RandomLevel[{string.Join(",", roomsIndexes)}]";
}
