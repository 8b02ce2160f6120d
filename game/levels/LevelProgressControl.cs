using Upright.Game.Data;

namespace Upright.Game.Levels;

/// <summary>
/// How far the bottle has come through the level in play. One record is shared by the
/// gameplay controller, which initialises and feeds it, and the progress display.
/// </summary>
public sealed class LevelProgressControl
{
    /// <summary>The saved level number (from 0) of the level in play.</summary>
    public int CurrentLevel { get; private set; }

    /// <summary>Fraction of the level covered, 0 to 1.</summary>
    public float CurrentProgressNormalized { get; private set; }

    /// <summary>Distance along x from where the bottle starts to the end of the level's last room.</summary>
    public float DistanceRequired { get; private set; }

    /// <summary>Starts a new attempt at the built level: its number, its length, no progress.</summary>
    public void Init()
    {
        CurrentLevel = GameData.Instance.CurrentLevel;
        DistanceRequired = MeasureLevel(WorldControl.Instance?.Rooms);
        CurrentProgressNormalized = 0f;
    }

    public void UpdateDistance(float distanceNow)
    {
        // A level of no length (nothing built) shows no progress rather than NaN.
        if (!(DistanceRequired > 0f) || float.IsNaN(distanceNow))
        {
            CurrentProgressNormalized = 0f;
            return;
        }
        CurrentProgressNormalized = Math.Clamp(distanceNow / DistanceRequired, 0f, 1f);
    }

    /// <summary>From the start room's spawn marker to the end of the last room before the trailing empty room.</summary>
    public static float MeasureLevel(IReadOnlyList<RoomDef>? rooms)
    {
        if (rooms is null || rooms.Count < 3)
            return 0f;
        var start = rooms[1];
        float startX = start.spawnPoint is { } spawn ? spawn.Position.X : start.SpawnPointPos.X;
        return rooms[^2].EndPointPos.X - startX;
    }
}
