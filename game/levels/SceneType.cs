namespace Upright.Game.Levels;

/// <summary>How the current level was built: a hand-made regular room, or rooms from the random catalogue.</summary>
public enum SceneType
{
    Regular = 0,
    Random = 1,
}
