using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>Every button of the game's screens clicks when it fires, whether tapped, focused and pressed with Enter, or pressed on the pad.</summary>
public sealed class ButtonSounds : Component
{
    [Designer, SoundName] public string clickSound = "ui_click";

    protected override void Awake() => UISystem.For(World).ButtonPressed += OnPressed;

    protected override void OnDestroy()
    {
        if (World.GetService<UISystem>() is { } ui)
            ui.ButtonPressed -= OnPressed;
    }

    private void OnPressed(UIButton button)
    {
        if (!string.IsNullOrEmpty(clickSound))
            SoundManager.Instance?.Play(clickSound, 1f);
    }
}
