using System.Collections;
using System.Numerics;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Particles;
using Upright.Engine.Tweening;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>
/// Gems flying into the gem counter after a video reward: a burst of gem particles at
/// the start point, each pulled every frame towards the counter, with a label that plays
/// its own animations meanwhile.
/// </summary>
public sealed class FlyingsGems : Component
{
    /// <summary>Gems steered at most; the buffer is shared by every effect.</summary>
    public const int MaxGems = 50;

    /// <summary>Particles closer than this to the counter are left where they are.</summary>
    public const float ArrivedDistance = 0.1f;

    [Designer] public UIRect? thisTransform;
    [Designer] public ParticleSystem? coinsParticles;
    [Designer] public float particleSpeed = 4f;
    [Designer] public UIText? flyingGemsLabel;
    [Designer] public UIRect? targetFrom;
    [Designer] public UIRect? targetTo;

    /// <summary>Played as the gems set off.</summary>
    [Designer, SoundName] public string sound = "video_reward";
    private readonly List<TweenAnimation> flyingGemsTweeners = new();

    private readonly Particle[] particlesBuffer = new Particle[MaxGems];

    public IReadOnlyList<TweenAnimation> FlyingGemsTweeners => flyingGemsTweeners;

    protected override void Awake()
    {
        if (flyingGemsLabel is not null)
            flyingGemsTweeners.AddRange(flyingGemsLabel.GameObject.GetComponents<TweenAnimation>());
    }

    public void Show()
    {
        var start = targetFrom is not null ? UIPlacement.CanvasCenter(targetFrom) : (Vector2?)null;
        if (thisTransform is not null && start is { } s)
            UIPlacement.MovePivotTo(thisTransform, s);
        flyingGemsLabel?.GameObject.SetActive(true);
        if (!string.IsNullOrEmpty(sound))
            SoundManager.Instance?.Play(sound, 1f);
        foreach (var animation in flyingGemsTweeners)
            animation.Restart();
        if (IsActiveAndEnabled)
            StartRoutine(Flight(start));
    }

    public void Hide() => flyingGemsLabel?.GameObject.SetActive(false);

    private IEnumerator Flight(Vector2? start)
    {
        var particles = coinsParticles;
        if (particles is null)
            yield break;
        // The system plays while gems are alive: it emits nothing of its own and stops with its last gem.
        particles.Play();
        if (start is { } point)
            particles.EmitAt(MaxGems, new Vector3(point, 0f));
        else
            particles.Emit(MaxGems);
        while (particles.IsPlaying)
        {
            if (targetTo is not null)
            {
                var centre = UIPlacement.CanvasCenter(targetTo);
                var target = new Vector3(centre, 0f);
                float pull = Math.Clamp(Time.DeltaTime * particleSpeed, 0f, 1f);
                int n = particles.GetParticles(particlesBuffer);
                for (int i = 0; i < n; i++)
                {
                    ref var p = ref particlesBuffer[i];
                    if (Vector3.Distance(p.Position, target) > ArrivedDistance)
                        p.Position = Vector3.Lerp(p.Position, target, pull);
                }
                particles.SetParticles(particlesBuffer, n);
            }
            yield return null;
        }
    }
}
