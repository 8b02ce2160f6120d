using Upright.Game.Data;
using Upright.Game.UI;

namespace Upright.Desktop.Hosting;

/// <summary>Notices each opening of the level-end screen over a scripted run and what it showed.</summary>
public sealed class LevelEndWatch
{
    private bool wasShown;

    public sealed record LevelEnd(int Level, bool Won, float Progress, int Gems);

    public LevelEnd? Last { get; private set; }

    public int Count { get; private set; }

    /// <summary>Call after every frame; true on the frame the level-end screen opened.</summary>
    public bool Observe()
    {
        var ui = UIManager.Instance;
        bool shown = ui?.TopScreen is GameOverUI { IsShown: true };
        bool opened = shown && !wasShown;
        wasShown = shown;
        if (!opened)
            return false;
        var screen = (GameOverUI)ui!.TopScreen!;
        Count++;
        Last = new LevelEnd(GameData.Instance.CurrentLevel, screen.WinStatus, ui.ProgressControl?.CurrentProgressNormalized ?? 0f, GameData.Instance.Gems);
        return true;
    }
}
