namespace Upright.Engine.Particles;

/// <summary>The picture on a camera-facing particle.</summary>
public enum ParticleSprite
{
    /// <summary>A plain filled quad.</summary>
    Square,

    /// <summary>A round dot with a soft edge.</summary>
    Circle,

    /// <summary>A soft glow that fades out from the centre.</summary>
    Glow,

    /// <summary>A four-pointed twinkle with a glowing core.</summary>
    Star,

    /// <summary>A cut gem, its crown lighter than its point.</summary>
    Gem,
}
