using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Physics;

namespace Upright.Game.Props;

/// <summary>Plays a sound at this object the first time it touches something on the "Ground" layer, once per activation.</summary>
public sealed class GroundCollisionSound : Component
{
    [Designer, SoundName] public string soundName = "";

    private bool collided;

    public bool Collided => collided;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collided || collision.GameObject.Layer != Layers.Ground)
            return;
        if (!string.IsNullOrEmpty(soundName))
            SoundManager.Instance?.Play(soundName, GameObject, 1f);
        collided = true;
    }

    protected override void OnDisable() => collided = false;
}
