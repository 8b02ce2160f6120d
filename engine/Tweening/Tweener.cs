using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Tweening;

/// <summary>
/// The tweens of one world, advanced once a frame in the after-update phase
/// (after the frame updates and timed routines, before the after-update
/// handlers). Tweens made here have no target; the <see cref="Tween"/>
/// factories tie a tween to a component or transform instead.
/// </summary>
public sealed class Tweener
{
    /// <summary>The ease of a tween that was given none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly List<Tween> tweens = new(256);
    private readonly World world;

    private Tweener(World world)
    {
        this.world = world;
        world.AddPhaseHandler(FrameSlot.Tweens, Update);
    }

    /// <summary>Sets up tweening for <paramref name="world"/>; a second call returns the first tweener.</summary>
    public static Tweener Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(w => new Tweener(w));
    }

    /// <summary>The tweener of <paramref name="world"/>, set up on first use.</summary>
    public static Tweener Of(World world) => Install(world);

    public World World => world;

    /// <summary>Tweens that are still to run or running (sequences count once).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in tweens)
            {
                if (IsLive(t))
                    n++;
            }
            return n;
        }
    }

    internal int FrameCount => world.Time.FrameCount;

    // Factories. Each tween starts playing at once; see Tween for the timing.

    public ValueTween<float> Float(float from, float to, float duration, Action<float> setter) =>
        Make(from, null, to, duration, setter, TweenMath.Float);

    public ValueTween<float> Float(Func<float> getter, float to, float duration, Action<float> setter) =>
        Make(default, Need(getter), to, duration, setter, TweenMath.Float);

    public ValueTween<Vector2> Vector2(Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        Make(from, null, to, duration, setter, TweenMath.Vector2);

    public ValueTween<Vector2> Vector2(Func<Vector2> getter, Vector2 to, float duration, Action<Vector2> setter) =>
        Make(default, Need(getter), to, duration, setter, TweenMath.Vector2);

    public ValueTween<Vector3> Vector3(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        Make(from, null, to, duration, setter, TweenMath.Vector3);

    public ValueTween<Vector3> Vector3(Func<Vector3> getter, Vector3 to, float duration, Action<Vector3> setter) =>
        Make(default, Need(getter), to, duration, setter, TweenMath.Vector3);

    public ValueTween<Color> Color(Color from, Color to, float duration, Action<Color> setter) =>
        Make(from, null, to, duration, setter, TweenMath.Color);

    public ValueTween<Color> Color(Func<Color> getter, Color to, float duration, Action<Color> setter) =>
        Make(default, Need(getter), to, duration, setter, TweenMath.Color);

    /// <summary>A rotation along the shortest arc, e.g. a body's rotation through its physics move.</summary>
    public ValueTween<Quaternion> Rotation(Quaternion from, Quaternion to, float duration, Action<Quaternion> setter) =>
        Make(from, null, to, duration, setter, TweenMath.Rotation);

    public ValueTween<Quaternion> Rotation(Func<Quaternion> getter, Quaternion to, float duration, Action<Quaternion> setter) =>
        Make(default, Need(getter), to, duration, setter, TweenMath.Rotation);

    /// <summary>A tween of any type, given how to blend two values (the factor may leave [0, 1] for overshooting eases).</summary>
    public ValueTween<T> To<T>(T from, T to, float duration, Action<T> setter, Func<T, T, float, T> lerp) =>
        Make(from, null, to, duration, setter, lerp);

    public ValueTween<T> To<T>(Func<T> getter, T to, float duration, Action<T> setter, Func<T, T, float, T> lerp) =>
        Make(default!, Need(getter), to, duration, setter, lerp);

    /// <summary>An empty sequence; fill it in the frame it is made.</summary>
    public Sequence Sequence()
    {
        var s = new Sequence();
        Add(s);
        return s;
    }

    // Control of many tweens at once.

    /// <summary>
    /// Kills the tweens aimed at <paramref name="target"/> (for an object: also at its
    /// transform and components), inside sequences too; returns how many were killed.
    /// </summary>
    public int KillAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (IsLive(t))
                killed += t.KillMatching(target, complete);
        }
        return killed;
    }

    /// <summary>Kills every tween.</summary>
    public void KillAll()
    {
        for (int i = 0; i < tweens.Count; i++)
            tweens[i].Kill();
    }

    /// <summary>Whether a live tween is aimed at <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in tweens)
        {
            if (IsLive(t) && t.Matches(target))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Pauses every playing tween (an interstitial covers the game). Only these are
    /// resumed by <see cref="ResumeAll"/>: a tween paused on its own stays paused.
    /// </summary>
    public void PauseAll()
    {
        foreach (var t in tweens)
        {
            if (IsLive(t) && !t.paused)
                t.pausedByAll = true;
        }
    }

    /// <summary>Resumes the tweens paused by <see cref="PauseAll"/>.</summary>
    public void ResumeAll()
    {
        foreach (var t in tweens)
            t.pausedByAll = false;
    }

    internal void Add(Tween t)
    {
        t.tweener = this;
        t.holdFrame = FrameCount;
        if (!t.inList)
        {
            t.inList = true;
            tweens.Add(t);
        }
    }

    private static bool IsLive(Tween t) => t.IsActive && t.parent is null;

    private ValueTween<T> Make<T>(T from, Func<T>? getter, T to, float duration, Action<T> setter, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = new ValueTween<T>(from, getter, to, duration, setter, lerp, hasFrom: getter is null);
        Add(t);
        return t;
    }

    private static Func<T> Need<T>(Func<T> getter) => getter ?? throw new ArgumentNullException(nameof(getter));

    private void Update()
    {
        var time = world.Time;
        int frame = time.FrameCount;
        float scaled = time.FrameDeltaTime;
        float real = time.UnscaledDeltaTime;

        // Tweens made by callbacks during this pass start next frame.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!IsLive(t) || t.paused || t.pausedByAll)
                continue;
            double dt = t.holdFrame == frame ? 0 : t.useRealTime ? real : scaled;
            try
            {
                t.Advance(dt);
            }
            catch (Exception e)
            {
                // A faulty setter or callback would fail every frame: log it once and drop the tween.
                t.KillSilently();
                world.Log.Exception(e, $"Tween on {t.Target?.ToString() ?? "no target"}");
                if (world.RethrowExceptions)
                {
                    Compact();
                    throw;
                }
            }
        }
        Compact();
    }

    // Drops finished tweens in place, keeping the order of the rest.
    private void Compact()
    {
        int keep = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (IsLive(t))
                tweens[keep++] = t;
            else
                t.inList = false;
        }
        if (keep < tweens.Count)
            tweens.RemoveRange(keep, tweens.Count - keep);
    }
}
