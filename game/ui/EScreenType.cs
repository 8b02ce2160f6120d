namespace Upright.Game.UI;

/// <summary>
/// The screens the screen manager knows. Templates and screen entries store these
/// numbers, so they never change; 6 is not used.
/// </summary>
public enum EScreenType
{
    MainMenuScreen = 0,
    GameOverScreen = 1,
    GamePlayHUD = 2,
    GdprScreen = 3,
    SecondChanceScreen = 4,
    ShopScreen = 5,
    WaitingScreen = 7,
    PauseScreen = 8,
}
