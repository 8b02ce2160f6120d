using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Particles;
using Upright.Engine.Physics;
using Upright.Engine.Platform;
using Upright.Game.Flow;

namespace Upright.Game.Levels;

/// <summary>The finish of a level: the bottle entering it wins the attempt and sets off the confetti.</summary>
public sealed class FinishTrigger : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The confetti: started at every win and given <see cref="confettisAmount"/> pieces at once.</summary>
    [Designer] public ParticleSystem? confettis;

    /// <summary>Pieces of confetti in one burst.</summary>
    [Designer, Range(0, 10000)] public int confettisAmount = 100;

    [Designer, SoundName] public string confettiSound = "confetti";

    // The effect file carries a burst of its own so it can be previewed by itself; at the
    // finish the amount set here is the burst.
    protected override void Awake()
    {
        if (confettis is not null)
            confettis.bursts = [];
    }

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
            confettis.GameObject.SetActive(true);
            confettis.Play();
            confettis.Emit(confettisAmount);
        }
        if (!string.IsNullOrEmpty(confettiSound))
            SoundManager.Instance?.Play(confettiSound, GameObject, 1f);
    }
}
