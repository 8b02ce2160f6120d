namespace Upright.Engine.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> changes on its target.</summary>
public enum TweenAnimationKind
{
    /// <summary>World position (from/to).</summary>
    Position,

    /// <summary>Position relative to the parent (from/to).</summary>
    LocalPosition,

    /// <summary>World rotation as Euler degrees (from/to), blended angle by angle.</summary>
    Rotation,

    /// <summary>Local rotation as Euler degrees (from/to), blended angle by angle.</summary>
    LocalRotation,

    /// <summary>Local scale (from/to).</summary>
    Scale,

    /// <summary>Tint of the target's <see cref="IColorTarget"/> (fromColor/toColor).</summary>
    Color,

    /// <summary>Alpha of the target's <see cref="IColorTarget"/> (fromAlpha/toAlpha).</summary>
    Alpha,

    /// <summary>Anchored position of the target's <see cref="IRectTarget"/> (x and y of from/to).</summary>
    AnchoredPosition,

    /// <summary>Size of the target's <see cref="IRectTarget"/> (x and y of from/to).</summary>
    Size,
}
