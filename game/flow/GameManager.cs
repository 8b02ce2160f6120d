using System.Collections;
using System.Globalization;
using R3;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Flow;
using Upright.Engine.Platform;
using Upright.Game.Bottle;
using Upright.Game.Camera;
using Upright.Game.Data;
using Upright.Game.Levels;

namespace Upright.Game.Flow;

/// <summary>
/// The top-level controller of a launch: main menu, playing a level, level ended.
/// It builds the level and places the bottle, starts play on a tap, turns the end of
/// an attempt into the level end, and carries out next level, restart and revive.
/// </summary>
public sealed class GameManager : Component
{
    public enum State
    {
        MainMenu = 0,
        GamePlay = 1,
        GameFinish = 2,
    }

    public struct StateChange
    {
        public State oldState;
        public State newState;

        public StateChange(State oldState, State newState)
        {
            this.oldState = oldState;
            this.newState = newState;
        }

        public override readonly string ToString() => $"({oldState}, {newState})";
    }

    /// <summary>Seconds of game time after a loudspeaker sound before the next may play.</summary>
    public const float LoudspeakerCooldown = 10f;

    /// <summary>
    /// Prefs key of a won level whose gems are paid but whose level end the player has not gone
    /// on from (one more than its number; none or 0 when there is none).
    /// </summary>
    public const string WonLevelKey = "level_won_paid";

    [Designer] public GamePlayControl? gamePlay;
    [Designer] public BottleControl? bottle;

    /// <summary>The colourings of the levels' rooms; room blocks read it through <see cref="Instance"/>.</summary>
    [Designer] public LevelColorData? levelColors;
    private StateMachine<State> fsm = null!;
    private Subject<StateChange> subjStateChange = null!;
    [Designer] public WorldControl? world;
    private GameData gameData = null!;
    [Designer, SoundName] public string[] loudspeakerSounds = [];
    private bool loudspeakersEnabled = true;
    private int sessionGamesPlayed;

    private IDisposable? gamePlaySubscription;

    /// <summary>The current world's GameManager, set while it lives.</summary>
    public static GameManager? Instance => World.InstanceOf<GameManager>();

    /// <summary>The revive of the current level attempt has been spent.</summary>
    public bool ReviveUsed { get; private set; }

    public State CurrentState => fsm.State;

    /// <summary>A second chance may be offered: switched on, not spent, and at least three landings since the last placement.</summary>
    public bool NeedRevive =>
        (GameSettings.Instance?.ReviveEnabled ?? true) && !ReviveUsed && bottle is not null && bottle.TotalLanded > 2;

    /// <summary>Gems paid for finishing the current level.</summary>
    public int GemsReward => BaseReward(gameData.CurrentLevel) * Constants.VIP_LEVEL_UP_REWARD_COEF;

    public bool VipModeEnabled => GameData.Instance.VipModeEnabled && (GameSettings.Instance?.VipModeEnabled ?? true);

    /// <summary>Level ends seen this launch. Every write counts one more game played in the saved record.</summary>
    public int SessionGamesPlayed
    {
        get => sessionGamesPlayed;
        set
        {
            sessionGamesPlayed = value;
            gameData.GamesPlayed += 1;
            gameData.Save();
        }
    }

    public static int BaseReward(int level) => level switch
    {
        < 5 => 25,
        < 30 => 50,
        < 60 => 75,
        _ => 100,
    };

    protected override void Awake()
    {
        World.Instances.Set(this);
        fsm = StateMachine<State>.Initialise(this);
        subjStateChange = new Subject<StateChange>();
        fsm.Changed += OnStateChanged;
        gameData = GameData.Instance;
        gamePlay ??= GamePlayControl.Instance;
        if (gamePlay is not null)
            gamePlaySubscription = gamePlay.StateChangeAsObservable().Subscribe(OnGamePlayStateChange);
        else
            World.Log.Error("[GameManager] No gameplay controller is set; a level can never end.");
        ReviveUsed = false;
    }

    protected override void Start()
    {
        bottle ??= BottleControl.Instance;
        world ??= WorldControl.Instance;
        GoOnFromWonLevel();
        fsm.ChangeState(State.MainMenu);
    }

    protected override void OnDestroy()
    {
        gamePlaySubscription?.Dispose();
        subjStateChange.Dispose();
        World.Instances.Clear(this);
    }

    public Observable<StateChange> StateChangeAsObservable() => subjStateChange;

    public void StartGame()
    {
        fsm.ChangeState(State.GamePlay);
        bottle?.Kick();
    }

