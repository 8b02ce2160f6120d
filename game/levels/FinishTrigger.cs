using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Platform;
using Upright.Game.Flow;

namespace Upright.Game.Levels;

/// <summary>The finish of a level: the bottle entering it wins the attempt and sets off the confetti.</summary>
public sealed class FinishTrigger : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The confetti burst, switched on afresh at every win.</summary>
    [Designer] public GameObject? confettis;

    /// <summary>Pieces of confetti in one burst.</summary>
    [Designer, Range(0, 10000)] public int confettisAmount = 100;

    [Designer, SoundName] public string confettiSound = "confetti";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(PlayerTag))
            return;
        World.Log.Warning("Bottle was reached the finish point");
        GamePlayControl.Instance?.FinishLevel();
        Burst();
    }

    private void Burst()
    {
        if (confettis is not null)
        {
            // Off and on again restarts a burst that is still showing.
            confettis.SetActive(false);
            confettis.SetActive(true);
        }
        if (!string.IsNullOrEmpty(confettiSound))
            SoundManager.Instance?.Play(confettiSound, GameObject, 1f);
    }
}
