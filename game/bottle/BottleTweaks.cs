using System.Numerics;
using R3;
using Upright.Engine.Core;

namespace Upright.Game.Bottle;

/// <summary>
/// The designer's jump-tuning overlay: five sliders tied to the bottle's first jump and
/// flip. The sliders take hold of the bottle only once the overlay has been opened, so a
/// game where nobody opens it plays with the bottle's own values.
/// </summary>
public sealed class BottleTweaks : Component
{
    [Designer] public TweakableFloat? gravity;
    [Designer] public TweakableFloat? horizontalSpeed;
    [Designer] public TweakableFloat? verticalSpeed;
    [Designer] public TweakableFloat? speedFlip;
    [Designer] public TweakableFloat? overshootKoeff;
    [Designer] public BottleControl? bottle;
    [Designer] public GameObject? rootView;

    private readonly List<IDisposable> subscriptions = new();
    private bool subscribed;
    private bool opened;

    public bool IsShown => rootView is not null && rootView.ActiveSelf;

    protected override void Awake() => rootView?.SetActive(false);

    protected override void Start() => Subscribe();

    protected override void OnDestroy()
    {
        foreach (var s in subscriptions)
            s.Dispose();
        subscriptions.Clear();
    }

    public void Show()
    {
        rootView?.SetActive(true);
        Subscribe();
        // The sliders read their stored values now rather than on their first frame, so
        // what follows applies those and not the zeros they hold before.
        opened = true;
        foreach (var t in Tweaks())
            t.EnsureLoaded();
        if (bottle is null)
            return;
        bottle.firstKickPower = 1f;
        if (gravity is not null)
            bottle.gravity = gravity.FloatValue.Value;
        ApplyKickVector();
        overshootKoeff?.TakeValue(bottle.overshootTimeKoeff);
        speedFlip?.TakeValue(bottle.speedKoeff);
    }

    public void Hide() => rootView?.SetActive(false);

    /// <summary>Shows the overlay when hidden and hides it when shown (the F2 key).</summary>
    public void Toggle()
    {
        if (IsShown)
            Hide();
        else
            Show();
    }

    private void Subscribe()
    {
        if (subscribed)
            return;
        subscribed = true;
        bottle ??= BottleControl.Instance;
        Watch(gravity, v => bottle!.gravity = v);
        Watch(horizontalSpeed, _ => ApplyKickVector());
        Watch(verticalSpeed, _ => ApplyKickVector());
        Watch(speedFlip, v => bottle!.SetSpeedKoeff(v));
        Watch(overshootKoeff, v => bottle!.SetOvershootKoeff(v));
    }

    private void Watch(TweakableFloat? tweak, Action<float> apply)
    {
        if (tweak is null)
            return;
        subscriptions.Add(tweak.FloatValue.Subscribe(v =>
        {
            // Before the overlay opens the sliders hold no real values: a gravity of 0
            // would divide the flip time by zero.
            if (opened && tweak.IsLoaded && bottle is not null)
                apply(v);
        }));
    }

    private void ApplyKickVector()
    {
        if (bottle is null || horizontalSpeed is null || verticalSpeed is null)
            return;
        if (!horizontalSpeed.IsLoaded || !verticalSpeed.IsLoaded)
            return;
        bottle.firstKickVector = new Vector3(horizontalSpeed.FloatValue.Value, verticalSpeed.FloatValue.Value, 0f);
    }

    private IEnumerable<TweakableFloat> Tweaks()
    {
        foreach (var t in new[] { gravity, horizontalSpeed, verticalSpeed, speedFlip, overshootKoeff })
        {
            if (t is not null)
                yield return t;
        }
    }
}
