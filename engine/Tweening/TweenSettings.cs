namespace Upright.Engine.Tweening;

/// <summary>Fluent set-up of a tween; each returns the tween itself, keeping its type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        tween.curve = null;
        return tween;
    }

    /// <summary>Eases along a designer curve instead of an equation.</summary>
    public static T SetEase<T>(this T tween, EaseCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.curve = curve;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the start (once, not before every pass).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        EnsureFree(tween);
        tween.delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return tween;
    }

    /// <summary>
    /// Plays <paramref name="count"/> passes; -1 (any negative) is endless, 0 counts as 1.
    /// With <see cref="LoopType.Yoyo"/> every pass counts: 2 goes there and back.
    /// </summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        EnsureFree(tween);
        tween.loops = count < 0 ? -1 : Math.Max(1, count);
        tween.loopType = type;
        return tween;
    }

    /// <summary>With <paramref name="useRealTime"/> the tween runs on real time, untouched by the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool useRealTime) where T : Tween
    {
        tween.useRealTime = useRealTime;
        return tween;
    }

    /// <summary>Aims the tween at <paramref name="target"/>: found by KillAll, stopped if it is a destroyed object or component.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.AimAt(target);
        return tween;
    }

    /// <summary>Runs when the delay has run out and the tween sets its start (again after a restart).</summary>
    public static T OnStart<T>(this T tween, Action callback) where T : Tween
    {
        tween.onStart += callback;
        return tween;
    }

    /// <summary>Runs after every change of the value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.onUpdate += callback;
        return tween;
    }

    /// <summary>Runs at the end of every pass.</summary>
    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.onStepComplete += callback;
        return tween;
    }

    /// <summary>Runs once when the last pass ends (never for an endless tween unless it is killed with completion).</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.onComplete += callback;
        return tween;
    }

    private static void EnsureFree(Tween tween)
    {
        if (tween.IsInSequence)
            throw new InvalidOperationException("Set a tween's delay and loops before adding it to a sequence.");
    }
}
