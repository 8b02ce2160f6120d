using Upright.Engine.Core;

namespace Upright.Game.Levels;

/// <summary>One colouring of a level's rooms: the tint of the wallpaper and of the floor.</summary>
[Serializable]
public sealed class LevelColor
{
    public Color wallColor = new(0f, 0f, 1f, 1f);
    public Color floorColor = Color.White;
}
