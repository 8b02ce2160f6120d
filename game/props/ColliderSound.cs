using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Physics;

namespace Upright.Game.Props;

/// <summary>Plays a sound when the bottle's contact with this object begins.</summary>
public sealed class ColliderSound : Component
{
    public const string PlayerTag = "Player";

    [Designer, SoundName] public string soundOnCollide = "";

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.CompareTag(PlayerTag) && !string.IsNullOrEmpty(soundOnCollide))
            SoundManager.Instance?.Play(soundOnCollide, 1f);
    }
}
