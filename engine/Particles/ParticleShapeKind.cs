namespace Upright.Engine.Particles;

/// <summary>Where new particles appear and which way they start moving, in the system's object.</summary>
public enum ParticleShapeKind
{
    /// <summary>From a disc of the shape's radius in the x–z plane, opening upward (+y) by the shape's angle.</summary>
    Cone,

    /// <summary>From inside a ball of the shape's radius, moving outward.</summary>
    Sphere,

    /// <summary>From inside the upper half (+y) of that ball, moving outward.</summary>
    Hemisphere,

    /// <summary>From inside a box of the shape's size, moving upward (+y), spread by the shape's angle.</summary>
    Box,

    /// <summary>
    /// Flat in the x–y plane (the screen, for UI particles): each particle heads out within the
    /// shape's angle either side of +y (180 all round) and starts up to the radius out along its
    /// way (on it with <c>shell</c>), so a burst thins out from the middle.
    /// </summary>
    Circle,
}
