using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Tweening;

/// <summary>
/// An animation set up in content: one property of <c>target</c> (this object
/// when not set) from <c>from</c> to <c>to</c>. With <c>autoplay</c> it starts on
/// its first frame. It pauses while its object is inactive and carries on when it
/// is active again (or restarts, with <c>restartOnEnable</c>). Changes made
/// through the properties take effect at the next <see cref="Restart"/>,
/// <see cref="Rewind"/> or fresh <see cref="Play"/>.
/// </summary>
public sealed class TweenAnimation : Component
{
    [Designer] private TweenAnimationKind kind = TweenAnimationKind.LocalPosition;
    [Designer] private GameObject? target;
    [Designer] private bool fromCurrent;
    [Designer] private Vector3 from;
    [Designer] private Vector3 to;
    [Designer] private Color fromColor = Color.White;
    [Designer] private Color toColor = Color.White;
    [Designer] private float fromAlpha = 1f;
    [Designer] private float toAlpha = 1f;
    [Designer] private float duration = 1f;
    [Designer] private float delay;
    [Designer] private Ease ease = Tweener.DefaultEase;
    [Designer] private EaseCurve? curve;
    [Designer] private int loops = 1;
    [Designer] private LoopType loopType = LoopType.Restart;
    [Designer] private bool autoplay = true;
    [Designer] private bool restartOnEnable;
    [Designer] private bool ignoreTimeScale;

    private Tween? tween;
    private bool dirty;
    private bool commanded;
    private bool firstFrameDone;
    private bool pausedByDisable;
    private bool warned;
    private Action? raiseStarted;
    private Action? raiseStepCompleted;
    private Action? raiseCompleted;

    /// <summary>Raised when the animation starts (after its delay), also after a restart.</summary>
    public event Action? AnimationStarted;

    /// <summary>Raised at the end of every pass.</summary>
    public event Action? AnimationStepCompleted;

    /// <summary>Raised when the last pass ends.</summary>
    public event Action? AnimationCompleted;

    public TweenAnimationKind Kind { get => kind; set => Change(ref kind, value); }

    public GameObject? Target { get => target; set => Change(ref target, value); }

    /// <summary>Start from the value the target has when the animation starts, not from <see cref="From"/>.</summary>
    public bool FromCurrent { get => fromCurrent; set => Change(ref fromCurrent, value); }

    public Vector3 From { get => from; set => Change(ref from, value); }

    public Vector3 To { get => to; set => Change(ref to, value); }

    public Color FromColor { get => fromColor; set => Change(ref fromColor, value); }

    public Color ToColor { get => toColor; set => Change(ref toColor, value); }

    public float FromAlpha { get => fromAlpha; set => Change(ref fromAlpha, value); }

    public float ToAlpha { get => toAlpha; set => Change(ref toAlpha, value); }

    public float Duration { get => duration; set => Change(ref duration, value); }

    public float Delay { get => delay; set => Change(ref delay, value); }

    public Ease Ease { get => ease; set => Change(ref ease, value); }

    /// <summary>A designer curve used instead of <see cref="Ease"/> when set.</summary>
    public EaseCurve? Curve { get => curve; set => Change(ref curve, value); }

    public int Loops { get => loops; set => Change(ref loops, value); }

    public LoopType LoopType { get => loopType; set => Change(ref loopType, value); }

    public bool Autoplay { get => autoplay; set => autoplay = value; }

    public bool RestartOnEnable { get => restartOnEnable; set => restartOnEnable = value; }

    public bool IgnoreTimeScale { get => ignoreTimeScale; set => Change(ref ignoreTimeScale, value); }

    /// <summary>The running tween, if any.</summary>
    public Tween? Tween => tween;

    public bool IsPlaying => tween is { IsPlaying: true };

    /// <summary>Plays from the start, delay included.</summary>
    public void Restart()
    {
        commanded = true;
        if (!Prepare())
            return;
        tween!.Restart();
        HoldWhileInactive();
    }

    /// <summary>Puts the target at the start and leaves the animation paused there.</summary>
    public void Rewind()
    {
        commanded = true;
        pausedByDisable = false;
        if (!Prepare())
            return;
        tween!.Rewind();
    }

    /// <summary>Plays on from where it is; a finished or never started animation plays from the start.</summary>
    public void Play()
    {
        commanded = true;
        if (tween is null || dirty || tween.IsKilled)
        {
            Restart();
            return;
        }
        if (tween.IsComplete)
        {
            tween.Restart();
            HoldWhileInactive();
            return;
        }
        if (IsActiveAndEnabled)
            tween.Play();
        else
            pausedByDisable = true;
    }

    /// <summary>Stops where it is; <see cref="Play"/> carries on from there.</summary>
    public void Pause()
    {
        commanded = true;
        pausedByDisable = false;
        tween?.Pause();
    }

    protected override void Start()
    {
        firstFrameDone = true;
        // A script may have taken control before the first frame (for example rewound it).
        if (autoplay && !commanded)
            Restart();
    }

    protected override void OnEnable()
    {
        if (firstFrameDone && restartOnEnable)
        {
            Restart();
            return;
        }
        // Played or restarted while the object was inactive: it runs now.
        if (pausedByDisable)
        {
            pausedByDisable = false;
            tween?.Play();
        }
    }

