using R3;
using Upright.Engine.Core;

namespace Upright.Engine.Reactive;

/// <summary>
/// Puts R3 on the world's clock: the world's time provider counts game time and its frame
/// provider steps with the world's frames, so timers, delays and frame operators given them
/// run on the main thread inside the frame loop. Code passes them explicitly
/// (<c>Observable.Timer(due, world.Service&lt;TimeProvider&gt;())</c>); R3's process-wide
/// default providers are never touched, so worlds side by side keep their own clocks.
/// </summary>
/// <remarks>
/// R3 has one handler per process for errors it cannot hand to a subscriber. The one
/// installed here gives each error to the log of the world that is current when it happens
/// (the one whose frame is running), and to R3's own handler when no world is.
/// </remarks>
public sealed class ReactiveTime : IDisposable
{
    private static readonly object handlerGate = new();
    private static bool handlerInstalled;
    private bool disposed;

    private ReactiveTime(World world)
    {
        World = world;
        TimeProvider = new WorldTimeProvider(world);
        FrameProvider = new WorldFrameProvider(world);
        InstallErrorHandler();
    }

    public World World { get; }

    public WorldTimeProvider TimeProvider { get; }

    public WorldFrameProvider FrameProvider { get; }

    /// <summary>
    /// Creates the world's time and frame providers and registers them (and this) as world
    /// services: <see cref="System.TimeProvider"/> and <see cref="R3.FrameProvider"/> are the ones to pass to R3.
    /// </summary>
    public static ReactiveTime Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetService<ReactiveTime>() is { disposed: false } existing)
            return existing;
        var installed = new ReactiveTime(world);
        world.SetService(installed);
        world.SetService(installed.TimeProvider);
        world.SetService<TimeProvider>(installed.TimeProvider);
        world.SetService(installed.FrameProvider);
        world.SetService<FrameProvider>(installed.FrameProvider);
        return installed;
    }

    /// <summary>Stops both providers: timers still set never fire, frame work never runs again.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        TimeProvider.Dispose();
        FrameProvider.Dispose();
    }

    private static void InstallErrorHandler()
    {
        lock (handlerGate)
        {
            if (handlerInstalled)
                return;
            handlerInstalled = true;
            var fallback = ObservableSystem.GetUnhandledExceptionHandler();
            ObservableSystem.RegisterUnhandledExceptionHandler(e =>
            {
                if (World.Current is { IsDisposed: false } world)
                    world.Log.Exception(e, "Unhandled error in a reactive stream");
                else
                    fallback(e);
            });
        }
    }
}
