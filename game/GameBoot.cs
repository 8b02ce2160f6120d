using Upright.Engine.Audio;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Physics;
using Upright.Engine.Platform;
using Upright.Engine.Tweening;
using Upright.Game.Bottle;
using Upright.Game.Data;
using Upright.Engine.Reactive;
using Upright.Engine.Storage;

namespace Upright.Game;

/// <summary>
/// Starts a run of the game: opens the log, the player's store and the content
/// folder, creates the world with its engine services and loads the scene.
/// Both hosts (window and headless) boot through here, so they run the same game.
/// </summary>
public static class GameBoot
{
    public const string DefaultScene = "scenes/game";

    public const string EmptyScene = "scenes/empty";

    /// <summary>Creates the world. <paramref name="installPlatform"/> lets a host add its own services (audio output) before the scene loads.</summary>
    public static World Boot(BootOptions options, Action<World>? installPlatform = null)
    {
        var log = new Log { ToConsole = options.LogToConsole };
        App.Log = log;

        var data = DataFolder.Resolve(options.DataDir);
        if (options.WriteLogFile)
            log.OpenFile(options.LogFile ?? data.LogFilePath);
        log.Info($"{App.ProductName} starting; data folder {data.Path}");

        App.Prefs = PrefsStore.Open(data.PrefsFilePath, log);
        // The saved record is read again from the store just opened.
        GameData.ForgetInstance();

        // Templates never change once loaded, so a later run in the same process keeps the loaded library.
        var root = Path.GetFullPath(ContentLibrary.FindRoot(options.ContentDir));
        var content = App.Content is { } loaded && loaded.Root == root ? loaded : new ContentLibrary(root);
        ContentLibrary.RegisterAssembly(typeof(GameBoot).Assembly);
        App.Content = content;
        if (content.TryLoadText("data/Constants", out var constants))
            Constants.LoadSettings(constants);

        var world = new World(log, options.Seed ?? Environment.TickCount);
        world.Screen.SetSize(options.Width, options.Height);
        world.SetService(content);
        ReactiveTime.Install(world);
        PhysicsWorld.Install(world);
        Tweener.Install(world);
        if (options.Tuning)
            world.SetService(new TuningAtStart());
        installPlatform?.Invoke(world);
        if (world.GetService<SoundManager>() is null)
            world.SetService(new SoundManager(world, null, content.PathOf));

        world.LoadScene(content.LoadTemplate(options.Scene));
        return world;
    }
}