    public void BackDropClick()
    {
        if (fsm.HasState && fsm.State == State.MainMenu)
            StartGame();
    }

    public void LevelNext()
    {
        ReviveUsed = false;
        ForgetWonLevel();
        IncreaseLevel();
        StartLevel();
        GoMainMenu();
    }

    public void LevelRestart()
    {
        ReviveUsed = false;
        world?.RestartLevel();
        PlaceBottle();
        GoMainMenu();
    }

    public void LevelRevive()
    {
        ReviveUsed = true;
        if (world is not null)
        {
            world.ReviveLevel();
            bottle?.ReviveAtPosition(world.LastCheckpoint);
        }
        CameraFollow.Instance?.Align();
        fsm.ChangeState(State.GamePlay);
    }

    public void GoMainMenu() => fsm.ChangeState(State.MainMenu);

    /// <summary>
    /// Gives up the attempt in play (the pause card's Main menu): the attempt stops without a
    /// result, no game is counted, and the player is back in the menu of the same level.
    /// </summary>
    public void LeaveLevel()
    {
        if (!fsm.HasState || fsm.State != State.GamePlay)
            return;
        World.Log.Info("[GameManager] Level left for the main menu");
        ReviveUsed = false;
        gamePlay?.StopGame();
        FlowSeams.AdTimer?.StopTimer();
        GoMainMenu();
    }

    public void StartLevel()
    {
        ReviveUsed = false;
        world?.SetupScene();
        PlaceBottle();
    }

    /// <summary>
    /// A won level's gems were paid as its level end opened: until the player goes on from it,
    /// the win is kept, so a game closed on that screen opens on the next level.
    /// </summary>
    public void KeepWonLevel()
    {
        World.Prefs.SetInt(WonLevelKey, gameData.CurrentLevel + 1);
        World.Prefs.Save();
    }

    // The last launch ended on a won level's end: go on from it as the player would have.
    private void GoOnFromWonLevel()
    {
        int won = World.Prefs.GetInt(WonLevelKey) - 1;
        if (won < 0)
            return;
        if (won == gameData.CurrentLevel)
        {
            World.Log.Info($"[GameManager] Level {won} was won and paid last time: going on to the next");
            IncreaseLevel();
        }
        ForgetWonLevel();
    }

    private void ForgetWonLevel()
    {
        if (!World.Prefs.HasKey(WonLevelKey))
            return;
        World.Prefs.DeleteKey(WonLevelKey);
        World.Prefs.Save();
    }

    public void IncreaseLevel()
    {
        int count = WorldControl.Instance?.RandomLevelsCount ?? 0;
        if (gameData.CurrentLevel < count - 1)
        {
            gameData.CurrentLevel++;
            gameData.Save();
        }
    }

    public void DecreaseLevel()
    {
        if (gameData.CurrentLevel >= 1)
        {
            gameData.CurrentLevel--;
            gameData.Save();
        }
    }

    public void PlayLoudspeaker()
    {
        if (!loudspeakersEnabled || loudspeakerSounds.Length == 0)
            return;
        int index = World.Random.Range(0, loudspeakerSounds.Length);
        SoundManager.Instance?.Play(loudspeakerSounds[index], 1f);
        loudspeakersEnabled = false;
        StartRoutine(EnableLoudspekaers());
    }

    private IEnumerator EnableLoudspekaers()
    {
        yield return Wait.Seconds(LoudspeakerCooldown);
        loudspeakersEnabled = true;
    }

    private void PlaceBottle()
    {
        if (world is not null)
            bottle?.SpawnAtPosition(world.LastCheckpoint);
        CameraFollow.Instance?.Align();
    }

    private void OnStateChanged(State s)
    {
        World.Log.Info("[GameManagerFSM] OnChange: " + s);
        subjStateChange.OnNext(new StateChange(fsm.LastState, s));
    }

    private void OnGamePlayStateChange(GamePlayControl.StateChange change)
    {
        if (change.newState == GamePlayControl.State.Finish)
            fsm.ChangeState(State.GameFinish);
    }

    private void MainMenu_Enter()
    {
        World.Log.Warning("Current time scale = " + Time.TimeScale.ToString(CultureInfo.InvariantCulture));
        StartLevel();
    }

    private void GamePlay_Enter()
    {
        World.Log.Info("GamePlay_Enter...");
        gamePlay?.RunGame();
        FlowSeams.AdTimer?.StartTimer();
        FlowSeams.Title?.Hide();
    }

    private void GameFinish_Enter() => FlowSeams.AdTimer?.StopTimer();
}
