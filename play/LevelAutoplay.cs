using Upright.Engine.Ads;
using Upright.Engine.Hosting;
using Upright.Engine.Platform;
using Upright.Engine.Storage;
using Upright.Game;
using Upright.Game.Data;
using Upright.Game.Flow;

namespace Upright.Play;

/// <summary>
/// Finds taps that win a whole level of the game scene: every try boots the game
/// afresh for a new player at that level, with instant ads, and plays through the
/// screens as a player would (the first tap on the menu starts play and jumps).
/// </summary>
public static class LevelAutoplay
{
    public static AutoplayResult Find(int level, string? contentDir = null, AutoplayOptions? options = null) =>
        Autoplayer.Find(() => Boot(level, contentDir), Won, Lost, options ?? new AutoplayOptions());

    public static AutoplayRun Replay(int level, IReadOnlyList<int> taps, string? contentDir = null) =>
        Autoplayer.Replay(() => Boot(level, contentDir), Won, Lost, taps);

    public static HeadlessHost Boot(int level, string? contentDir = null)
    {
        AdService.ModeOverride = AdMode.Instant;
        var world = GameBoot.Boot(
            new BootOptions
            {
                DataDir = Path.Combine(Path.GetTempPath(), "upright-autoplay"),
                ContentDir = contentDir,
                Scene = GameBoot.DefaultScene,
                Seed = 1,
                LogToConsole = false,
                WriteLogFile = false,
            },
            w =>
            {
                // A new player every try: nothing of the real save is read or written.
                App.Prefs = PrefsStore.InMemory(w.Log);
                GameData.ForgetInstance();
                GameData.Instance.CurrentLevel = level;
            });
        return new HeadlessHost(world);
    }

    public static bool Won(HeadlessHost host) =>
        GamePlayControl.Instance is { CurrentState: GamePlayControl.State.Finish, IsWon: true };

    public static bool Lost(HeadlessHost host) =>
        GamePlayControl.Instance is { CurrentState: GamePlayControl.State.Finish, IsWon: false };
}
