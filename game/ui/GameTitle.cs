using Upright.Engine.Core;
using Upright.Engine.Tweening;
using Upright.Game.Flow;

namespace Upright.Game.UI;

/// <summary>
/// The in-world game title by the start of the level: put back in view whenever a level
/// is built, sent away by its leaving animation when play starts.
/// </summary>
public sealed class GameTitle : Component, IGameTitle
{
    /// <summary>How the title leaves the view.</summary>
    [Designer] public TweenAnimation? thisAnimation;

    // Sent away since it was last put in view: play going on again (a revive) leaves it away.
    private bool away;

    /// <summary>The current world's GameTitle, set while it lives.</summary>
    public static GameTitle? Instance => World.InstanceOf<GameTitle>();

    protected override void Awake()
    {
        World.Instances.Set(this);
        World.Instances.Set<IGameTitle>(this);
    }

    protected override void OnDestroy()
    {
        World.Instances.Clear(this);
        World.Instances.Clear<IGameTitle>(this);
    }

    /// <summary>Back at the start of the leaving animation, paused there: in view.</summary>
    public void Show()
    {
        away = false;
        thisAnimation?.Rewind();
    }

    /// <summary>Plays the leaving animation from its start, unless the title is away already.</summary>
    public void Hide()
    {
        if (away)
            return;
        away = true;
        thisAnimation?.Restart();
    }
}
