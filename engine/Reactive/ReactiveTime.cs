using R3;
using Upright.Engine.Core;

namespace Upright.Engine.Reactive;

/// <summary>
/// Puts R3 on the world's clock: its default time provider counts game time
/// and its default frame provider steps with the world's frames, so timers,
/// delays and frame operators run on the main thread inside the frame loop.
/// Errors R3 cannot hand to a subscriber go to the world's log.
/// R3's defaults are process-wide: the world installed last owns them, and
/// disposing its <see cref="ReactiveTime"/> gives back the previous ones.
/// </summary>
public sealed class ReactiveTime : IDisposable
{
    /// <summary>Timers fire early in the after-update phase, before tweens and other after-update systems.</summary>
    public const int TimerPhaseOrder = -1000;

    /// <summary>Frame work runs right after the timers, so work a timer schedules for the frame runs that frame.</summary>
    public const int FramePhaseOrder = TimerPhaseOrder + 1;

    private readonly TimeProvider previousTimeProvider;
    private readonly FrameProvider previousFrameProvider;
    private readonly Action<Exception> previousHandler;
    private readonly Action<Exception> handler;
    private bool disposed;

    private ReactiveTime(World world)
    {
        World = world;
        TimeProvider = new WorldTimeProvider(world);
        FrameProvider = new WorldFrameProvider(world);
        handler = e => world.Log.Exception(e, "Unhandled error in a reactive stream");

        previousTimeProvider = ObservableSystem.DefaultTimeProvider;
        previousFrameProvider = ObservableSystem.DefaultFrameProvider;
        previousHandler = ObservableSystem.GetUnhandledExceptionHandler();
        ObservableSystem.DefaultTimeProvider = TimeProvider;
        ObservableSystem.DefaultFrameProvider = FrameProvider;
        ObservableSystem.RegisterUnhandledExceptionHandler(handler);
    }

    public World World { get; }

    public WorldTimeProvider TimeProvider { get; }

    public WorldFrameProvider FrameProvider { get; }

    /// <summary>
    /// Creates the world's time and frame providers, registers them (and this) as world
    /// services, and makes them R3's defaults.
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

    /// <summary>Stops the providers and, if they are still R3's defaults, restores the ones from before.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        TimeProvider.Dispose();
        FrameProvider.Dispose();
        if (ReferenceEquals(ObservableSystem.DefaultTimeProvider, TimeProvider))
            ObservableSystem.DefaultTimeProvider = previousTimeProvider;
        if (ReferenceEquals(ObservableSystem.DefaultFrameProvider, FrameProvider))
            ObservableSystem.DefaultFrameProvider = previousFrameProvider;
        if (ReferenceEquals(ObservableSystem.GetUnhandledExceptionHandler(), handler))
            ObservableSystem.RegisterUnhandledExceptionHandler(previousHandler);
    }
}
