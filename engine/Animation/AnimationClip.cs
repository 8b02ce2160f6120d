using Upright.Engine.Core;

namespace Upright.Engine.Animation;

/// <summary>
/// A named animation: tracks of keys for properties of an object and its children,
/// played by an <see cref="Animator"/>. In content (inline in an animator's clips or as
/// an asset file):
/// <c>{"name": "Use", "length": 0.6, "wrap": "Once", "tracks": [{"path": "Flag", "property": "LocalScale", "keys": [...]}]}</c>.
/// </summary>
[Serializable]
public sealed class AnimationClip
{
    [Designer] public string name = "";

    /// <summary>Seconds; 0 or less takes the time of the last key of any track.</summary>
    [Designer] public float length;
    [Designer] public AnimationWrap wrap = AnimationWrap.Once;

    /// <summary>Clip the animator plays when this one ends (only for <see cref="AnimationWrap.Once"/>); empty for none.</summary>
    [Designer] public string next = "";
    [Designer] public List<AnimationTrack> tracks = new();

    public AnimationClip()
    {
    }

    public AnimationClip(string name, AnimationWrap wrap, params AnimationTrack[] tracks)
    {
        this.name = name;
        this.wrap = wrap;
        this.tracks = tracks.ToList();
    }

    /// <summary>The length in seconds that playing it takes (one pass for loops).</summary>
    public float Duration
    {
        get
        {
            if (length > 0f && float.IsFinite(length))
                return length;
            float end = 0f;
            foreach (var track in tracks)
            {
                if (track is not null)
                    end = MathF.Max(end, track.EndTime);
            }
            return end;
        }
    }

    /// <summary>
    /// Where in the clip <paramref name="elapsed"/> seconds of playing land, after
    /// wrapping: clamped for <see cref="AnimationWrap.Once"/>, repeated for loops,
    /// mirrored on every second pass for ping-pong.
    /// </summary>
    public float WrapTime(float elapsed)
    {
        float d = Duration;
        if (!(d > 0f) || !(elapsed > 0f))
            return 0f;
        switch (wrap)
        {
            case AnimationWrap.Loop:
            {
                float t = elapsed % d;
                // Exactly at the end of a pass the pose is the last one, not the first.
                return t == 0f ? d : t;
            }
            case AnimationWrap.PingPong:
            {
                float t = elapsed % (2f * d);
                return t <= d ? t : 2f * d - t;
            }
            default:
                return MathF.Min(elapsed, d);
        }
    }

    public override string ToString() => $"AnimationClip({name}, {Duration:0.###} s, {wrap})";
}
