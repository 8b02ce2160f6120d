namespace Upright.Engine.Tweening;

/// <summary>
/// A tween of one value: it calls its setter with the value between
/// <see cref="From"/> and <see cref="To"/> at every update. Without a given start
/// the start is read from the getter when the delay has run out.
/// </summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T>? getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly float duration;
    private T from;
    private readonly T to;
    private bool hasFrom;

    internal ValueTween(T from, Func<T>? getter, T to, float duration, Action<T> setter, Func<T, T, float, T> lerp, bool hasFrom)
        : base(Tweener.DefaultEase)
    {
        this.from = from;
        this.getter = getter;
        this.to = to;
        this.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        this.setter = setter;
        this.lerp = lerp;
        this.hasFrom = hasFrom;
    }

    public override float Duration => duration;

    /// <summary>The start value (default until it has been read from the getter).</summary>
    public T From => from;

    public T To => to;

    private protected override bool HasKnownStart => hasFrom;

    private protected override void Begin()
    {
        if (!hasFrom && getter is not null)
        {
            from = getter();
            hasFrom = true;
        }
    }

    private protected override void Apply(int pass, double fraction, bool forward)
    {
        double t = PassRunsForward(pass) ? fraction : 1.0 - fraction;
        setter(lerp(from, to, EaseAt(t)));
    }

    private protected override void ApplyStart()
    {
        if (hasFrom)
            setter(lerp(from, to, EaseAt(0)));
    }
}
