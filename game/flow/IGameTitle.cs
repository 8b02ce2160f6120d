namespace Upright.Game.Flow;

/// <summary>The in-world game title: shown when a level is built, sent away when play starts.</summary>
public interface IGameTitle
{
    void Show();

    void Hide();
}
