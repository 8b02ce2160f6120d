using Upright.Engine.Audio;
using Upright.Engine.Content;
using Upright.Engine.Core;
using Upright.Engine.Diagnostics;
using Upright.Engine.Hosting;
using Upright.Engine.Physics;
using Upright.Engine.Reactive;
using Upright.Engine.Tweening;

namespace Upright.Play;

/// <summary>
/// Headless worlds for play tests, made many times over in one process: the same engine
/// services as a game run, silent sound, a new player's store in memory and one shared
/// content library, so a search that boots thousands of runs reads each file once.
/// </summary>
public static class PlaytestWorld
{
    /// <summary>The seed every play-test world starts from, so the same taps repeat exactly.</summary>
    public const int Seed = 1;

    /// <summary>
    /// A world with an empty scene, then <paramref name="build"/> to fill it (it runs outside
    /// any frame, so what it makes is awake before the first frame).
    /// </summary>
    public static HeadlessHost Boot(ContentLibrary content, Action<World> build, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(build);
        log ??= new Log { ToConsole = false };
        var world = new World(new WorldContext(log, content: content), Seed) { RethrowExceptions = true };
        ReactiveTime.Install(world);
        PhysicsWorld.Install(world);
        Tweener.Install(world);
        world.SetService(new SoundManager(world, null, content.PathOf));
        world.LoadScene(new GameObject("Playtest"));
        build(world);
        return new HeadlessHost(world);
    }

    /// <summary>Ends the run's world: every object destroyed, its physics and the rest freed.</summary>
    public static void Teardown(HeadlessHost host) => host.World.Dispose();
}
