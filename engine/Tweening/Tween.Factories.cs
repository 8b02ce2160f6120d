/*
 * Builds ready-to-run tweens for components and transforms. A factory looks up the tweener of the
 * owner's world through an Of overload, lets it create the value tween or sequence, and then sets
 * the owner or transform as target. That target is what Goto tests before it moves the play head,
 * and what killing by object matches. Values flow through delegates: a getter supplies the start
 * when the tween begins, and a setter writes each new value back. The single-axis position
 * factories share Axis, which builds such a pair for one coordinate.
 */
using System.Numerics;
using Upright.Engine.Core;

namespace Upright.Engine.Tweening;

// Tweens made for a component or a transform: they run in its world and stop
// silently when it is destroyed.
public abstract partial class Tween
{
    /// <summary>
    /// The start is given here, so it is known even during the delay, and a reset before the tween
    /// has begun can already set it.
    /// </summary>
    public static ValueTween<float> Float(Component owner, float from, float to, float duration, Action<float> setter) =>
        Of(owner).Float(from, to, duration, setter).SetTarget(owner);

    /// <summary>
    /// With a getter the start is read only once the delay has run out, so changes made to the
    /// value in the meantime are picked up.
    /// </summary>
    public static ValueTween<float> Float(Component owner, Func<float> getter, float to, float duration, Action<float> setter) =>
        Of(owner).Float(getter, to, duration, setter).SetTarget(owner);

