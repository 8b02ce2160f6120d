using System.Collections.Concurrent;

namespace Upright.Tools.Soak;

/// <summary>
/// A fixed set of threads that live as long as the session and run its tap searches. The
/// physics keeps scratch buffers per thread, so searches on the shared pool's threads would
/// leave half a megabyte behind while the pool keeps those threads and take it away when it
/// retires them: the soak's memory figure would rise and fall with the pool, not the game.
/// </summary>
public sealed class SearchThreads : TaskScheduler, IDisposable
{
    private readonly BlockingCollection<Task> queue = new();
    private readonly Thread[] threads;

    [ThreadStatic] private static SearchThreads? owner;

    public SearchThreads(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = $"soak search {i + 1}" };
            threads[i].Start();
        }
    }

    public int Count => threads.Length;

    public override int MaximumConcurrencyLevel => threads.Length;

    protected override void QueueTask(Task task) => queue.Add(task);

    // Only the session's own threads run a search's work, whoever waits for it.
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
        ReferenceEquals(owner, this) && TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => queue.ToArray();

    private void Work()
    {
        owner = this;
        foreach (var task in queue.GetConsumingEnumerable())
            TryExecuteTask(task);
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        foreach (var thread in threads)
            thread.Join();
        queue.Dispose();
    }
}
