using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Tweening;

namespace Upright.Engine.Animation;

/// <summary>
/// The keys of one property of one object. <see cref="path"/> names the object from the
/// animator's own: empty for itself, "Lid" for a child, "Lid/Knob" further down.
/// In content: <c>{"path": "Lid", "property": "LocalEulerAngles", "keys": [...]}</c>.
/// </summary>
[Serializable]
public sealed class AnimationTrack
{
    [Designer] public string path = "";
    [Designer] public AnimationProperty property = AnimationProperty.LocalPosition;
    [Designer] public List<AnimationKey> keys = new();

    public AnimationTrack()
    {
    }

    public AnimationTrack(string path, AnimationProperty property, params AnimationKey[] keys)
    {
        this.path = path;
        this.property = property;
        this.keys = keys.ToList();
    }

    /// <summary>Time of the last key; 0 without keys.</summary>
    public float EndTime
    {
        get
        {
            float end = 0f;
            foreach (var k in keys)
            {
                if (k is not null && k.time > end)
                    end = k.time;
            }
            return end;
        }
    }

    /// <summary>Puts the keys in time order (a stable sort, so equal times keep their order); a missing key is dropped.</summary>
    public void SortKeys()
    {
        keys.RemoveAll(k => k is null);
        for (int i = 1; i < keys.Count; i++)
        {
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].time > k.time)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = k;
        }
    }

    /// <summary>
    /// The key at or before <paramref name="time"/> and the eased fraction of the way to the
    /// next one. Before the first key the first holds, after the last the last holds.
    /// Keys must be in time order.
    /// </summary>
    public (AnimationKey from, AnimationKey to, float t) Segment(float time)
    {
        int n = keys.Count;
        if (n == 0)
            throw new InvalidOperationException("A track without keys has no value.");
        if (n == 1 || !(time > keys[0].time))
            return (keys[0], keys[0], 0f);
        if (time >= keys[n - 1].time)
            return (keys[n - 1], keys[n - 1], 0f);
        // Binary search for the last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time)
                lo = mid;
            else
                hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.time - a.time;
        float u = span > 0f ? (time - a.time) / span : 1f;
        return (a, b, Easing.Evaluate(a.ease, u));
    }

    public Vector3 VectorAt(float time)
    {
        var (a, b, t) = Segment(time);
        // Unclamped, so Back and Elastic eases overshoot as they should.
        var va = a.Vector;
        return va + (b.Vector - va) * t;
    }

    public float ScalarAt(float time)
    {
        var (a, b, t) = Segment(time);
        return a.Scalar + (b.Scalar - a.Scalar) * t;
    }

    public Quaternion RotationAt(float time)
    {
        var (a, b, t) = Segment(time);
        var qa = Euler.ToQuaternion(a.Vector);
        if (ReferenceEquals(a, b))
            return qa;
        return Quaternion.Normalize(Quaternion.Slerp(qa, Euler.ToQuaternion(b.Vector), t));
    }

    public Color ColorAt(float time)
    {
        var (a, b, t) = Segment(time);
        return Color.Lerp(a.color, b.color, t);
    }

    /// <summary>Flags hold: the flag of the last key at or before the time (the first before it).</summary>
    public bool ActiveAt(float time)
    {
        if (keys.Count == 0)
            throw new InvalidOperationException("A track without keys has no value.");
        var flag = keys[0].active;
        foreach (var k in keys)
        {
            if (k.time > time)
                break;
            flag = k.active;
        }
        return flag;
    }
}
