using System.Text.Json;
using Upright.Engine.Core;
using Upright.Engine.Hosting;
using Upright.Engine.Platform;
using Upright.Game;
using Upright.Game.Bottle;
using Upright.Game.Data;
using Upright.Game.Flow;
using Upright.Game.UI;

namespace Upright.Desktop.Hosting;

/// <summary>
/// The game loop with no window: fixed 1/60 s frames, taps from the command line. It plays
/// through the screens as a player would: a tap on the backdrop starts play and jumps, the
/// level-end screen takes a tap to go on, the revive offer's buttons take taps at their place.
/// </summary>
public static class HeadlessRun
{
    public const int DefaultFrames = 600;

    /// <summary>Frames a run that waits for the level end may take at most (a minute of play).</summary>
    public const int DefaultUntilEndFrames = 3600;

    public const int DefaultSeed = 1;

    /// <summary>Exit code of a run that was to stop at the level end and ran out of frames first.</summary>
    public const int NoEndExitCode = 3;

    public static int Run(Options options)
    {
        var (exitCode, report) = Play(options);
        Console.WriteLine(report);
        return exitCode;
    }

    /// <summary>
    /// The run <see cref="Run"/> makes, without printing: its exit code and the JSON line it
    /// prints. <paramref name="adjust"/> may change where the run logs and keeps the player's
    /// data (a replay of many levels at once keeps them in memory), never what it plays.
    /// </summary>
    public static (int ExitCode, string Report) Play(Options options, Action<BootOptions>? adjust = null)
    {
        var boot = ToBoot(options);
        // Scripted runs repeat exactly: without --seed they all share one seed.
        boot.Seed ??= DefaultSeed;
        // A scripted run plays a fresh player unless it was given a data folder to play in.
        boot.PrefsInMemory = !DataFolderClaim.SavesToDisk(options);
        adjust?.Invoke(boot);
        using var world = GameBoot.Boot(boot, _ => StartAtLevel(options));
        var host = new HeadlessHost(world);
        int frames = options.Frames ?? (options.UntilEnd ? DefaultUntilEndFrames : DefaultFrames);
        var landings = new LandingCounter();
        var ends = new LevelEndWatch();
        bool ended = false;
        for (int f = 1; f <= frames; f++)
        {
            if (options.Taps.Contains(f))
            {
                if (options.TapPoints.TryGetValue(f, out var point))
                    host.Tap(point);
                else
                    host.Tap();
            }
            host.Step();
            landings.Observe(f);
            if (ends.Observe() && options.UntilEnd)
            {
                ended = true;
                break;
            }
            if (QuitSignal.Of(world).Requested)
                break;
        }
        return (options.UntilEnd && !ended ? NoEndExitCode : 0, JsonSerializer.Serialize(Report(world, landings, ends)));
    }

    /// <summary>Puts the player on the level asked for with --level, before the scene builds it.</summary>
    public static void StartAtLevel(Options options)
    {
        if (options.Level is not { } level)
            return;
        GameData.Instance.CurrentLevel = level;
        GameData.Instance.Save();
    }

    private static object Report(World world, LandingCounter landings, LevelEndWatch ends)
    {
        var bottle = BottleControl.Instance;
        if (GameManager.Instance is null || UIManager.Instance is null)
        {
            // A scene without the game's flow (a test scene): the bottle's own account.
            return bottle is null
                ? new { frames = world.Time.FrameCount, objects = world.Roots.Count }
                : new
                {
                    frames = world.Time.FrameCount,
                    landings = landings.Count,
                    landedOnFrames = landings.Frames,
                    crashes = landings.Crashes,
                    state = bottle.CurrentState.ToString(),
                    x = Math.Round(bottle.Transform.Position.X, 3),
                };
        }
        var last = ends.Last;
        float progress = last?.Progress ?? UIManager.Instance.ProgressControl?.CurrentProgressNormalized ?? 0f;
        return new
        {
            level = last?.Level ?? GameData.Instance.CurrentLevel,
            result = last is null ? "none" : last.Won ? "won" : "lost",
            frames = world.Time.FrameCount,
            landings = landings.Count,
            progress = Math.Round(progress, 3),
            gems = GameData.Instance.Gems,
            levelsEnded = ends.Count,
            screen = TopScreenName(),
        };
    }

    private static string TopScreenName()
    {
        var ui = UIManager.Instance;
        if (ui?.TopScreen is { IsShown: true } top)
            return top.ScreenType.ToString();
        return ui?.GamePlayHUD is { IsShown: true } ? nameof(EScreenType.GamePlayHUD) : "none";
    }

    public static BootOptions ToBoot(Options options) => new()
    {
        DataDir = options.DataDir,
        ContentDir = options.ContentDir,
        LogFile = options.LogToStandardError ? null : options.LogFile,
        LogToConsole = options.LogToStandardError,
        // A run that plays a new player in memory keeps its log there too, unless told where.
        WriteLogFile = !options.LogToStandardError && (options.LogFile is not null || DataFolderClaim.SavesToDisk(options)),
        Seed = options.Seed,
        Ads = options.EffectiveAds,
        Width = options.Width,
        Height = options.Height,
        Scene = options.Scene ?? GameBoot.DefaultScene,
        Tuning = options.Tuning,
        // A scripted run may tap the social-page bottle; it never starts the machine's browser.
        WebLink = WebLink.LogOnly,
    };
}
