namespace Upright.Play;

/// <summary>What a room play test counts as crossing.</summary>
public enum PlaytestGoal
{
    /// <summary>Standing near the end point of the last room.</summary>
    End,

    /// <summary>Standing inside the finish's trigger volume.</summary>
    Finish,
}
