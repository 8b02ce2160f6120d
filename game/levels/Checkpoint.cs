using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Tweening;

namespace Upright.Game.Levels;

/// <summary>
/// The checkpoint marker of a room: plays its animation when the bottle passes. Only
/// feedback; where a revive resumes is decided by position.
/// </summary>
public sealed class Checkpoint : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The marker's "Use" animation.</summary>
    [Designer] public TweenAnimation? thisAnimator;

    /// <summary>Played at the marker with the animation; none when empty.</summary>
    [Designer, SoundName] public string useSound = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(PlayerTag))
            return;
        Use();
    }

    private void Use()
    {
        thisAnimator?.Restart();
        if (!string.IsNullOrEmpty(useSound))
            SoundManager.Instance?.Play(useSound, GameObject, 1f);
    }
}
