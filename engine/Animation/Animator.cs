using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Rendering;
using Upright.Engine.Tweening;
using Upright.Engine.UI;

namespace Upright.Engine.Animation;

/// <summary>
/// Plays the clips set up in content on this object and its children. Named
/// triggers start clips: <see cref="SetTrigger"/> plays the clip its trigger names
/// from the start. The default clip plays whenever the object becomes active.
/// Clips advance in game time (or real time with <see cref="unscaledTime"/>) after
/// the frame updates; like a tween, a clip started during a frame shows its first pose
/// in that frame and moves from the next (or by <see cref="Advance"/>). Deactivating the
/// object stops the clip where it is. The same animator serves scene props and screens.
/// </summary>
public sealed class Animator : Component
{
    [Designer] public List<AnimationClip> clips = new();

    /// <summary>Played from its start each time the animator becomes active; empty for none.</summary>
    [Designer] public string defaultClip = "";

    [Designer] public List<AnimatorTrigger> triggers = new();

    /// <summary>Playback rate; 2 plays twice as fast.</summary>
    [Designer, Range(0, 100)] public float speed = 1f;

    /// <summary>Runs in real time, so it plays on while the game's time is slowed or stopped.</summary>
    [Designer] public bool unscaledTime;

    private readonly Dictionary<AnimationClip, Binding> bindings = new(ReferenceEqualityComparer.Instance);

    // Where each UI rectangle sat before the first offset track moved it; shared by every clip.
    private Dictionary<IRectTarget, Vector2>? restPositions;
    private HashSet<string>? warned;
    private AnimationClip? current;
    private Binding? binding;
    private float elapsed;
    private bool playing;
    private int startFrame = -1;

    /// <summary>Raised when a clip that plays once reaches its end (after its last pose is shown).</summary>
    public event Action<AnimationClip>? ClipEnded;

    public AnimationClip? CurrentClip => current;

    public bool IsPlaying => playing;

    /// <summary>
    /// How far the current clip has come: 0 at its start, 1 at its end; loops count on
    /// past 1 (the whole part is the passes completed). Setting it jumps there and shows the pose.
    /// </summary>
    public float NormalizedTime
    {
        get
        {
            if (current is null)
                return 0f;
            float d = current.Duration;
            return d > 0f ? elapsed / d : playing ? 0f : 1f;
        }
        set
        {
            if (current is null)
                return;
            elapsed = MathF.Max(0f, value) * current.Duration;
            Sample();
        }
    }

    /// <summary>The clip named <paramref name="name"/>, if this animator has one.</summary>
    public AnimationClip? GetClip(string name)
    {
        foreach (var c in clips)
        {
            if (c is not null && c.name == name)
                return c;
        }
        return null;
    }

    public bool HasTrigger(string name) => FindTrigger(name) is not null;

    /// <summary>The identifier of a trigger name: the same name always gives the same number, in every run.</summary>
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

    /// <summary>Plays the clip of the trigger whose name hashes to <paramref name="id"/>; an unknown one is logged once.</summary>
    public void SetTrigger(int id)
    {
        foreach (var t in triggers)
        {
            if (t is not null && StringToHash(t.trigger) == id)
            {
                SetTrigger(t.trigger);
                return;
            }
        }
        WarnOnce("trigger#" + id, $"no trigger with the identifier {id}");
    }

    /// <summary>Plays the clip mapped to trigger <paramref name="name"/> from its start. An unknown trigger is logged once per name.</summary>
    public void SetTrigger(string name)
    {
        var trigger = FindTrigger(name);
        if (trigger is null)
        {
            WarnOnce("trigger:" + name, $"no trigger named \"{name}\"");
            return;
        }
        var clip = GetClip(trigger.clip);
        if (clip is null)
        {
            WarnOnce("clip:" + trigger.clip, $"trigger \"{name}\" names clip \"{trigger.clip}\", which it does not have");
            return;
        }
        Play(clip);
    }

    /// <summary>Plays the clip named <paramref name="clipName"/> from its start. An unknown name is logged once.</summary>
    public void Play(string clipName)
    {
        var clip = GetClip(clipName);
        if (clip is null)
        {
            WarnOnce("clip:" + clipName, $"no clip named \"{clipName}\"");
            return;
        }
        Play(clip);
    }

