using Upright.Engine.Ads;
using Upright.Engine.Content;
using Upright.Engine.Hosting;
using Upright.Game;
using Upright.Game.Data;
using Upright.Game.Flow;

namespace Upright.Play;

/// <summary>
/// Finds taps that win a whole level of the game scene: every try boots the game
/// afresh for a new player at that level, with instant ads, and plays through the
/// screens as a player would (the first tap on the menu starts play and jumps).
/// The tries share one content library, so each file is read once.
/// </summary>
public static class LevelAutoplay
{
    public static AutoplayResult Find(int level, string? contentDir = null, AutoplayOptions? options = null) =>
        Find(level, Open(contentDir), options);

    /// <summary>The search on a library already open: callers that search or replay again keep the files read.</summary>
    public static AutoplayResult Find(int level, ContentLibrary content, AutoplayOptions? options = null) =>
        Autoplayer.Find(() => Boot(level, content), Won, Lost, options ?? new AutoplayOptions());

    public static AutoplayRun Replay(int level, IReadOnlyList<int> taps, string? contentDir = null) =>
        Replay(level, taps, Open(contentDir));

    public static AutoplayRun Replay(int level, IReadOnlyList<int> taps, ContentLibrary content) =>
        Autoplayer.Replay(() => Boot(level, content), Won, Lost, taps);

    public static HeadlessHost Boot(int level, string? contentDir = null) => Boot(level, Open(contentDir));

    /// <summary>
    /// A new player's run at <paramref name="level"/>: nothing of the real save is read or written.
    /// <paramref name="adjust"/> may change what the run is booted with (a test's own web-link opener, say).
    /// </summary>
    public static HeadlessHost Boot(int level, ContentLibrary content, Action<BootOptions>? adjust = null)
    {
        var options = new BootOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "upright-autoplay"),
            Content = content,
            PrefsInMemory = true,
            Ads = AdMode.Instant,
            Scene = GameBoot.DefaultScene,
            Seed = 1,
            LogToConsole = false,
            WriteLogFile = false,
        };
        adjust?.Invoke(options);
        return new HeadlessHost(GameBoot.Boot(options, _ => GameData.Instance.CurrentLevel = level));
    }

    public static bool Won(HeadlessHost host) =>
        host.World.Instances.Get<GamePlayControl>() is { CurrentState: GamePlayControl.State.Finish, IsWon: true };

    public static bool Lost(HeadlessHost host) =>
        host.World.Instances.Get<GamePlayControl>() is { CurrentState: GamePlayControl.State.Finish, IsWon: false };

    private static ContentLibrary Open(string? contentDir) => new(ContentLibrary.FindRoot(contentDir));
}
