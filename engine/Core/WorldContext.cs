using Upright.Engine.Ads;
using Upright.Engine.Content;
using Upright.Engine.Diagnostics;
using Upright.Engine.Platform;
using Upright.Engine.Storage;

namespace Upright.Engine.Core;

/// <summary>
/// What a host gives the world it boots: the log, the player's store, the content
/// folder, the web-link opener, the wall clock, the ad mode and any services of its
/// own. The window host puts in the real data folder's store and log file; the
/// headless host and tests put in-memory or scratch ones. The world owns its context
/// and disposes it (and whatever the host handed over with <see cref="Own"/>) with itself.
/// </summary>
public sealed class WorldContext : IDisposable
{
    private readonly List<(Type Type, object Service)> services = new();
    private readonly List<IDisposable> owned = new();
    private bool disposed;

    /// <param name="log">The run's log; a fresh in-memory one when null.</param>
    /// <param name="prefs">The player's store; an in-memory one when null.</param>
    /// <param name="content">The content folder, when the run loads content.</param>
    /// <param name="webLink">Opens web addresses; the system's opener when null.</param>
    /// <param name="clock">Wall-clock time; the system clock when null.</param>
    public WorldContext(Log? log = null, PrefsStore? prefs = null, ContentLibrary? content = null, WebLink? webLink = null, TimeProvider? clock = null)
    {
        Log = log ?? new Log();
        Prefs = prefs ?? PrefsStore.InMemory(Log);
        Content = content;
        WebLink = webLink ?? new WebLink(Log);
        Clock = clock ?? TimeProvider.System;
    }

    public Log Log { get; }

    public PrefsStore Prefs { get; }

    public ContentLibrary? Content { get; }

    public WebLink WebLink { get; }

    /// <summary>Wall-clock time: saved dates, backup stamps, time spent in the background.</summary>
    public TimeProvider Clock { get; }

    /// <summary>How the ad service behaves; null leaves it to the ad settings.</summary>
    public AdMode? AdMode { get; set; }

    /// <summary>Host services the world registers when it is created (an audio output, say).</summary>
    public IReadOnlyList<(Type Type, object Service)> Services => services;

    /// <summary>Adds a service for the world to register as <typeparamref name="T"/>.</summary>
    public WorldContext With<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services.Add((typeof(T), service));
        return this;
    }

    /// <summary>Hands <paramref name="resource"/> to the context, to be disposed with it.</summary>
    public T Own<T>(T resource) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(resource);
        owned.Add(resource);
        return resource;
    }

    /// <summary>Disposes what was handed over, newest first, then closes the log's file.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Disposables.DisposeNewestFirst(owned, Log, "Closing the world's context");
        Log.Dispose();
    }
}
