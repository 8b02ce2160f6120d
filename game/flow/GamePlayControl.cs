using R3;
using Upright.Engine.Audio;
using Upright.Engine.Core;
using Upright.Engine.Flow;
using Upright.Engine.Platform;
using Upright.Game.Bottle;
using Upright.Game.Levels;

namespace Upright.Game.Flow;

/// <summary>
/// One attempt at a level: started by the game manager, it turns backdrop taps into
/// jumps while it runs, feeds the bottle's travelled distance into the shared progress
/// record, and ends as won at the finish or lost at a crash, publishing every change.
/// </summary>
public sealed class GamePlayControl : Component
{
    public enum State
    {
        Idle = 0,
        Start = 1,
        Run = 2,
        Finish = 3,
        Undefined = 4,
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

    [Designer] public BottleControl? bottle;
    [Designer, SoundName] public string levelDoneSound = "level_done";
    [Designer, SoundName] public string levelLoseSound = "level_lose";
    private StateMachine<State> fsm = null!;
    private Subject<StateChange> subjStateChange = null!;
    [Inject] private LevelProgressControl? progressControl = null;

    private BottleControl? crashSource;
    private IDisposable? statusSubscription;

    /// <summary>The current world's GamePlayControl, set while it lives.</summary>
    public static GamePlayControl? Instance => World.InstanceOf<GamePlayControl>();

    /// <summary>Result of the current or last attempt.</summary>
    public bool IsWon { get; private set; }

    public LevelProgressControl? ProgressControl => progressControl;

    /// <summary>The current state; <see cref="State.Idle"/> before the first frame.</summary>
    public State CurrentState => fsm.HasState ? fsm.State : State.Idle;

    protected override void Awake()
    {
        World.Instances.Set(this);
        fsm = StateMachine<State>.Initialise(this);
        subjStateChange = new Subject<StateChange>();
        fsm.Changed += OnStateChanged;
        Time.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        fsm.ChangeState(State.Undefined);
        bottle ??= BottleControl.Instance;
        if (bottle is null)
        {
            World.Log.Error("[GPC] No bottle is set; attempts cannot end or make jumps.");
            return;
        }
        crashSource = bottle;
        bottle.OnBottleCrashed += OnBottleCrashed;
        statusSubscription = bottle.BottleStatusAsObservable().Subscribe(OnBottleStatus);
    }

    protected override void OnDestroy()
    {
        if (crashSource is not null)
            crashSource.OnBottleCrashed -= OnBottleCrashed;
        statusSubscription?.Dispose();
        subjStateChange.Dispose();
        World.Instances.Clear(this);
    }

    public Observable<StateChange> StateChangeAsObservable() => subjStateChange;

    public void RunGame() => fsm.ChangeState(State.Start);

    /// <summary>Ends the attempt in play without a result (the player left the level); backdrop taps jump no more.</summary>
    public void StopGame()
    {
        if (CurrentState is State.Start or State.Run)
            fsm.ChangeState(State.Undefined);
    }

    public void FinishLevel()
    {
        IsWon = true;
        fsm.ChangeState(State.Finish);
    }

    public void Backdrop_PointerDown()
    {
        if (CurrentState == State.Run)
            bottle?.Kick();
    }

    private void OnStateChanged(State s) => subjStateChange.OnNext(new StateChange(fsm.LastState, s));

    private void OnBottleCrashed()
    {
        // Overshooting the finish onto the floor beyond it is still a won level.
        if (CurrentState == State.Finish && IsWon)
            return;
        IsWon = false;
        fsm.ChangeState(State.Finish);
    }

    private void OnBottleStatus(BottleControl.BottleStatus status)
    {
        if (CurrentState == State.Run)
            progressControl?.UpdateDistance(status.travelledDistance);
    }

    private void Start_Enter()
    {
        IsWon = false;
        if (progressControl is null)
            World.Log.Warning("[GPC] No progress record was injected; the level progress is not tracked.");
        progressControl?.Init();
        fsm.ChangeState(State.Run);
    }

    private void Run_Enter() => World.Log.Info("[GPC] Eneering run state...");

    private void Finish_Enter()
    {
        World.Log.Info("[GPC] FInish... isWon:" + (IsWon ? "True" : "False"));
        SoundManager.Instance?.Play(IsWon ? levelDoneSound : levelLoseSound, 1f);
    }
}
