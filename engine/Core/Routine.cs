/*
 * Holds the state of one started routine: RoutineRunner advances the stack of enumerators and sets
 * the wait, and Stop drops both to end it early.
 */
using System.Collections;

namespace Upright.Engine.Core;

/// <summary>A timed routine started by <see cref="Component.StartRoutine"/>; stop it to end it early.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top enumerator is the one being run; those below resume when it finishes.
    /// </summary>
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    internal Component? Owner { get; }

    internal IWait? Waiting { get; set; }

    internal int LastStepFrame { get; set; } = -1;

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        Frames.Clear();
        Waiting = null;
    }

    internal void Finish() => IsRunning = false;
}
