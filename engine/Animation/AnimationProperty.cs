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

    /// <summary>
    /// Only the alpha: of the target's canvas group when it has one (fading a whole branch of
    /// the UI), else of its tint as for <see cref="Color"/>; keys give <c>value</c> as [alpha].
    /// </summary>
    Alpha,

    /// <summary>Emission colour of the target renderer's own material (a light that glows); keys give <c>color</c>.</summary>
    Emission,

    /// <summary>Whether the target object is active; keys give <c>active</c> and hold until the next key.</summary>
    Active,

    /// <summary>
    /// A UI rectangle's offset from where its layout puts it (its anchored position when the
    /// animator first moved it), in layout units; keys give <c>value</c> as [x, y]. A screen
    /// slides its panels in this way without knowing where the content placed them.
    /// </summary>
    AnchoredOffset,
}
