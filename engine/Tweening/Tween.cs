using Upright.Engine.Core;

namespace Upright.Engine.Tweening;

/// <summary>
/// A running animation: a value tween or a sequence. A tween plays from its
/// creation on, after its delay, for <see cref="Loops"/> passes of
/// <see cref="Duration"/> seconds each, and is removed from its
/// <see cref="Tweener"/> when it completes or is killed.
/// <para>
/// Timing: in the frame it is created (or restarted) a tween is set to its
/// start and does not advance; after that it advances by the frame time of every
/// frame (game time, or real time with <c>SetUpdate(true)</c>). Time left over
/// when a pass ends carries into the next pass, so long runs keep their beat.
/// </para>
/// </summary>
public abstract partial class Tween
{
    // Positions this close to a pass boundary count as on it: frame times are
    // floats, and sixty of them rarely add up to exactly one second.
    private const double Snap = 1e-5;

    internal Tweener? tweener;
    internal Sequence? parent;
    internal bool inList;
    internal int holdFrame = -1;

    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal EaseCurve? curve;
    internal bool useRealTime;

    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onComplete;

    internal bool paused;
    internal bool pausedByAll;

    private object? target;
    private GameObject? targetObject;
    private Component? targetComponent;

    private double position;
    private bool begun;
    private bool completed;
    private bool killed;

    private protected Tween(Ease defaultEase) => ease = defaultEase;

    /// <summary>What the tween animates, for <see cref="Tweener.KillAll(object, bool)"/>; a destroyed object or component stops it.</summary>
    public object? Target => target;

    /// <summary>Length of one pass in seconds.</summary>
    public abstract float Duration { get; }

    public float Delay => delay;

    /// <summary>Number of passes; -1 is endless.</summary>
    public int Loops => loops;

    public LoopType LoopType => loopType;

    public Ease Ease => ease;

    public EaseCurve? Curve => curve;

    public bool UsesRealTime => useRealTime;

    /// <summary>Delay plus every pass; infinite for an endless tween.</summary>
    public double TotalDuration
    {
        get
        {
            int n = EffectiveLoops;
            return n < 0 ? double.PositiveInfinity : delay + (double)PassLength * n;
        }
    }

    /// <summary>Seconds played, delay included.</summary>
    public double Elapsed => position;

    /// <summary>Passes finished so far.</summary>
    public int CompletedLoops => PassesDone(position);

    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive => !killed && !completed;

    public bool IsComplete => completed;

    public bool IsKilled => killed;

    /// <summary>Active and advancing: not paused (alone or by <see cref="Tweener.PauseAll"/>); a tween in a sequence plays with its sequence.</summary>
    public bool IsPlaying => IsActive && (parent is null ? !paused && !pausedByAll : parent.IsPlaying);

    /// <summary>Part of a <see cref="Sequence"/>, which drives it.</summary>
    public bool IsInSequence => parent is not null;

    /// <summary>True once the delay has run out and the tween has set its start.</summary>
    public bool HasStarted => begun;

    private protected double PassLength => Math.Max(0.0, Duration);

    // An endless tween of zero length would complete passes forever within one frame.
    internal int EffectiveLoops => loops < 0 && PassLength <= 0 ? 1 : loops;

    // Controls.

    /// <summary>Stops advancing; the value stays where it is.</summary>
    public void Pause()
    {
        if (parent is null && IsActive)
            paused = true;
    }

    /// <summary>Continues a paused tween, also one paused by <see cref="Tweener.PauseAll"/>.</summary>
    public void Play()
    {
        if (parent is not null || !IsActive)
            return;
        if (paused || pausedByAll)
            Hold();
        paused = false;
        pausedByAll = false;
    }

    /// <summary>Plays again from the start (delay included); a completed tween goes back into its tweener.</summary>
    public void Restart()
    {
        if (killed || parent is not null)
            return;
        ResetToStart();
        paused = false;
        pausedByAll = false;
        Hold();
        if (!inList)
            tweener?.Add(this);
    }

    /// <summary>Back to the start value, paused; <see cref="Play"/> plays it from there.</summary>
    public void Rewind()
    {
        if (killed || parent is not null)
            return;
        ResetToStart();
        paused = true;
        if (!inList)
            tweener?.Add(this);
    }

