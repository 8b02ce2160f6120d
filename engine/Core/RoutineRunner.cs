/*
 * Keeps a world's started routines in one list and advances them through Step, which Start calls
 * at once and Tick calls later, when a routine's wait is over. Step drives the enumerator on top
 * of the routine's stack until a yield makes it wait or the stack runs empty. LastStepFrame keeps
 * Tick from stepping a routine again in the frame it started. Ended routines stay listed until
 * Tick removes them.
 */
using System.Collections;

namespace Upright.Engine.Core;

/// <summary>Runs the timed routines of one world, once a frame after the frame updates.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> routines = new();

    internal RoutineRunner(World world) => this.world = world;

    public int Count => routines.Count(r => r.IsRunning);

    /// <summary>Starts a routine; its first part runs at once, up to its first yield.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        routines.Add(routine);
        Step(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner)
                r.Stop();
        }
    }

    internal void Tick()
    {
        var time = world.Time;
        // Fixed up front: routines started by a step below land past this count and have already
        // run their first part in Start.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.LastStepFrame == time.FrameCount)
                continue;
            if (r.Waiting is { } wait && !wait.IsDone(time))
                continue;
            r.Waiting = null;
            Step(r);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }

    private void Step(Routine r)
    {
        var time = world.Time;
        r.LastStepFrame = time.FrameCount;
        while (r.IsRunning && r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                world.Log.Exception(e, $"Routine of {r.Owner?.ToString() ?? "world"}");
                r.Stop();
                if (world.RethrowExceptions)
                    throw;
                return;
            }
            // The body may have stopped its own routine, which empties the stack; the Pop below
            // would then throw.
            if (!r.IsRunning)
                return;
            if (!more)
            {
                // The enumerator that yielded this one resumes in the same frame, so finishing a
                // nested one costs no extra frame.
                r.Frames.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Waiting = null;
                    return;
                case IWait w:
                    w.Begin(time);
                    r.Waiting = w;
                    return;
                case Routine other:
                    // Begin is not called here because an Until wait has nothing to prepare.
                    r.Waiting = Wait.Until(() => !other.IsRunning);
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame.
                    return;
            }
        }
        if (r.Frames.Count == 0)
            r.Finish();
    }
}
