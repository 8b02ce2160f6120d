namespace Upright.Engine.Particles;

/// <summary>What each particle looks like.</summary>
public enum ParticleRenderMode
{
    /// <summary>A quad that always faces the camera, showing the system's sprite, turned by its z rotation.</summary>
    Billboard,

    /// <summary>A flat rectangle (its long side the size, its short side size × aspect) that tumbles with its rotation: confetti.</summary>
    Confetti,

    /// <summary>A small box of the particle's size that tumbles with its rotation.</summary>
    Box,

    /// <summary>
    /// Drawn by the UI with the object's UI rectangle, in hierarchy order like any other
    /// graphic: particles leave the rectangle's centre and then live in canvas units (y up)
    /// where they were emitted, sized in canvas units, turned by their z rotation and showing
    /// the system's sprite as a vector shape. Gravity pulls in canvas units too.
    /// </summary>
    UI,
}
