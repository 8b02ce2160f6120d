using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Tweening;
using Upright.Engine.UI;

namespace Upright.Game.UI;

/// <summary>
/// A small animator with named triggers for screens: each state names its trigger and
/// lists tracks (fade, scale, slide, turn) that play as tweens when the trigger is set.
/// Setting a trigger stops what the previous state was playing and puts every track of
/// the new state at its start at once, so a delayed track holds its first pose.
/// </summary>
public sealed class UIAnimator : Component
{
    [Designer] public List<UIAnimatorState> states = new();

    /// <summary>Play on real time, untouched by the game's time scale.</summary>
    [Designer] public bool ignoreTimeScale;

    private readonly List<Tween> running = new();
    private readonly Dictionary<UIRect, Vector2> restPositions = new();
    private readonly HashSet<int> reportedTriggers = new();

    /// <summary>The trigger name of the state playing or played last; empty before the first trigger.</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>Some track of the current state is still running.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var t in running)
            {
                if (t.IsActive)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The identifier of a trigger name; the same name always gives the same number.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the characters: stable across runs, unlike string.GetHashCode.
        uint hash = 2166136261;
        foreach (char c in name ?? "")
        {
            hash ^= c;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }

    public bool HasState(string trigger) => FindState(StringToHash(trigger)) is not null;

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    /// <summary>Plays the state of this trigger; a trigger without a state changes nothing.</summary>
    public void SetTrigger(int id)
    {
        var state = FindState(id);
        if (state is null)
        {
            if (reportedTriggers.Add(id) && GameObject.World is { } w)
                w.Log.Warning($"[UIAnimator] {GameObject.Path} has no state for trigger {id}");
            return;
        }
        Stop();
        CurrentState = state.trigger;
        foreach (var track in state.tracks)
        {
            if (track is not null)
                Play(track);
        }
    }

    /// <summary>Moves the playing tracks forward now by <paramref name="seconds"/>, as a frame would.</summary>
    public void Advance(float seconds)
    {
        for (int i = 0; i < running.Count; i++)
            running[i].Step(seconds);
    }

    /// <summary>Stops the current state's tracks where they are.</summary>
    public void Stop()
    {
        foreach (var t in running)
            t.Kill();
        running.Clear();
    }

    protected override void OnDestroy() => Stop();

    private UIAnimatorState? FindState(int id)
    {
        foreach (var s in states)
        {
            if (s is not null && StringToHash(s.trigger) == id)
                return s;
        }
        return null;
    }

    private void Play(UIAnimatorTrack track)
    {
        var go = track.target ?? GameObject;
        if (go.World is null || !go.IsAlive)
            return;
        switch (track.property)
        {
            case UIAnimatorProperty.Alpha:
                PlayFloat(go, track, AlphaSetter(go));
                break;
            case UIAnimatorProperty.Scale:
                PlayFloat(go, track, v => go.Transform.LocalScale = new Vector3(v, v, 1f));
                break;
            case UIAnimatorProperty.Rotation:
                PlayFloat(go, track, v => go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f));
                break;
            case UIAnimatorProperty.Slide:
                var rect = go.GetComponent<UIRect>();
                if (rect is null)
                {
                    World.Log.Warning($"[UIAnimator] {GameObject.Path}: a slide needs a UIRect on \"{go.Path}\"");
                    return;
                }
                if (!restPositions.TryGetValue(rect, out var rest))
                {
                    rest = rect.anchoredPosition;
                    restPositions[rect] = rest;
                }
                var from = rest + track.offsetFrom;
                var to = rest + track.offsetTo;
                rect.anchoredPosition = from;
                if (track.duration <= 0f && track.delay <= 0f)
                {
                    rect.anchoredPosition = to;
                    return;
                }
                Add(Tweener.Of(World).Vector2(from, to, track.duration, v => rect.anchoredPosition = v), track, go);
                break;
        }
    }

    private void PlayFloat(GameObject go, UIAnimatorTrack track, Action<float>? setter)
    {
        if (setter is null)
        {
            World.Log.Warning($"[UIAnimator] {GameObject.Path}: {track.property} cannot be animated on \"{go.Path}\"");
            return;
        }
        setter(track.from);
        if (track.duration <= 0f && track.delay <= 0f)
        {
            setter(track.to);
            return;
        }
        Add(Tweener.Of(World).Float(track.from, track.to, track.duration, setter), track, go);
    }

    private void Add(Tween tween, UIAnimatorTrack track, GameObject go)
    {
        tween.SetEase(track.ease).SetDelay(track.delay).SetUpdate(ignoreTimeScale).SetTarget(go);
        running.Add(tween);
    }

    private static Action<float>? AlphaSetter(GameObject go)
    {
        if (go.GetComponent<CanvasGroup>() is { } group)
            return a => group.Alpha = a;
        if (go.GetComponent<UIGraphic>() is { } graphic)
            return a => graphic.Color = graphic.Color.WithAlpha(Math.Clamp(a, 0f, 1f));
        return null;
    }
}