    /// <summary>
    /// Within this class the simple name Vector2 in an expression finds these methods before the
    /// struct, so a static member such as the zero vector needs a qualified name; parameter types
    /// and "new" are unaffected. The same holds for Vector3 and Color.
    /// </summary>
    public static ValueTween<Vector2> Vector2(Component owner, Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        Of(owner).Vector2(from, to, duration, setter).SetTarget(owner);

    /// <summary>Also the way to tween a UI rectangle's size or anchored position.</summary>
    public static ValueTween<Vector2> Vector2(Component owner, Func<Vector2> getter, Vector2 to, float duration, Action<Vector2> setter) =>
        Of(owner).Vector2(getter, to, duration, setter).SetTarget(owner);

    public static ValueTween<Vector3> Vector3(Component owner, Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        Of(owner).Vector3(from, to, duration, setter).SetTarget(owner);

    public static ValueTween<Vector3> Vector3(Component owner, Func<Vector3> getter, Vector3 to, float duration, Action<Vector3> setter) =>
        Of(owner).Vector3(getter, to, duration, setter).SetTarget(owner);

    public static ValueTween<Color> Color(Component owner, Color from, Color to, float duration, Action<Color> setter) =>
        Of(owner).Color(from, to, duration, setter).SetTarget(owner);

    public static ValueTween<Color> Color(Component owner, Func<Color> getter, Color to, float duration, Action<Color> setter) =>
        Of(owner).Color(getter, to, duration, setter).SetTarget(owner);

    /// <summary>
    /// A rotation along the shortest arc through any getter and setter, such as a
    /// rigid body's rotation and its physics move-rotation.
    /// </summary>
    public static ValueTween<Quaternion> Rotation(Component owner, Func<Quaternion> getter, Quaternion to, float duration, Action<Quaternion> setter) =>
        Of(owner).Rotation(getter, to, duration, setter).SetTarget(owner);

    /// <summary>
    /// Tweens placed in the sequence keep their own targets: if one target is destroyed, only that
    /// tween is killed and the others play on. They must come from the same world's tweener, or
    /// placing them throws.
    /// </summary>
    public static Sequence Sequence(Component owner) => Of(owner).Sequence().SetTarget(owner);

    // Transforms. The target is the transform; killing by its object finds these too.

    public static ValueTween<Vector3> Position(Transform transform, Vector3 to, float duration) =>
        Of(transform).Vector3(() => transform.Position, to, duration, v => transform.Position = v).SetTarget(transform);

    public static ValueTween<Vector3> LocalPosition(Transform transform, Vector3 to, float duration) =>
        Of(transform).Vector3(() => transform.LocalPosition, to, duration, v => transform.LocalPosition = v).SetTarget(transform);

    /// <summary>The world x of the object; y and z stay as they are at every update.</summary>
    public static ValueTween<float> PositionX(Transform transform, float to, float duration) =>
        Axis(transform, 0, to, duration, world: true);

    public static ValueTween<float> PositionY(Transform transform, float to, float duration) =>
        Axis(transform, 1, to, duration, world: true);

    public static ValueTween<float> PositionZ(Transform transform, float to, float duration) =>
        Axis(transform, 2, to, duration, world: true);

    /// <summary>
    /// Passing world: false makes both the read and the write use LocalPosition, so the end value
    /// is in local space too.
    /// </summary>
    public static ValueTween<float> LocalPositionX(Transform transform, float to, float duration) =>
        Axis(transform, 0, to, duration, world: false);

    public static ValueTween<float> LocalPositionY(Transform transform, float to, float duration) =>
        Axis(transform, 1, to, duration, world: false);

    public static ValueTween<float> LocalPositionZ(Transform transform, float to, float duration) =>
        Axis(transform, 2, to, duration, world: false);

    /// <summary>The local scale.</summary>
    public static ValueTween<Vector3> Scale(Transform transform, Vector3 to, float duration) =>
        Of(transform).Vector3(() => transform.LocalScale, to, duration, v => transform.LocalScale = v).SetTarget(transform);

    /// <summary>The world rotation, along the shortest arc.</summary>
    public static ValueTween<Quaternion> Rotation(Transform transform, Quaternion to, float duration) =>
        Of(transform).Rotation(() => transform.Rotation, to, duration, q => transform.Rotation = q).SetTarget(transform);

    /// <summary>
    /// A full turn ends in the orientation it began with, so the shortest arc shows no movement;
    /// LocalEulerAngles is the way to spin.
    /// </summary>
    public static ValueTween<Quaternion> LocalRotation(Transform transform, Quaternion to, float duration) =>
        Of(transform).Rotation(() => transform.LocalRotation, to, duration, q => transform.LocalRotation = q).SetTarget(transform);

    /// <summary>Local Euler angles in degrees, blended angle by angle, so 0 → 360 makes a full turn.</summary>
    public static ValueTween<Vector3> LocalEulerAngles(Transform transform, Vector3 from, Vector3 to, float duration) =>
        Of(transform).Vector3(from, to, duration, v => transform.LocalEulerAngles = v).SetTarget(transform);

    /// <summary>
    /// Callers pass axis 0, 1 or 2 for x, y or z. Getter and setter must use the same space, or the
    /// value would jump when the tween begins.
    /// </summary>
    private static ValueTween<float> Axis(Transform transform, int axis, float to, float duration, bool world)
    {
        Func<float> get = world ? () => Component(transform.Position, axis) : () => Component(transform.LocalPosition, axis);
        // The position is read afresh at each write and just one coordinate replaced, so tweens on
        // x and y can run together without undoing each other.
        Action<float> set = world
            ? v => transform.Position = WithComponent(transform.Position, axis, v)
            : v => transform.LocalPosition = WithComponent(transform.LocalPosition, axis, v);
        return Of(transform).Float(get, to, duration, set).SetTarget(transform);
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>
    /// Works on its own copy of the struct, so the caller has to assign the result back: (1, 2, 3)
    /// with axis 1 and value 5 gives (1, 5, 3).
    /// </summary>
    private static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }

    private static Tweener Of(Component owner)
    {
        // Checked before the world is read, so a null owner is reported by argument name.
        ArgumentNullException.ThrowIfNull(owner);
        return Tweener.Of(owner.World);
    }

    private static Tweener Of(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // An object without a world has no tweener to advance its tweens, so this throws at
        // creation and names the object.
        var world = transform.GameObject.World
            ?? throw new InvalidOperationException($"\"{transform.GameObject.Name}\" is a template; only objects in a world can be tweened.");
        return Tweener.Of(world);
    }
}
