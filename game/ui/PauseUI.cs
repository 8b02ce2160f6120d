using Upright.Engine.Core;
using Upright.Engine.Platform;
using Upright.Game.Flow;

namespace Upright.Game.UI;

/// <summary>
/// The pause card over a level in play: game time stands still while it is up. Resume goes
/// back to play, Main menu gives the attempt up for the menu of the same level, Quit ends
/// the game. Esc (or the pad's B or Start) resumes, and so does Enter with nothing focused.
/// </summary>
public sealed class PauseUI : WindowUI
{
    public const string PausedLine = "[PauseUI] Game paused";
    public const string ResumedLine = "[PauseUI] Game resumed";

    protected override void OnShowBegin()
    {
        Time.Paused = true;
        World.Log.Info(PausedLine);
        base.OnShowBegin();
    }

    protected override void OnHideBegin()
    {
        if (Time.Paused)
        {
            Time.Paused = false;
            World.Log.Info(ResumedLine);
        }
        base.OnHideBegin();
    }

    protected override void OnDestroy()
    {
        // A card that goes away with its world leaves no frozen clock behind.
        if (IsShown)
            Time.Paused = false;
    }

    public override void OnBack() => OnResumeClick();

    public override bool OnSubmit()
    {
        OnResumeClick();
        return true;
    }

    public void OnResumeClick()
    {
        if (IsShown)
            UIManager.HideScreen(EScreenType.PauseScreen);
    }

    public void OnMainMenuClick()
    {
        if (!IsShown)
            return;
        World.Log.Info("[PauseUI::OnMainMenuClick]");
        UIManager.HideScreen(EScreenType.PauseScreen);
        GameManager.Instance?.LeaveLevel();
    }

    public void OnQuitClick()
    {
        World.Log.Info("[PauseUI::OnQuitClick]");
        QuitSignal.Of(World).Request();
    }
}
