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
    public void Show() => thisAnimation?.Rewind();

    /// <summary>Plays the leaving animation from its start.</summary>
    public void Hide() => thisAnimation?.Restart();
}
