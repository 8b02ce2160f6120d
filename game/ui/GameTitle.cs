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

    public static GameTitle? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        FlowSeams.Title = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        if (FlowSeams.Title == this)
            FlowSeams.Title = null;
    }

    /// <summary>Back at the start of the leaving animation, paused there: in view.</summary>
    public void Show() => thisAnimation?.Rewind();

    /// <summary>Plays the leaving animation from its start.</summary>
    public void Hide() => thisAnimation?.Restart();
}
