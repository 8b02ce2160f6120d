using System.Diagnostics;
using Upright.Engine.Audio;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Hosting;
using Upright.Engine.UI;
using Upright.Game.Data;
using Upright.Game.Flow;
using Upright.Game.UI;
using Upright.Play;

namespace Upright.Tools.Soak;

/// <summary>
/// One long headless session of the game, as a player would play it: level after level in
/// the same world, with the autoplayer's winning taps (found once per level in throwaway
/// runs), and in turn a deliberate loss, a loss that is revived by a rewarded video, and a
/// visit to the shop (a gift video, a page turned, a random unlock when gems allow). Each
/// frame of the session is timed; what the log calls an exception is counted.
/// </summary>
public sealed class SoakSession : IDisposable
{
    /// <summary>Frames an attempt may take before it is given up as stuck.</summary>
    private const int MaxAttemptFrames = 60 * 60;

    /// <summary>Frames between the taps of a careless player.</summary>
    private const int LossTapEvery = 23;

    /// <summary>Winning tries in a row that may miss one level before the session moves past it.</summary>
    public const int MissesBeforeSkip = 3;

    private readonly ContentLibrary content;
    // What the session keeps of each level's search: its winning taps and the frame of the
    // landing the revive turn crashes after. Kept small, since it is weighed with the game.
    private readonly Dictionary<int, int[]> winningTaps = new();
    private readonly Dictionary<int, int> thirdLandings = new();
    private readonly Stopwatch frameClock = new();
    private readonly SearchThreads searchThreads = new(Environment.ProcessorCount);
    private int turn;
    private int missedLevel = -1;
    private int misses;

    public SoakSession(ContentLibrary content)
    {
        this.content = content;
        Host = LevelAutoplay.Boot(0, content, o => o.LogToConsole = false);
        Host.World.Log.Written += e =>
        {
            if (e.Level == LogLevel.Exception)
            {
                Exceptions++;
                LastException = e.Message;
            }
        };
        Step(1);
    }

    public HeadlessHost Host { get; }

    public int Exceptions { get; private set; }

    public string? LastException { get; private set; }

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    public int Revives { get; private set; }

    public int ShopVisits { get; private set; }

    /// <summary>Attempts given up from the pause screen (the bottle came to rest short of the finish).</summary>
    public int Left { get; private set; }

    public int Unlocks { get; private set; }

    /// <summary>Levels moved past after <see cref="MissesBeforeSkip"/> missed winning tries.</summary>
    public int Skipped { get; private set; }

    /// <summary>The cost of the session's frames since the last <see cref="TakeFrameCost"/>.</summary>
    public FrameCost FrameCost { get; } = new();

    /// <summary>The frames' figures since the last call: frames, p50, p95 and the slowest, in milliseconds; then starts again.</summary>
    public (long Frames, double P50, double P95, double Max) TakeFrameCost()
    {
        var figures = (FrameCost.Frames, FrameCost.Percentile(0.5), FrameCost.Percentile(0.95), FrameCost.MaxMs);
        FrameCost.Clear();
        return figures;
    }

    private World World => Host.World;

    private GameManager Manager => World.Instances.Get<GameManager>() ?? throw new InvalidOperationException("The session has no GameManager.");

    private UIManager UI => World.Instances.Get<UIManager>() ?? throw new InvalidOperationException("The session has no UIManager.");

    private GameData Data => World.Instances.Get<GameData>() ?? throw new InvalidOperationException("The session has no saved game.");

    public int Level => Data.CurrentLevel;

    /// <summary>Plays one turn from the menu: mostly a win, and in turn a loss, a revive and a shop visit.</summary>
    public void PlayTurn()
    {
        turn++;
        long frames = FrameCost.Frames;
        int level = Level, wins = Wins, losses = Losses, revives = Revives, left = Left;
        string plan;
        if (turn % 10 == 0)
            VisitShop();
        if (turn % 7 == 0)
            (plan, _) = ("revive", PlayRevive());
        else if (turn % 5 == 0)
            (plan, _) = ("loss", PlayLoss());
        else
            (plan, _) = ("win", PlayWin());
        if (Trace is null)
            return;
        var heard = SoundNamesHeard();
        var firstHeard = heard.Except(heardBefore).Order(StringComparer.Ordinal).ToList();
        heardBefore = heard;
        Trace($"turn {turn}: level {level} {plan}: {(Wins > wins ? "won" : Losses > losses ? "lost" : Left > left ? "left from the pause screen" : "no end")}{(Revives > revives ? ", revived" : "")}, {FrameCost.Frames - frames} frames, state {Manager.CurrentState}, top {UI.TopScreen?.GetType().Name}" +
            (firstHeard.Count > 0 ? $"; first heard: {string.Join(", ", firstHeard)}" : ""));
    }

    /// <summary>Hears a line about every turn, when set.</summary>
    public Action<string>? Trace { get; set; }

