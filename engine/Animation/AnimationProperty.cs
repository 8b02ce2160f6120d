namespace Upright.Engine.Animation;

/// <summary>What one track of a clip changes on its target object.</summary>
public enum AnimationProperty
{
    /// <summary>Transform local position; keys give <c>value</c> as [x, y, z].</summary>
    LocalPosition,

    /// <summary>Transform local Euler angles in degrees, blended angle by angle (so 0 → 720 spins twice).</summary>
    LocalEulerAngles,

    /// <summary>Transform local rotation from Euler keys, blended along the shortest arc.</summary>
    LocalRotation,

    /// <summary>Transform local scale; a key <c>value</c> of one number scales evenly.</summary>
    LocalScale,

    /// <summary>Tint of the target's colour target (a UI graphic), else its renderer's own material colour; keys give <c>color</c>.</summary>
    Color,

    /// <summary>Only the alpha of that tint; keys give <c>value</c> as [alpha].</summary>
    Alpha,

    /// <summary>Emission colour of the target renderer's own material (a light that glows); keys give <c>color</c>.</summary>
    Emission,

    /// <summary>Whether the target object is active; keys give <c>active</c> and hold until the next key.</summary>
    Active,
}
