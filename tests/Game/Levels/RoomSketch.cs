namespace Upright.Tests.Game.Levels;

/// <summary>One room template: its length along x, marker x positions from its root, a table top at y = 0 to stand on.</summary>
public sealed record RoomSketch(
    string Name,
    float Length,
    float? Spawn = 1f,
    float? Finish = null,
    float[]? Saves = null,
    bool CanSpawn = true,
    float StartX = 0f,
    float SpawnY = 0f,
    float SpawnZ = 0f,
    bool SpawnActive = true);