    private bool PlayWin()
    {
        int level = Level, wins = Wins;
        var taps = TapsFor(level);
        var ended = PlayAttempt(taps, extra: []);
        FinishAttempt(ended);
        if (Wins == wins)
            MissedWin(level);
        return ended;
    }

    /// <summary>
    /// The winning taps come from a fresh run of the level, and props placed and driven by the
    /// world's random numbers can stand elsewhere in this long session, so a level can refuse
    /// them every time. After a few misses the session goes on to the next level as the
    /// designer's level step does; otherwise the rest of the soak would replay one level and
    /// never meet the rooms of the later ones.
    /// </summary>
    private void MissedWin(int level)
    {
        misses = level == missedLevel ? misses + 1 : 1;
        missedLevel = level;
        if (misses < MissesBeforeSkip || Manager.CurrentState != GameManager.State.MainMenu || Level != level)
            return;
        Manager.IncreaseLevel();
        if (Level == level)
            return;
        Manager.StartLevel();
        Step(30);
        Skipped++;
        misses = 0;
        Trace?.Invoke($"level {level}: moved past after {MissesBeforeSkip} missed winning tries");
    }

    /// <summary>Starts the level, then jumps on regardless of where the bottle stands, until it misses and crashes.</summary>
    private bool PlayLoss()
    {
        var taps = TapsFor(Level);
        var ended = PlayAttempt(Enumerable.Range(0, 40).Select(i => taps[0] + i * LossTapEvery).ToList(), extra: []);
        FinishAttempt(ended);
        return ended;
    }

    /// <summary>Plays the winning taps to the third landing, crashes, takes the revive video, crashes again.</summary>
    private bool PlayRevive()
    {
        var taps = TapsFor(Level);
        // The winning run's landings after the first settle at the start say which taps make three.
        int third = thirdLandings.TryGetValue(Level, out var landed) ? landed : taps.Take(4).Last();
        var opening = taps.Where(t => t < third).DefaultIfEmpty(taps[0]).ToList();
        int last = Math.Max(third, opening[^1]);
        var crash = CrashAfter(Level, opening, last);
        if (!PlayAttempt([.. opening, .. crash], extra: []))
        {
            FinishAttempt(false);
            return false;
        }
        if (UI.TopScreen is SecondChanceScreen { IsShown: true })
        {
            Step(30);
            if (TapButton("OnSecondChanceClick"))
            {
                Step(5);
                if (Manager.CurrentState == GameManager.State.GamePlay)
                {
                    Revives++;
                    // Resumed without a jump: play on carelessly to end the attempt.
                    for (int i = 0; i < 40; i++)
                    {
                        Step(LossTapEvery);
                        if (Manager.CurrentState != GameManager.State.GamePlay)
                            break;
                        Host.Tap();
                    }
                    WaitFor(() => Manager.CurrentState == GameManager.State.GameFinish, MaxAttemptFrames);
                }
            }
        }
        bool ended = Manager.CurrentState == GameManager.State.GameFinish;
        FinishAttempt(ended);
        return ended;
    }

    /// <summary>
    /// Runs <paramref name="measure"/> with the reference level (level 0) built in place of the
    /// session's own, then builds the session's level again. Levels grow longer as a player
    /// goes on, so memory is compared in the same scene every time: what is left is what the
    /// session itself piled up. At the menu only; elsewhere it measures where it is.
    /// </summary>
    public T AtReferenceLevel<T>(Func<T> measure)
    {
        Step(1);
        if (Manager.CurrentState != GameManager.State.MainMenu)
            return measure();
        int level = Data.CurrentLevel;
        Data.CurrentLevel = ReferenceLevel;
        Manager.StartLevel();
        Step(30);
        var result = measure();
        Data.CurrentLevel = level;
        Manager.StartLevel();
        Step(30);
        return result;
    }

    /// <summary>The level memory is measured on.</summary>
    public const int ReferenceLevel = 0;

    /// <summary>From the menu: the shop, a gift video, a page turned, a random unlock when gems allow, and back.</summary>
    private void VisitShop()
    {
        if (!TapButton("OnShopBtnClick"))
            return;
        Step(40);
        if (UI.TopScreen is not { } shop || shop.ScreenType != EScreenType.ShopScreen)
            return;
        ShopVisits++;
        TapButton("OnGiftAdsBtnClick");
        Step(40);
        TapButton("TurnPage");
        Step(40);
        int gems = Data.Gems;
        if (TapButton("OnUnlockRandomBtnClick"))
        {
            Step(120);
            if (Data.Gems < gems)
                Unlocks++;
        }
        TapButton("OnCloseBtnClick");
        Step(60);
    }

