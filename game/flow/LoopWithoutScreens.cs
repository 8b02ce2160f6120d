using System.Collections;
using R3;
using Upright.Engine.Core;
using Upright.Engine.Platform;
using Upright.Game.Data;

namespace Upright.Game.Flow;

/// <summary>
/// Stand-in for the level-end screens while the game has no screen manager: after a
/// level ends, a press anywhere goes on, to the next level after a win and to a
/// restart after a loss. A win pays the level's gems as the level-end screen would.
/// It stays idle in a scene that has a screen manager.
/// </summary>
public sealed class LoopWithoutScreens : Component
{
    /// <summary>Presses this soon after the level end are the player still tapping at the bottle.</summary>
    [Designer] public float tapDelay = 0.5f;

    /// <summary>Game seconds after a win before its gems are paid.</summary>
    [Designer] public float rewardDelay = 0.5f;

    private GameManager? manager;
    private IDisposable? subscription;
    private double finishedAt;
    private bool finished;
    private bool wonAtEnd;
    private bool pressedAfterEnd;

    /// <summary>False when a screen manager is in the scene, which then handles level ends.</summary>
    public bool IsActing { get; private set; }

    protected override void Start()
    {
        manager = GameManager.Instance;
        if (HasScreenManager())
        {
            App.Log.Info("[LoopWithoutScreens] A screen manager is in the scene; level ends are left to it.");
            return;
        }
        if (manager is null)
        {
            App.Log.Warning("[LoopWithoutScreens] No game manager in the scene; nothing to drive.");
            return;
        }
        IsActing = true;
        subscription = manager.StateChangeAsObservable().Subscribe(OnStateChange);
    }

    protected override void OnDestroy() => subscription?.Dispose();

    private bool HasScreenManager() =>
        World.FindObjectsOfType<Component>(includeInactive: true).Exists(c => c.GetType().Name == "UIManager");

    private void OnStateChange(GameManager.StateChange change)
    {
        finished = change.newState == GameManager.State.GameFinish;
        if (!finished || manager is null)
            return;
        finishedAt = Time.Time;
        pressedAfterEnd = false;
        manager.SessionGamesPlayed = manager.SessionGamesPlayed + 1;
        wonAtEnd = GamePlayControl.Instance?.IsWon ?? false;
        App.Log.Info(wonAtEnd ? "[LoopWithoutScreens] Level won; tap for the next level." : "[LoopWithoutScreens] Level lost; tap to try again.");
        if (wonAtEnd)
            StartRoutine(PayReward());
    }

    // A level lost stays lost when the tumbling bottle reaches the finish afterwards;
    // a win is undone by a crash right after it.
    private bool StillWon => wonAtEnd && (GamePlayControl.Instance?.IsWon ?? false);

    private IEnumerator PayReward()
    {
        yield return Wait.Seconds(rewardDelay);
        if (manager is not null && StillWon)
            GameData.Instance.AddGems(manager.GemsReward);
    }

    // A tap goes on when it is released, like a button, and after the frame's updates:
    // so neither its press nor its release also reaches the backdrop as a start of play.
    protected override void LateUpdate()
    {
        if (!IsActing || !finished || manager is null)
            return;
        if (Input.PointerDownThisFrame && Time.Time - finishedAt >= tapDelay)
            pressedAfterEnd = true;
        if (!pressedAfterEnd || !Input.PointerUpThisFrame)
            return;
        finished = false;
        if (StillWon)
            manager.LevelNext();
        else
            manager.LevelRestart();
    }
}
