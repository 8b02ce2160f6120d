using System.Numerics;
using Upright.Engine.Core;
using Upright.Engine.Physics;
using Upright.Engine.Tweening;

namespace Upright.Game.Props;

/// <summary>
/// How the sliding platforms move: an offset from the holder along one world axis, driven by a
/// tween and applied with a physics move, so the physics carries and pushes what they touch.
/// The holder is read at every update, so a platform follows its room wherever the level
/// builder puts it.
/// </summary>
internal static class PropPath
{
    public const int AxisX = 0;
    public const int AxisY = 1;

    private const float MinDuration = 0.05f;

    /// <summary>Moves <paramref name="body"/> to the holder's position plus <paramref name="offset"/> on <paramref name="axis"/>.</summary>
    public static void Follow(Rigidbody body, Transform holder, int axis, float offset)
    {
        var delta = axis == AxisX ? new Vector3(offset, 0f, 0f) : new Vector3(0f, offset, 0f);
        body.MovePosition(holder.Position + delta);
    }

    /// <summary>An endless back-and-forth from <paramref name="from"/> to <paramref name="to"/>, each pass <paramref name="seconds"/> long.</summary>
    public static ValueTween<float> Shuttle(Component owner, float from, float to, float seconds, Action<float> apply) =>
        Pass(owner, from, to, seconds, apply).SetLoops(-1, LoopType.Yoyo);

    /// <summary>One in-out sine pass from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static ValueTween<float> Pass(Component owner, float from, float to, float seconds, Action<float> apply) =>
        Tween.Float(owner, from, to, Duration(seconds), apply).SetEase(Ease.InOutSine);

    /// <summary>A tween length that is never zero or negative, whatever the designer values add up to.</summary>
    public static float Duration(float seconds) => float.IsFinite(seconds) && seconds > MinDuration ? seconds : MinDuration;
}
