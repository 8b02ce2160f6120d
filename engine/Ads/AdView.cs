using System.Numerics;
using Upright.Engine.Animation;
using Upright.Engine.Core;
using Upright.Engine.UI;

namespace Upright.Engine.Ads;

/// <summary>
/// One house ad laid out as a UI template: the banner, the interstitial or the rewarded
/// video. Its root fills the window; <see cref="frame"/> is placed where <see cref="AdLayout"/>
/// puts the ad (the banner's strip, the interstitial's card) and grows evenly with it, so the
/// picture inside keeps its proportions. Each frame the overlay hands it the ad's creative and
/// state: the parts below take their colours (<see cref="AdTint"/>), texts (<see cref="AdText"/>),
/// visibility, progress and animation time from them.
/// </summary>
public sealed class AdView : Component
{
    [Designer] public AdKind kind = AdKind.Banner;

    /// <summary>The part placed on the ad's rectangle; none for a view that covers the window.</summary>
    [Designer] public UIRect? frame;

    /// <summary>How many template units the frame spans: across its width, or its height with <see cref="frameFitsHeight"/>.</summary>
    [Designer] public float frameUnits = 100f;
    [Designer] public bool frameFitsHeight;

    /// <summary>The call to action: a tap on it is the player taking up the ad.</summary>
    [Designer] public UIRect? action;

    /// <summary>
    /// Parts of a view that covers the window placed exactly where <see cref="AdLayout"/> puts the
    /// close button and the countdown ring, so the button is drawn where taps close it; their
    /// content is written for a circle <see cref="buttonUnits"/> across.
    /// </summary>
    [Designer] public UIRect? closeButton;
    [Designer] public UIRect? countdown;
    [Designer] public float buttonUnits = 44f;

    /// <summary>Holders of the pictures: in each, the child named after the creative's icon shows (else the one named "bottle").</summary>
    [Designer] public List<GameObject> pictures = new();

    private AdTint[] tints = [];
    private (AdText Binding, UIText Text)[] texts = [];
    private AdVisibility[] visibilities = [];
    private AdProgress[] progresses = [];
    private AdScaler[] scalers = [];
    private AdFitWidth[] fits = [];
    private (Animator Animator, AdClock? Clock)[] animators = [];
    private AdBottleFlight[] flights = [];
    private bool bound;
    private AdCreative? shownCreative;
    private string lastAdvertiser = "";
    private bool lastPersonalised;
    private int lastSeconds = int.MinValue;
    private float lastFitScale = -1f;

    /// <summary>The creative shown last.</summary>
    public AdCreative? Creative => shownCreative;

    /// <summary>Window pixels per template unit of the frame, as last placed.</summary>
    public float FrameScale { get; private set; } = 1f;

    /// <summary>Whether a tap at a window pixel lands on the call to action, as last laid out.</summary>
    public bool ActionContains(Vector2 screen) =>
        GameObject.ActiveSelf && action is { } a && a.GameObject.ActiveInHierarchy && a.ContainsScreenPoint(screen);

    /// <summary>Brings the view up to date: the ad's rectangle (window pixels, top-left origin) and its moment.</summary>
    public void Show(AdCreative creative, string advertiser, bool personalised, AdRect? place, in AdState state, ITextMeasurer measurer)
    {
        Bind();
        int w = World.Screen.Width, h = World.Screen.Height;
        bool changed = !ReferenceEquals(creative, shownCreative) || advertiser != lastAdvertiser || personalised != lastPersonalised;
        if (changed)
        {
            shownCreative = creative;
            lastAdvertiser = advertiser;
            lastPersonalised = personalised;
            ShowPicture(creative.icon);
            foreach (var tint in tints)
                tint.Apply(creative, tint.GetComponentInParent<AdPalette>());
        }
        if (place is { } r && frame is not null)
            FrameScale = Place(frame, r, frameFitsHeight, frameUnits, h);
        if (closeButton is not null)
            Place(closeButton, Square(AdLayout.CloseButton(kind, w, h)), false, buttonUnits, h);
        if (countdown is not null)
            Place(countdown, Square(AdLayout.CountdownRing(w, h)), false, buttonUnits, h);
        foreach (var scaler in scalers)
        {
            // Parts out of sight (the pictures another creative shows) wait until they are shown.
            if (!scaler.GameObject.ActiveInHierarchy)
                continue;
            var parent = scaler.Transform.Parent;
            // Directly below the view, the parent is the window itself.
            var size = parent is null || parent == Transform || parent.GameObject.GetComponent<UIRect>() is not { } pr
                ? new Vector2(w, h)
                : pr.Rect.Size;
            scaler.Apply(w, h, size, parent is null ? 1f : PixelsPerUnit(parent));
        }
        foreach (var v in visibilities)
        {
            bool on = v.Holds(state);
            if (v.GameObject.ActiveSelf != on)
                v.GameObject.SetActive(on);
        }
        if (changed || state.Seconds != lastSeconds)
        {
            lastSeconds = state.Seconds;
            foreach (var (binding, text) in texts)
            {
                if (changed || binding.Counts)
                    text.Text = binding.Format(creative, advertiser, personalised, state.Seconds);
            }
            lastFitScale = -1f;
        }
        if (lastFitScale != FrameScale)
        {
            lastFitScale = FrameScale;
            foreach (var fit in fits)
                fit.Apply(measurer, PixelsPerUnit(fit.label?.Transform ?? fit.Transform));
        }
        foreach (var p in progresses)
            p.Apply(state);
        foreach (var (animator, clock) in animators)
        {
            if (animator.GameObject.ActiveInHierarchy)
                Scrub(animator, clock, state);
        }
        foreach (var flight in flights)
            flight.Apply(state.Clock, w, h);
    }

