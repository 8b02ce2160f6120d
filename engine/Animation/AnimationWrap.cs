namespace Upright.Engine.Animation;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum AnimationWrap
{
    /// <summary>Plays once, holds its last pose and ends.</summary>
    Once,

    /// <summary>Starts again from the beginning, without end.</summary>
    Loop,

    /// <summary>Plays forward, then backward, then forward again, without end.</summary>
    PingPong,
}
