using Upright.Engine.Audio;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Physics;
using Upright.Engine.Platform;
using Upright.Engine.Reactive;
using Upright.Engine.Storage;
using Upright.Engine.Tweening;
using Upright.Game.Bottle;
using Upright.Game.Data;

namespace Upright.Game;

/// <summary>
/// Starts a run of the game: opens the log, the player's store and the content
/// folder into the world's context, creates the world with its engine services and
/// loads the scene. Both hosts (window and headless) boot through here, so they run
/// the same game; the world owns what was opened and closes it when it is disposed.
/// </summary>
public static class GameBoot
{
    public const string DefaultScene = "scenes/game";

    public const string EmptyScene = "scenes/empty";

    /// <summary>Creates the world. <paramref name="installPlatform"/> lets a host add its own services (audio output) before the scene loads.</summary>
    public static World Boot(BootOptions options, Action<World>? installPlatform = null)
    {
        var context = OpenContext(options);
        World world;
        try
        {
            world = new World(context, options.Seed ?? Environment.TickCount);
        }
        catch
        {
            context.Dispose();
            throw;
        }
        try
        {
            world.Screen.SetSize(options.Width, options.Height);
            if (world.Content.TryLoadText(Constants.SettingsName, out var constants))
                Constants.LoadSettings(world, constants);
            ReactiveTime.Install(world);
            PhysicsWorld.Install(world);
            Tweener.Install(world);
            if (options.Tuning)
                world.SetService(new TuningAtStart());
            installPlatform?.Invoke(world);
            var sounds = world.GetService<SoundManager>() ?? new SoundManager(world, null, world.Content.PathOf);
            // Off the main thread while the scene loads and the first frames draw.
            sounds.WarmUp();
            world.LoadScene(world.Content.LoadTemplate(options.Scene));
            return world;
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    /// <summary>
    /// What a run of the game is booted with: the log (and its file in the data folder, unless
    /// the options say otherwise), the player's store (the data folder's, or a new player's in
    /// memory), the content folder, the clock and the ad mode.
    /// </summary>
    public static WorldContext OpenContext(BootOptions options)
    {
        var clock = options.Clock ?? TimeProvider.System;
        var log = new Log { ToConsole = options.LogToConsole, Clock = clock, Capacity = options.LogLinesKept };
        try
        {
            // A run that keeps its store in memory and logs elsewhere never touches the data folder.
            bool usesFolder = !options.PrefsInMemory || (options.WriteLogFile && options.LogFile is null);
            var data = usesFolder ? DataFolder.Resolve(options.DataDir) : null;
            if (options.WriteLogFile)
                log.OpenFile(options.LogFile ?? data!.LogFilePath);
            log.Info(data is null
                ? $"{App.ProductName} starting; a new player in memory, no data folder"
                : $"{App.ProductName} starting; data folder {data.Path}");

            var prefs = data is null || options.PrefsInMemory ? PrefsStore.InMemory(log) : PrefsStore.Open(data.PrefsFilePath, log, clock);
            var content = options.Content ?? new ContentLibrary(ContentLibrary.FindRoot(options.ContentDir));
            CheckContent(content, log);
            return new WorldContext(log, prefs, content, options.WebLink?.Invoke(log), clock) { AdMode = options.Ads };
        }
        catch
        {
            log.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Every content file is checked before anything plays (once per library): a fault stops
    /// the start, naming its file and place. The host prints the first as one line; the log
    /// file keeps them all.
    /// </summary>
    private static void CheckContent(ContentLibrary content, Log log)
    {
        var toConsole = log.ToConsole;
        log.ToConsole = false;
        try
        {
            content.EnsureChecked(log);
        }
        finally
        {
            log.ToConsole = toConsole;
        }
    }
}