    protected override void OnDisable()
    {
        if (tween is { IsPlaying: true })
        {
            tween.Pause();
            pausedByDisable = true;
        }
    }

    protected override void OnDestroy()
    {
        tween?.Kill();
        tween = null;
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        dirty = true;
    }

    private void HoldWhileInactive()
    {
        if (tween is null)
            return;
        if (IsActiveAndEnabled)
        {
            pausedByDisable = false;
        }
        else
        {
            tween.Pause();
            pausedByDisable = true;
        }
    }

    // Makes sure there is a tween for the current settings; false when the target cannot be animated.
    private bool Prepare()
    {
        if (GameObject.World is null)
            return false;
        if (tween is not null && !dirty && !tween.IsKilled)
            return true;
        tween?.Kill();
        tween = Build();
        dirty = false;
        return tween is not null;
    }

    private Tween? Build()
    {
        var go = target ?? GameObject;
        var tr = go.Transform;
        var tweener = Tweener.Of(World);
        Tween? made;
        switch (kind)
        {
            case TweenAnimationKind.Position:
                made = fromCurrent
                    ? tweener.Vector3(() => tr.Position, to, duration, v => tr.Position = v)
                    : tweener.Vector3(from, to, duration, v => tr.Position = v);
                break;
            case TweenAnimationKind.LocalPosition:
                made = fromCurrent
                    ? tweener.Vector3(() => tr.LocalPosition, to, duration, v => tr.LocalPosition = v)
                    : tweener.Vector3(from, to, duration, v => tr.LocalPosition = v);
                break;
            case TweenAnimationKind.Rotation:
                made = fromCurrent
                    ? tweener.Vector3(() => tr.EulerAngles, to, duration, v => tr.EulerAngles = v)
                    : tweener.Vector3(from, to, duration, v => tr.EulerAngles = v);
                break;
            case TweenAnimationKind.LocalRotation:
                made = fromCurrent
                    ? tweener.Vector3(() => tr.LocalEulerAngles, to, duration, v => tr.LocalEulerAngles = v)
                    : tweener.Vector3(from, to, duration, v => tr.LocalEulerAngles = v);
                break;
            case TweenAnimationKind.Scale:
                made = fromCurrent
                    ? tweener.Vector3(() => tr.LocalScale, to, duration, v => tr.LocalScale = v)
                    : tweener.Vector3(from, to, duration, v => tr.LocalScale = v);
                break;
            case TweenAnimationKind.Color:
            {
                if (Need<IColorTarget>(go) is not { } c)
                    return null;
                made = fromCurrent
                    ? tweener.Color(() => c.Color, toColor, duration, v => c.Color = v)
                    : tweener.Color(fromColor, toColor, duration, v => c.Color = v);
                break;
            }
            case TweenAnimationKind.Alpha:
            {
                if (Need<IColorTarget>(go) is not { } c)
                    return null;
                Action<float> set = a => c.Color = c.Color.WithAlpha(Math.Clamp(a, 0f, 1f));
                made = fromCurrent
                    ? tweener.Float(() => c.Color.A, toAlpha, duration, set)
                    : tweener.Float(fromAlpha, toAlpha, duration, set);
                break;
            }
            case TweenAnimationKind.AnchoredPosition:
            {
                if (Need<IRectTarget>(go) is not { } r)
                    return null;
                var end = new Vector2(to.X, to.Y);
                made = fromCurrent
                    ? tweener.Vector2(() => r.AnchoredPosition, end, duration, v => r.AnchoredPosition = v)
                    : tweener.Vector2(new Vector2(from.X, from.Y), end, duration, v => r.AnchoredPosition = v);
                break;
            }
            case TweenAnimationKind.Size:
            {
                if (Need<IRectTarget>(go) is not { } r)
                    return null;
                var end = new Vector2(to.X, to.Y);
                made = fromCurrent
                    ? tweener.Vector2(() => r.Size, end, duration, v => r.Size = v)
                    : tweener.Vector2(new Vector2(from.X, from.Y), end, duration, v => r.Size = v);
                break;
            }
            default:
                Warn($"cannot animate \"{kind}\"");
                return null;
        }

        if (curve is not null)
            made.SetEase(curve);
        else
            made.SetEase(ease);
        made.SetDelay(delay)
            .SetLoops(loops, loopType)
            .SetUpdate(ignoreTimeScale)
            // This component is the target for its own object, so destroying either stops the animation.
            .SetTarget(go == GameObject ? this : go)
            .OnStart(raiseStarted ??= () => AnimationStarted?.Invoke())
            .OnStepComplete(raiseStepCompleted ??= () => AnimationStepCompleted?.Invoke())
            .OnComplete(raiseCompleted ??= () => AnimationCompleted?.Invoke());
        // A new tween plays at once; the caller decides whether it should.
        made.Pause();
        return made;
    }

    private T? Need<T>(GameObject go) where T : class
    {
        var found = go.GetComponent<T>();
        if (found is null)
            Warn($"{kind} needs a component with {typeof(T).Name} on \"{go.Path}\"");
        return found;
    }

    private void Warn(string message)
    {
        if (warned)
            return;
        warned = true;
        World.Log.Warning($"[TweenAnimation] {GameObject.Path}: {message}");
    }
}
