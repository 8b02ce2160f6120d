using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Tweening;

namespace Upright.Engine.Animation;

/// <summary>
/// One key of a track: at <see cref="time"/> the property has this key's value; towards
/// the next key it moves along <see cref="ease"/>. Which value counts depends on the
/// track's property: <see cref="value"/> (1 to 3 numbers) for positions, angles, scales
/// and alpha, <see cref="color"/> for colours, <see cref="active"/> for the active flag.
/// In content: <c>{"time": 0.25, "value": [0, 1.2, 0], "ease": "OutBack"}</c>.
/// </summary>
[Serializable]
public sealed class AnimationKey
{
    /// <summary>Seconds from the start of the clip.</summary>
    [Designer] public float time;
    [Designer] public float[] value = [];
    [Designer] public Color color = Color.White;
    [Designer] public bool active = true;

    /// <summary>How the value travels from this key to the next.</summary>
    [Designer] public Ease ease = Ease.Linear;

    public AnimationKey()
    {
    }

    public AnimationKey(float time, Vector3 value, Ease ease = Ease.Linear)
    {
        this.time = time;
        this.value = [value.X, value.Y, value.Z];
        this.ease = ease;
    }

    public AnimationKey(float time, float value, Ease ease = Ease.Linear)
    {
        this.time = time;
        this.value = [value];
        this.ease = ease;
    }

    public AnimationKey(float time, Color color, Ease ease = Ease.Linear)
    {
        this.time = time;
        this.color = color;
        this.ease = ease;
    }

    public AnimationKey(float time, bool active)
    {
        this.time = time;
        this.active = active;
    }

    /// <summary>The numbers as a vector: one number fills all three, two leave z at 0, none gives zero.</summary>
    public Vector3 Vector => value switch
    {
        null or [] => Vector3.Zero,
        [var s] => new Vector3(s),
        [var x, var y] => new Vector3(x, y, 0f),
        [var x, var y, var z, ..] => new Vector3(x, y, z),
    };

    /// <summary>The first number (0 when there is none).</summary>
    public float Scalar => value is { Length: > 0 } ? value[0] : 0f;
}
