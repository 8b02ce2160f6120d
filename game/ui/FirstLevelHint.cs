using Upright.Engine.Core;
using Upright.Engine.UI;
using Upright.Game.Bottle;
using Upright.Game.Data;
using Upright.Game.Flow;

namespace Upright.Game.UI;

/// <summary>
/// Teaches the rule once: in play on the first level, until the bottle first lands, a short
/// hint says that a tap jumps and that the floor is a crash. The first landing fades it out
/// for good (the player's store remembers it); a crash before it leaves it up for the retry.
/// </summary>
public sealed class FirstLevelHint : Component
{
    public const string LearnedKey = "hint_first_landing_done";

    /// <summary>Fade times, real seconds.</summary>
    public const float FadeIn = 0.3f;
    public const float FadeOut = 0.45f;

    [Designer] public GameObject? hintRoot;
    [Designer] public CanvasGroup? group;

    /// <summary>The level that teaches it, from 0.</summary>
    [Designer] public int level;

    private float alpha;

    /// <summary>On screen now (fading counts).</summary>
    public bool IsShown => hintRoot is not null && hintRoot.ActiveSelf;

    public bool Learned => World.Prefs.GetInt(LearnedKey) == 1;

    protected override void Awake() => Apply(0f);

    protected override void Update()
    {
        // Not under the pause card: it comes back with the game.
        bool playing = !Time.Paused
            && GameManager.Instance is { CurrentState: GameManager.State.GamePlay }
            && GamePlayControl.Instance is { CurrentState: GamePlayControl.State.Run }
            && GameData.Instance.CurrentLevel == level;
        bool wanted = playing && !Learned && BottleControl.Instance is { TotalLanded: 0 };
        if (playing && !wanted && !Learned && BottleControl.Instance is { TotalLanded: > 0 })
        {
            World.Prefs.SetInt(LearnedKey, 1);
            World.Prefs.Save();
            World.Log.Info("[FirstLevelHint] The first landing: the hint is done");
        }
        float target = wanted ? 1f : 0f;
        float step = Time.UnscaledDeltaTime / (wanted ? FadeIn : FadeOut);
        Apply(alpha < target ? MathF.Min(target, alpha + step) : MathF.Max(target, alpha - step));
    }

    private void Apply(float value)
    {
        alpha = value;
        if (group is not null)
            group.Alpha = value;
        hintRoot?.SetActive(value > 0f);
    }
}
