using System.Runtime.ExceptionServices;
using R3;
using Upright.Engine.Core;

namespace Upright.Engine.Reactive;

/// <summary>
/// R3's frame source for one world: frame-based operators (EveryUpdate,
/// NextFrame, DelayFrame, ObserveOn a frame provider...) advance with the
/// world's frames and run on the main thread, after the frame updates and
/// routines. Work may be registered from any thread; it always runs in the loop.
/// </summary>
public sealed class WorldFrameProvider : FrameProvider, IDisposable
{
    private readonly World world;
    private readonly object gate = new();
    private readonly List<IFrameRunnerWorkItem> running = new();
    private List<IFrameRunnerWorkItem> incoming = new();
    private List<IFrameRunnerWorkItem> spare = new();
    private IDisposable? hook;
    private bool inFrame;

    public WorldFrameProvider(World world)
    {
        this.world = world;
        hook = world.AddPhaseHandler(FrameSlot.ReactiveFrame, RunFrame);
    }

    /// <summary>Work items still running (registered ones included).</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return running.Count + incoming.Count;
        }
    }

    public override long GetFrameCount() => world.Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (gate)
            incoming.Add(callback);
    }

    /// <summary>Stops driving the work; what is still registered never runs again.</summary>
    public void Dispose()
    {
        hook?.Dispose();
        hook = null;
        lock (gate)
            incoming.Clear();
        // Inside a frame the loop drops the rest itself.
        if (!inFrame)
            running.Clear();
    }

    private void RunFrame()
    {
        // Work registered while this frame's work runs waits for the next frame.
        lock (gate)
        {
            (incoming, spare) = (spare, incoming);
        }
        running.AddRange(spare);
        spare.Clear();

        long frame = GetFrameCount();
        ExceptionDispatchInfo? first = null;
        int kept = 0;
        inFrame = true;
        for (int i = 0; i < running.Count && hook is not null; i++)
        {
            var item = running[i];
            bool more;
            try
            {
                more = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                more = false;
                if (world.RethrowExceptions)
                    first ??= ExceptionDispatchInfo.Capture(e);
                else
                    world.Log.Exception(e, "Reactive frame work");
            }
            if (more)
                running[kept++] = item;
        }
        inFrame = false;
        if (hook is null)
            running.Clear();
        else
            running.RemoveRange(kept, running.Count - kept);
        first?.Throw();
    }
}
