using System.Runtime.ExceptionServices;
using Upright.Engine.Core;

namespace Upright.Engine.Reactive;

/// <summary>
/// A clock that runs on game time: timestamps count the world's scaled time,
/// and timers fire from the frame loop (on the main thread, after the frame
/// updates and routines) in the first frame whose game time reaches them.
/// A time scale of 0.5 makes a one-second timer take two real seconds; a
/// paused game stops every timer. Given to R3, it makes Timer, Interval,
/// Delay, Debounce and the rest count game time.
/// </summary>
public sealed class WorldTimeProvider : TimeProvider, IDisposable
{
    /// <summary>
    /// Timestamps count whole microseconds of game time. Frame deltas are floats, so game time
    /// is off by a few nanoseconds after a while; rounding to the microsecond keeps a timer
    /// from slipping a whole frame for that, and since timers compare the same timestamps
    /// R3 reads, a timer that fires is always seen by R3 as due.
    /// </summary>
    public const long Frequency = 1_000_000;

    /// <summary>
    /// A periodic timer whose period is shorter than a frame fires once per period it
    /// covers, up to this many times a frame; past that it resumes from the current time.
    /// </summary>
    public const int MaxFiresPerFrame = 1000;

    private readonly World world;
    private readonly object gate = new();
    private readonly PriorityQueue<Entry, (long Due, long Serial)> queue = new();
    private readonly List<Entry> deferred = new();
    private long serial;
    private IDisposable? hook;

    public WorldTimeProvider(World world)
    {
        this.world = world;
        hook = world.AddPhaseHandler(FrameSlot.ReactiveTimers, FireDue);
    }

    public override long TimestampFrequency => Frequency;

    /// <summary>Game time in microseconds.</summary>
    public override long GetTimestamp() => (long)Math.Round(world.Time.Time * Frequency);

    /// <summary>Timers that are set to fire.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
                return queue.UnorderedItems.Count(e => e.Element.IsCurrent);
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new GameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Stops firing timers; the ones still set never fire.</summary>
    public void Dispose()
    {
        hook?.Dispose();
        hook = null;
        lock (gate)
            queue.Clear();
    }

    private static long ToTimestamp(TimeSpan span) => (span.Ticks + TicksPerStamp - 1) / TicksPerStamp;

    private const long TicksPerStamp = TimeSpan.TicksPerSecond / Frequency;

    private void Schedule(GameTimer timer, int generation, long due)
    {
        lock (gate)
            queue.Enqueue(new Entry(timer, generation), (due, serial++));
    }

    private void FireDue()
    {
        int frame = world.Time.FrameCount;
        long now = GetTimestamp();
        ExceptionDispatchInfo? first = null;
        while (hook is not null)
        {
            Entry entry;
            long due;
            lock (gate)
            {
                if (!queue.TryPeek(out entry, out var key))
                    break;
                if (!entry.IsCurrent)
                {
                    queue.Dequeue();
                    continue;
                }
                if (key.Due > now)
                    break;
                queue.Dequeue();
                due = key.Due;
            }

            var timer = entry.Timer;
            if (timer.FiredFrame != frame)
            {
                timer.FiredFrame = frame;
                timer.FiresThisFrame = 0;
            }
            if (timer.FiresThisFrame >= MaxFiresPerFrame)
            {
                // A timer that keeps re-arming itself for "now" must not hold the frame; it goes on next frame.
                deferred.Add(entry);
                continue;
            }
            timer.FiresThisFrame++;

            // A periodic timer is re-armed before its callback, so Change or Dispose in the callback win.
            if (timer.Period > 0)
            {
                long next = due + timer.Period;
                if (timer.FiresThisFrame >= MaxFiresPerFrame && next <= now)
                    next = now + timer.Period;
                Schedule(timer, entry.Generation, next);
            }
            else
            {
                timer.Disarm(entry.Generation);
            }

            try
            {
                timer.Callback(timer.State);
            }
            catch (Exception e)
            {
                if (world.RethrowExceptions)
                    first ??= ExceptionDispatchInfo.Capture(e);
                else
                    world.Log.Exception(e, "Game-time timer");
            }
        }

        if (deferred.Count > 0)
        {
            lock (gate)
            {
                foreach (var entry in deferred)
                    queue.Enqueue(entry, (now, serial++));
            }
            deferred.Clear();
        }
        first?.Throw();
    }

    private readonly record struct Entry(GameTimer Timer, int Generation)
    {
        public bool IsCurrent => Timer.IsArmed(Generation);
    }

    private sealed class GameTimer(WorldTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private int generation;
        private bool armed;
        private bool disposed;

        public TimerCallback Callback { get; } = callback;

        public object? State { get; } = state;

        /// <summary>Timestamp units between firings; 0 for a one-shot timer.</summary>
        public long Period { get; private set; }

        public int FiredFrame { get; set; } = -1;

        public int FiresThisFrame { get; set; }

        public bool IsArmed(int g)
        {
            lock (owner.gate)
                return armed && !disposed && generation == g;
        }

        public void Disarm(int g)
        {
            lock (owner.gate)
            {
                if (generation == g)
                    armed = false;
            }
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            Check(dueTime, nameof(dueTime));
            Check(period, nameof(period));
            int g;
            bool arm;
            lock (owner.gate)
            {
                if (disposed)
                    return false;
                g = ++generation;
                // Like the system timers: an infinite due time stops the timer, a zero or infinite period fires once.
                arm = armed = dueTime != Timeout.InfiniteTimeSpan;
                Period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? 0 : Math.Max(1, ToTimestamp(period));
            }
            if (arm)
                owner.Schedule(this, g, owner.GetTimestamp() + ToTimestamp(dueTime));
            return true;
        }

        public void Dispose()
        {
            lock (owner.gate)
            {
                disposed = true;
                armed = false;
                generation++;
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }

        private static void Check(TimeSpan value, string name)
        {
            if (value < TimeSpan.Zero && value != Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(name, value, "A timer's time must be zero or more, or infinite.");
        }
    }
}