    /// <summary>
    /// Moves the play head forward by <paramref name="seconds"/> now, as a frame would,
    /// raising the callbacks passed on the way; paused or not. A tween started this frame
    /// is still not advanced again by its tweener in the same frame.
    /// </summary>
    public void Step(float seconds)
    {
        if (parent is not null || !IsActive || !(seconds > 0f))
            return;
        Advance(seconds);
    }

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to
    /// its end (an endless tween to the end of its current pass) and raises its
    /// remaining callbacks, completion included.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed)
            return;
        if (complete && !completed)
            CompleteNow();
        killed = true;
    }

    internal void AimAt(object? value)
    {
        target = value;
        targetObject = value switch
        {
            GameObject go => go,
            Transform t => t.GameObject,
            _ => null,
        };
        targetComponent = value as Component;
    }

    internal bool Matches(object what)
    {
        if (ReferenceEquals(target, what))
            return true;
        // Killing by object also reaches tweens aimed at its transform or components.
        return what is GameObject go && (targetObject == go || targetComponent?.GameObject == go);
    }

    /// <summary>Kills this tween if it is aimed at <paramref name="what"/>; the result is how many tweens were killed.</summary>
    internal virtual int KillMatching(object what, bool complete)
    {
        if (killed || !Matches(what))
            return 0;
        Kill(complete);
        return 1;
    }

    internal void KillSilently() => killed = true;

    internal bool TargetGone => (targetObject is not null && !targetObject.IsAlive) || (targetComponent is not null && !targetComponent.IsAlive);

    // Marks the current frame as this tween's start frame, in which it does not advance.
    private void Hold()
    {
        if (tweener is not null)
            holdFrame = tweener.FrameCount;
    }

    // Timeline.

    /// <summary>Moves forward by <paramref name="seconds"/>.</summary>
    internal void Advance(double seconds) => Goto(position + seconds);

    /// <summary>
    /// Moves the play head to <paramref name="newPosition"/> (seconds, delay included),
    /// sets the value there and, when moving forward, raises the callbacks passed on
    /// the way. Callbacks may kill, restart or pause this tween; each is checked for.
    /// </summary>
    internal void Goto(double newPosition)
    {
        if (killed)
            return;
        if (TargetGone)
        {
            killed = true;
            return;
        }

        double total = TotalDuration;
        if (!(newPosition > 0))
            newPosition = 0;
        if (newPosition >= total - Snap)
            newPosition = total;
        double old = position;
        if (begun && newPosition == old)
            return;
        position = newPosition;

        if (newPosition < old)
        {
            if (newPosition < total)
                completed = false;
            if (newPosition < delay)
            {
                if (begun)
                    ApplyStart();
                begun = false;
                return;
            }
            var (backPass, backFrac) = Locate(newPosition);
            Apply(backPass, backFrac, forward: false);
            if (!killed)
                onUpdate?.Invoke();
            return;
        }

        if (newPosition < delay)
            return;
        int passesBefore = begun ? PassesDone(old) : 0;
        if (!begun)
        {
            begun = true;
            Begin();
            onStart?.Invoke();
            if (killed || position != newPosition || !begun)
                return;
        }

        var (pass, frac) = Locate(newPosition);
        Apply(pass, frac, forward: true);
        if (killed)
            return;

        if (onStepComplete is not null)
        {
            for (int n = passesBefore, end = PassesDone(newPosition); n < end; n++)
            {
                onStepComplete();
                if (killed || position != newPosition)
                    return;
            }
        }

        onUpdate?.Invoke();
        if (killed || position != newPosition)
            return;

        if (newPosition >= total && !completed)
        {
            completed = true;
            onComplete?.Invoke();
        }
    }

    /// <summary>Back to before the start: the start value is set if it is known, and the start callback will run again.</summary>
    internal void ResetToStart()
    {
        if (begun || HasKnownStart)
            ApplyStart();
        position = 0;
        begun = false;
        completed = false;
    }

    private void CompleteNow()
    {
        if (EffectiveLoops >= 0)
        {
            Goto(TotalDuration);
            return;
        }
        // Endless: finish the pass under way, then complete.
        double len = PassLength;
        int pass = position < delay ? 1 : (int)Math.Floor((position - delay) / len + 1e-9) + 1;
        Goto(delay + pass * len);
        if (killed || completed)
            return;
        // On the boundary the play head already stands at the next pass; show this pass's end.
        Apply(pass - 1, 1.0, forward: true);
        completed = true;
        onComplete?.Invoke();
    }

    private int PassesDone(double at)
    {
        if (at < delay)
            return 0;
        int n = EffectiveLoops;
        double len = PassLength;
        if (n >= 0 && at >= TotalDuration)
            return n;
        if (len <= 0)
            return Math.Max(n, 1);
        int done = (int)Math.Min(int.MaxValue, Math.Floor((at - delay) / len + 1e-9));
        return n >= 0 ? Math.Min(done, n) : done;
    }

    // The pass under the play head and how far into it (0..1).
    private (int Pass, double Fraction) Locate(double at)
    {
        int n = EffectiveLoops;
        double len = PassLength;
        if ((n >= 0 && at >= TotalDuration) || len <= 0)
            return (Math.Max(n, 1) - 1, 1.0);
        double p = (at - delay) / len;
        double floor = Math.Floor(p);
        int pass = (int)Math.Min(int.MaxValue, floor);
        return (pass, Math.Clamp(p - floor, 0.0, 1.0));
    }

    /// <summary>Whether pass <paramref name="pass"/> runs from start to end (a yoyo's odd passes run back).</summary>
    private protected bool PassRunsForward(int pass) => loopType == LoopType.Restart || (pass & 1) == 0;

    private protected float EaseAt(double t) => curve?.Evaluate((float)t) ?? Easing.Evaluate(ease, (float)t);

    /// <summary>The play head reached the start after the delay: read the start value if it comes from a getter.</summary>
    private protected abstract void Begin();

    /// <summary>Set the value for <paramref name="fraction"/> of pass <paramref name="pass"/>.</summary>
    private protected abstract void Apply(int pass, double fraction, bool forward);

    /// <summary>Set the value the tween starts from.</summary>
    private protected abstract void ApplyStart();

    /// <summary>The start value is known before the tween has begun (given, not read).</summary>
    private protected abstract bool HasKnownStart { get; }
}
