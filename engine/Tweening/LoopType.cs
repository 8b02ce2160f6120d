namespace Upright.Engine.Tweening;

/// <summary>How a tween with several passes repeats.</summary>
public enum LoopType
{
    /// <summary>Every pass runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Passes alternate direction: there, back, there, …</summary>
    Yoyo,
}