    private void Bind()
    {
        if (bound)
            return;
        bound = true;
        tints = GetComponentsInChildren<AdTint>(includeInactive: true).ToArray();
        texts = GetComponentsInChildren<AdText>(includeInactive: true)
            .Select(t => (t, t.GetComponent<UIText>()))
            .Where(p => p.Item2 is not null)
            .Select(p => (p.t, p.Item2!))
            .ToArray();
        visibilities = GetComponentsInChildren<AdVisibility>(includeInactive: true).ToArray();
        progresses = GetComponentsInChildren<AdProgress>(includeInactive: true).ToArray();
        scalers = GetComponentsInChildren<AdScaler>(includeInactive: true).ToArray();
        fits = GetComponentsInChildren<AdFitWidth>(includeInactive: true).ToArray();
        animators = GetComponentsInChildren<Animator>(includeInactive: true).Select(a => (a, a.GetComponent<AdClock>())).ToArray();
        flights = GetComponentsInChildren<AdBottleFlight>(includeInactive: true).ToArray();
    }

    private void ShowPicture(string icon)
    {
        foreach (var holder in pictures)
        {
            if (holder is null)
                continue;
            var children = holder.Transform.Children;
            bool known = children.Any(c => c.GameObject.Name == icon);
            string wanted = known ? icon : "bottle";
            foreach (var child in children)
            {
                bool on = child.GameObject.Name == wanted;
                if (child.GameObject.ActiveSelf != on)
                    child.GameObject.SetActive(on);
            }
        }
    }

    // On a canvas of window pixels with y up: the part's centre, its scale and its size in template units.
    private static float Place(UIRect part, AdRect r, bool fitsHeight, float units, int windowHeight)
    {
        units = units > 0f ? units : 100f;
        float s = (fitsHeight ? r.Height : r.Width) / units;
        if (!(s > 0f) || !float.IsFinite(s))
            s = 1f;
        part.anchorMin = part.anchorMax = Vector2.Zero;
        part.pivot = new Vector2(0.5f, 0.5f);
        part.anchoredPosition = new Vector2(r.X + r.Width / 2f, windowHeight - r.Y - r.Height / 2f);
        part.sizeDelta = new Vector2(r.Width / s, r.Height / s);
        part.Transform.LocalScale = new Vector3(s, s, 1f);
        return s;
    }

    private static AdRect Square(AdCircle c) => new(c.Centre.X - c.Radius, c.Centre.Y - c.Radius, 2f * c.Radius, 2f * c.Radius);

    // Scales of the objects above, up to this view: how many pixels one unit of a label's font takes.
    private float PixelsPerUnit(Transform t)
    {
        float s = 1f;
        for (var p = t; p is not null && p != Transform; p = p.Parent)
            s *= MathF.Abs(p.LocalScale.X);
        return s;
    }

    // Every animation of the view follows the ad's own clock; none runs by itself.
    private static void Scrub(Animator animator, AdClock? clock, in AdState state)
    {
        if (animator.CurrentClip is null)
        {
            if (string.IsNullOrEmpty(animator.defaultClip) || animator.GetClip(animator.defaultClip) is not { } clip)
                return;
            animator.Play(clip);
        }
        animator.Stop();
        float t = (clock?.from == AdClockStart.Completed ? state.CompletedFor : state.Clock) - (clock?.lag ?? 0f);
        float d = animator.CurrentClip!.Duration;
        animator.NormalizedTime = d > 0f ? MathF.Max(0f, t) / d : 0f;
    }
}
