using Upright.Engine.Ads;
using Upright.Engine.Content;
using Upright.Engine.Hosting;
using Upright.Game;
using Upright.Game.Data;
using Upright.Game.Flow;
using Upright.Game.Levels;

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

    /// <summary>
    /// The rooms of <paramref name="level"/> as the level builder places them, start to end:
    /// their object names and where along x each begins and ends (the empty rooms at both ends
    /// left out).
    /// </summary>
    public static List<(string Name, float StartX, float EndX)> RoomsOf(int level, ContentLibrary content)
    {
        var host = Boot(level, content);
        try
        {
            host.Step();
            var builder = host.World.Instances.Get<WorldControl>()
                ?? throw new InvalidOperationException($"The game scene built level {level} without a level builder.");
            return builder.Rooms.Skip(1).SkipLast(1).Select(r => (r.GameObject.Name, r.Transform.Position.X + r.StartPointLocalPos.X, r.EndPointPos.X)).ToList();
        }
        finally
        {
            host.World.Dispose();
        }
    }

    /// <summary>
    /// How many levels the game has: one per regular room of the game scene, then every line
    /// of the random-level catalogue that follows them (later levels repeat the last line).
    /// </summary>
    public static int LevelCount(ContentLibrary content) => Math.Max(RandomLevelsData.Load(content).Count, RegularLevelCount(content));

    /// <summary>The regular levels: the game scene's regular rooms, one level each.</summary>
    public static int RegularLevelCount(ContentLibrary content)
    {
        var host = Boot(0, content);
        try
        {
            return host.World.Instances.Get<WorldControl>()?.roomsTemplates.Count ?? 0;
        }
        finally
        {
            host.World.Dispose();
        }
    }

    private static ContentLibrary Open(string? contentDir) => new(ContentLibrary.FindRoot(contentDir));
}
