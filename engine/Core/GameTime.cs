namespace Upright.Engine.Core;

/// <summary>Frame and physics-step time of one world.</summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Frame time in game seconds; the step length inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Frame time in game seconds (time scale applied).</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Frame time in real seconds (time scale not applied).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>A frame longer than this (a stall) is cut to it, so the simulation never spirals.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>
    /// Game time stands still while set (a pause card is up): frame and physics time are zero
    /// whatever the time scale, so nothing the time scale is set to meanwhile undoes the pause.
    /// Unscaled time runs on, so the UI still animates.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Game seconds since the world started (scaled).</summary>
    public double Time { get; private set; }

    /// <summary>Seconds since the world started, not scaled.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Game time of the physics steps run so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Real time since launch, as the host measures it.</summary>
    public double RealtimeSinceStartup { get; set; }

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f)
            unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime)
            unscaledDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        FrameDeltaTime = Paused ? 0f : unscaledDelta * timeScale;
        UnscaledTime += unscaledDelta;
        Time += FrameDeltaTime;
    }

    internal void AdvanceFixed()
    {
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
    }
}
