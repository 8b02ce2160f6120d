using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Game.Data;

namespace Upright.Game.Camera;

/// <summary>Keeps the game's audio in step with the player's saved sound switch, from the first frame on.</summary>
public sealed class MuteController : Component
{
    protected override void Awake() => GameData.Instance.OnSoundStateChanged += UpdateMute;

    protected override void Start() => UpdateMute();

    protected override void OnDestroy() => GameData.Instance.OnSoundStateChanged -= UpdateMute;

    public void UpdateMute()
    {
        var sound = SoundManager.Instance;
        if (sound is null)
            return;
        if (GameData.Instance.SoundIsOn)
            sound.Unmute();
        else
            sound.Mute();
    }
}
