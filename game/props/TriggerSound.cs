using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Physics;

namespace Upright.Game.Props;

/// <summary>Plays a sound when the bottle enters this object's trigger volume.</summary>
public sealed class TriggerSound : Component
{
    public const string PlayerTag = "Player";

    [Designer, SoundName] public string soundOnTrigger = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(PlayerTag) && !string.IsNullOrEmpty(soundOnTrigger))
            SoundManager.Instance?.Play(soundOnTrigger, 1f);
    }
}
