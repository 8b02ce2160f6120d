namespace Upright.Game.UI;

/// <summary>The waiting overlay: lies over every other screen while the game waits on something.</summary>
public sealed class WaitingScreen : WindowUI
{
}