    /// <summary>Plays <paramref name="clip"/> from its start and shows its first pose at once.</summary>
    public void Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        current = clip;
        binding = Bind(clip);
        elapsed = 0f;
        playing = true;
        startFrame = GameObject.World?.Time.FrameCount ?? -1;
        Sample();
    }

    /// <summary>Started during frame <paramref name="frame"/>: that frame's animation step leaves it at its first pose.</summary>
    internal bool StartedIn(int frame) => startFrame == frame;

    /// <summary>Stops the clip where it is; the pose stays.</summary>
    public void Stop() => playing = false;

    /// <summary>
    /// Moves the current clip on by <paramref name="seconds"/> (times <see cref="speed"/>) and
    /// shows the pose now, without waiting for the frame's animation step. A clip that plays
    /// once and reaches its end stops, raises <see cref="ClipEnded"/> and starts its next clip.
    /// </summary>
    public void Advance(float seconds)
    {
        if (!playing || current is null)
            return;
        float step = seconds * speed;
        if (float.IsFinite(step) && step > 0f)
            elapsed += step;
        Sample();
        if (current.wrap != AnimationWrap.Once || elapsed < current.Duration)
            return;

        var ended = current;
        playing = false;
        ClipEnded?.Invoke(ended);
        // A handler may have started something else; only then is the follow-up skipped.
        if (!playing && ReferenceEquals(current, ended) && !string.IsNullOrEmpty(ended.next))
            Play(ended.next);
    }

    protected override void OnEnable()
    {
        AnimationSystem.Of(World).Add(this);
        // A clip started while the object was inactive plays now; otherwise the default one.
        if (!playing && !string.IsNullOrEmpty(defaultClip))
            Play(defaultClip);
    }

    protected override void OnDisable()
    {
        playing = false;
        if (GameObject.World is { } world)
            AnimationSystem.Of(world).Remove(this);
    }

    private AnimatorTrigger? FindTrigger(string name)
    {
        foreach (var t in triggers)
        {
            if (t is not null && t.trigger == name)
                return t;
        }
        return null;
    }

    // Applies the pose of the current clip at the current time.
    private void Sample()
    {
        if (current is null || binding is null)
            return;
        float t = current.WrapTime(elapsed);
        foreach (var tb in binding.Tracks)
            tb.Apply(t);
    }

    private Binding Bind(AnimationClip clip)
    {
        if (bindings.TryGetValue(clip, out var b) && b.StillValid(clip))
            return b;
        b = new Binding(clip, this);
        bindings[clip] = b;
        return b;
    }

    // The anchored position a rectangle had before this animator first offset it.
    private Vector2 RestPosition(IRectTarget rect)
    {
        restPositions ??= new Dictionary<IRectTarget, Vector2>(ReferenceEqualityComparer.Instance);
        if (!restPositions.TryGetValue(rect, out var rest))
        {
            rest = rect.AnchoredPosition;
            restPositions[rect] = rest;
        }
        return rest;
    }

    internal void WarnOnce(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (!warned.Add(key))
            return;
        // A template has no world of its own; the one building from it hears of the fault.
        (GameObject.World ?? World.Current)?.Log.Warning($"[Animator] {GameObject.Path}: {message}");
    }

    // The objects a clip's tracks animate, found once per clip.
    private sealed class Binding
    {
        private readonly int trackCount;

        public Binding(AnimationClip clip, Animator owner)
        {
            var list = new List<TrackBinding>();
            foreach (var track in clip.tracks)
            {
                if (track is null)
                    continue;
                track.SortKeys();
                if (track.keys.Count == 0)
                    continue;
                var target = string.IsNullOrEmpty(track.path) || track.path == "."
                    ? owner.GameObject
                    : owner.Transform.Find(track.path)?.GameObject;
                if (target is null)
                {
                    owner.WarnOnce("path:" + track.path, $"clip \"{clip.name}\" animates \"{track.path}\", which is not below it");
                    continue;
                }
                var tb = TrackBinding.Make(track, target, owner, clip.name);
                if (tb is not null)
                    list.Add(tb);
            }
            Tracks = list.ToArray();
            trackCount = clip.tracks.Count;
        }

        public TrackBinding[] Tracks { get; }

        // Rebind when the clip gained tracks or an animated object was destroyed.
        public bool StillValid(AnimationClip clip)
        {
            if (clip.tracks.Count != trackCount)
                return false;
            foreach (var t in Tracks)
            {
                if (!t.Target.IsAlive)
                    return false;
            }
            return true;
        }
    }

    private sealed class TrackBinding
    {
        private readonly AnimationTrack track;
        private readonly IColorTarget? colorTarget;
        private readonly Renderer? renderer;
        private readonly CanvasGroup? group;
        private readonly IRectTarget? rect;
        private readonly Vector2 rest;

        private TrackBinding(AnimationTrack track, GameObject target, IColorTarget? colorTarget, Renderer? renderer,
            CanvasGroup? group = null, IRectTarget? rect = null, Vector2 rest = default)
        {
            this.track = track;
            Target = target;
            this.colorTarget = colorTarget;
            this.renderer = renderer;
            this.group = group;
            this.rect = rect;
            this.rest = rest;
        }

        public GameObject Target { get; }

        public static TrackBinding? Make(AnimationTrack track, GameObject target, Animator owner, string clipName)
        {
            switch (track.property)
            {
                case AnimationProperty.Alpha when target.GetComponent<CanvasGroup>() is { } g:
                    return new TrackBinding(track, target, null, null, group: g);
                case AnimationProperty.Color:
                case AnimationProperty.Alpha:
                {
                    var c = target.GetComponent<IColorTarget>();
                    var r = c is null ? target.GetComponent<Renderer>() : null;
                    if (c is null && r is null)
                    {
                        owner.WarnOnce($"colour:{track.path}", $"clip \"{clipName}\" colours \"{target.Path}\", which has no renderer or graphic");
                        return null;
                    }
                    return new TrackBinding(track, target, c, r);
                }
                case AnimationProperty.Emission:
                {
                    var r = target.GetComponent<Renderer>();
                    if (r is null)
                    {
                        owner.WarnOnce($"emission:{track.path}", $"clip \"{clipName}\" lights \"{target.Path}\", which has no renderer");
                        return null;
                    }
                    return new TrackBinding(track, target, null, r);
                }
                case AnimationProperty.AnchoredOffset:
                {
                    var r = target.GetComponent<IRectTarget>();
                    if (r is null)
                    {
                        owner.WarnOnce($"offset:{track.path}", $"clip \"{clipName}\" offsets \"{target.Path}\", which has no UI rectangle");
                        return null;
                    }
                    return new TrackBinding(track, target, null, null, rect: r, rest: owner.RestPosition(r));
                }
                default:
                    return new TrackBinding(track, target, null, null);
            }
        }

        public void Apply(float t)
        {
            var tr = Target.Transform;
            switch (track.property)
            {
                case AnimationProperty.LocalPosition:
                    tr.LocalPosition = track.VectorAt(t);
                    break;
                case AnimationProperty.LocalEulerAngles:
                    tr.LocalEulerAngles = track.VectorAt(t);
                    break;
                case AnimationProperty.LocalRotation:
                    tr.LocalRotation = track.RotationAt(t);
                    break;
                case AnimationProperty.LocalScale:
                    tr.LocalScale = track.VectorAt(t);
                    break;
                case AnimationProperty.Color:
                    SetColor(track.ColorAt(t));
                    break;
                case AnimationProperty.Alpha when group is not null:
                    group.Alpha = track.ScalarAt(t);
                    break;
                case AnimationProperty.Alpha:
                    SetColor(GetColor().WithAlpha(Math.Clamp(track.ScalarAt(t), 0f, 1f)));
                    break;
                case AnimationProperty.AnchoredOffset:
                {
                    var v = track.VectorAt(t);
                    rect!.AnchoredPosition = rest + new Vector2(v.X, v.Y);
                    break;
                }
                case AnimationProperty.Emission:
                {
                    // The renderer's own material, so other copies of the template keep their look.
                    var m = renderer!.Material;
                    var e = track.ColorAt(t);
                    if (m.EmissionColor != e)
                        m.EmissionColor = e;
                    break;
                }
                case AnimationProperty.Active:
                {
                    bool on = track.ActiveAt(t);
                    if (Target.ActiveSelf != on)
                        Target.SetActive(on);
                    break;
                }
            }
        }

        private Color GetColor() => colorTarget is not null ? colorTarget.Color : renderer!.Material.Color;

        private void SetColor(Color c)
        {
            if (colorTarget is not null)
            {
                colorTarget.Color = c;
                return;
            }
            var m = renderer!.Material;
            if (m.Color != c)
                m.Color = c;
        }
    }
}
