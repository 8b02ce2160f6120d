namespace Upright.Game.Levels;

/// <summary>
/// The colourings levels take in turn: level L paints its rooms with entry L mod the
/// number of entries. Content fills it on the game manager; nothing changes it in play.
/// </summary>
[Serializable]
public sealed class LevelColorData
{
    public LevelColor[] configColors = [];

    /// <summary>The colouring of <paramref name="level"/>, or null for an empty table.</summary>
    public LevelColor? ForLevel(int level)
    {
        int count = configColors.Length;
        if (count == 0)
            return null;
        // A negative level (never saved, but harmless) still picks an entry.
        int index = ((level % count) + count) % count;
        return configColors[index];
    }
}
