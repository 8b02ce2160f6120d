namespace Upright.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks, played as one tween. Build it before it
/// starts (in the frame it is created): <see cref="Append"/> places a tween at
/// the current end, <see cref="Join"/> beside the last one placed,
/// <see cref="Insert"/> at a time, and the callback and interval methods place
/// calls and gaps. A tween in a sequence is driven by it alone; set its delay,
/// loops and ease before adding it; it plays on the sequence's clock (game or
/// real time as the sequence is set). Callbacks run when the play head passes
/// them going forward.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = new();
    private double intervalEnd;
    private double lastStart;
    private double cachedLength = -1;
    private int lastPass;

    // Sequence time reached so far; -1 means before the start, so events at 0 fire.
    private double lastLocal = -1;

    internal Sequence() : base(Ease.Linear)
    {
    }

    /// <summary>One pass: up to the end of the last tween, interval or callback.</summary>
    public override float Duration => (float)Length;

    private double Length
    {
        get
        {
            if (cachedLength >= 0)
                return cachedLength;
            double end = intervalEnd;
            foreach (var e in entries)
                end = Math.Max(end, e.At + (e.Tween?.TotalDuration ?? 0));
            return end;
        }
    }

    /// <summary>Places <paramref name="tween"/> at the end of the sequence so far.</summary>
    public Sequence Append(Tween tween)
    {
        double at = Length;
        Place(at, tween);
        lastStart = at;
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at the start of the last tween placed.</summary>
    public Sequence Join(Tween tween)
    {
        Place(lastStart, tween);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        double at = Clean(time);
        Place(at, tween);
        lastStart = at;
        return this;
    }

    /// <summary>Adds a gap of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        intervalEnd = Length + Clean(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback((float)Length, callback);

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches <paramref name="time"/> seconds.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        double at = Clean(time);
        AddSorted(new Entry(at, null, callback));
        intervalEnd = Math.Max(intervalEnd, at);
        return this;
    }

    private static double Clean(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0;

    private void Place(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (ReferenceEquals(tween, this))
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.IsInSequence)
            throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        if (!tween.IsActive || tween.HasStarted)
            throw new ArgumentException("Only a new tween that has not started can go into a sequence.", nameof(tween));
        if (tween.tweener != tweener)
            throw new ArgumentException("The tween belongs to another world's tweener.", nameof(tween));
        if (tween.EffectiveLoops < 0)
            throw new ArgumentException("An endless tween cannot go into a sequence: the sequence would never end.", nameof(tween));
        for (var p = parent; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, tween))
                throw new ArgumentException("A sequence cannot contain a sequence it is part of.", nameof(tween));
        }
        tween.parent = this;
        AddSorted(new Entry(at, tween, null));
    }

    private void EnsureEditable()
    {
        if (HasStarted || !IsActive)
            throw new InvalidOperationException("A sequence cannot be changed once it has started or ended.");
    }

    private void AddSorted(Entry entry)
    {
        int i = entries.Count;
        while (i > 0 && entries[i - 1].At > entry.At)
            i--;
        entries.Insert(i, entry);
    }

    internal override int KillMatching(object what, bool complete)
    {
        int killed = base.KillMatching(what, complete);
        if (killed > 0 || IsKilled)
            return killed;
        foreach (var e in entries)
            killed += e.Tween?.KillMatching(what, complete) ?? 0;
        return killed;
    }

    private protected override bool HasKnownStart => false;

    private protected override void Begin()
    {
        cachedLength = -1;
        cachedLength = Length;
    }

    private protected override void Apply(int pass, double fraction, bool forward)
    {
        double length = Length;
        double local = EaseAt(PassRunsForward(pass) ? fraction : 1.0 - fraction) * length;
        if (!forward)
        {
            Drive(lastLocal, local, fire: false);
            lastPass = pass;
            lastLocal = local;
            return;
        }

        // Play out every pass the frame went through before the one it ends in.
        while (lastPass < pass)
        {
            double passEnd = PassRunsForward(lastPass) ? length : 0;
            Drive(lastLocal, passEnd, fire: true);
            if (IsKilled)
                return;
            lastPass++;
            if (loopType == LoopType.Restart)
            {
                RewindChildren();
                lastLocal = -1;
            }
            else
            {
                lastLocal = PassRunsForward(lastPass) ? -1 : length;
            }
        }
        Drive(lastLocal, local, fire: true);
        lastLocal = local;
    }

    private protected override void ApplyStart()
    {
        if (lastLocal >= 0 || lastPass > 0)
            RewindChildren();
        lastLocal = -1;
        lastPass = 0;
    }

    // Puts every tween that has started back to its start, latest first.
    private void RewindChildren()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var t = entries[i].Tween;
            if (t is not null && !t.IsKilled && t.HasStarted)
                t.ResetToStart();
        }
    }

    // Moves the sequence's play head from a to b (sequence seconds).
    private void Drive(double a, double b, bool fire)
    {
        if (b >= a)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Tween is { } t)
                {
                    if (b >= e.At && !t.IsKilled)
                        t.Goto(b - e.At);
                }
                else if (fire && a < e.At && e.At <= b)
                {
                    e.Callback!();
                }
                if (IsKilled)
                    return;
            }
            return;
        }

        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var t = entries[i].Tween;
            if (t is null || t.IsKilled || !t.HasStarted)
                continue;
            if (b <= entries[i].At)
                t.ResetToStart();
            else
                t.Goto(b - entries[i].At);
        }
    }

    private sealed record Entry(double At, Tween? Tween, Action? Callback);
}