    /// <summary>
    /// Plays taps counted as the autoplayer counts them (from the boot of a fresh run, whose
    /// first frame opens the menu), from the frame this menu opened. True once the level ended.
    /// </summary>
    private bool PlayAttempt(IReadOnlyList<int> taps, IReadOnlyList<int> extra)
    {
        if (Manager.CurrentState != GameManager.State.MainMenu)
            return false;
        int frame = 1;
        foreach (var tap in taps.Concat(extra).Order())
        {
            Step(tap - frame);
            frame = tap;
            // A tap after the end would land on the screen the end opened.
            if (Manager.CurrentState == GameManager.State.GameFinish)
                break;
            Host.Tap();
        }
        return WaitFor(() => Manager.CurrentState == GameManager.State.GameFinish, MaxAttemptFrames);
    }

    /// <summary>Waits for the level-end screen, taps it when it takes taps, and waits for the menu of the next attempt.</summary>
    private void FinishAttempt(bool ended)
    {
        if (!ended && Manager.CurrentState == GameManager.State.GamePlay)
        {
            // A stuck attempt (the bottle resting short of the finish) is left as a player would: pause, main menu.
            Host.PressKey(Key.Escape);
            Step(30);
            if (TapButton("OnMainMenuClick"))
            {
                Left++;
                WaitFor(() => Manager.CurrentState == GameManager.State.MainMenu, 600);
                Step(30);
                return;
            }
        }
        if (UI.TopScreen is SecondChanceScreen { IsShown: true })
        {
            Step(30);
            TapButton("OnNoThanksBtnClick");
        }
        if (!WaitFor(() => UI.TopScreen is GameOverUI { IsShown: true }, 600))
            return;
        bool won = ((GameOverUI)UI.TopScreen!).WinStatus;
        Step(45);
        Host.Tap();
        Step(1);
        WaitFor(() => Manager.CurrentState == GameManager.State.MainMenu, 600);
        if (won)
            Wins++;
        else
            Losses++;
    }

    /// <summary>
    /// Careless taps after <paramref name="last"/> that end the attempt in a crash, as a fresh run
    /// of the level shows: props can carry a careless bottle to the finish, so a few beats are tried.
    /// </summary>
    private int[] CrashAfter(int level, List<int> opening, int last)
    {
        int[] Careless(int wait, int every) => Enumerable.Range(1, 40).Select(i => last + wait + i * every).ToArray();
        foreach (var wait in new[] { 60, 5, 25, 100 })
        {
            foreach (var every in new[] { LossTapEvery, 11, 31 })
            {
                var crash = Careless(wait, every);
                var run = Autoplayer.Replay(() => LevelAutoplay.Boot(level, content), LevelAutoplay.Won, LevelAutoplay.Lost, [.. opening, .. crash]);
                if (run.Outcome == AutoplayOutcome.Lost)
                    return crash;
            }
        }
        return Careless(60, LossTapEvery);
    }

    private int[] TapsFor(int level)
    {
        if (winningTaps.TryGetValue(level, out var known))
            return known;
        var result = Autoplayer.Find(() => LevelAutoplay.Boot(level, content), LevelAutoplay.Won, LevelAutoplay.Lost,
            new AutoplayOptions { Threads = searchThreads.Count, Scheduler = searchThreads });
        // A level the search cannot win is still played: its best try ends in a loss.
        int[] taps = result.TapFrames.Count > 0 ? [.. result.TapFrames] : [21];
        winningTaps[level] = taps;
        if (result.Landings.Count > 3)
            thirdLandings[level] = result.Landings[3].Frame;
        return taps;
    }

    private HashSet<string> heardBefore = new(StringComparer.Ordinal);

    private HashSet<string> SoundNamesHeard() =>
        World.GetService<SoundManager>()?.Backend is SilentBackend silent ? silent.LoadedClips.Select(c => c.Name).ToHashSet(StringComparer.Ordinal) : [];

    /// <summary>The sounds this session's world has played so far (each is prepared at its first play), and their samples' size in bytes.</summary>
    public (int Count, long Bytes) SoundsHeard()
    {
        if (World.GetService<SoundManager>()?.Backend is not SilentBackend silent)
            return (0, 0);
        return (silent.LoadedClips.Count, silent.LoadedClips.Sum(c => (long)c.Samples.Length * sizeof(short)));
    }

    /// <summary>Taps the centre of the shown button whose click calls <paramref name="method"/>.</summary>
    private bool TapButton(string method)
    {
        foreach (var button in World.FindObjectsOfType<UIButton>())
        {
            if (!button.GameObject.ActiveInHierarchy || !button.onClick.Any(b => b.method == method))
                continue;
            if (button.GetComponent<UIRect>() is not { } rect)
                continue;
            Host.Tap(rect.ScreenCenter);
            Step(1);
            return true;
        }
        return false;
    }

    private bool WaitFor(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step(1);
        }
        return condition();
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            frameClock.Restart();
            Host.Step();
            FrameCost.Add(frameClock.Elapsed.TotalMilliseconds);
        }
    }

    public void Dispose()
    {
        World.Dispose();
        searchThreads.Dispose();
    }
}
