namespace Upright.Engine.Core;

/// <summary>
/// What a routine yields. Yielding null waits one frame; yielding another
/// routine or enumerator waits for it to finish.
/// </summary>
public static class Wait
{
    // Frame deltas are floats; summed over thousands of slow-motion frames they fall a few
    // nanoseconds short, and that must not cost a whole frame. Matches the reactive timers.
    private const double Slack = 1e-6;

    /// <summary>Game seconds: stretched by the time scale.</summary>
    public static IWait Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Real seconds: the time scale does not apply.</summary>
    public static IWait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    public static IWait Until(Func<bool> condition) => new UntilWait(condition);

    public static IWait Frames(int count) => new FramesWait(count);

    private sealed class GameSeconds(float seconds) : IWait
    {
        private double until;

        public void Begin(GameTime time) => until = time.Time + seconds;

        public bool IsDone(GameTime time) => time.Time >= until - Slack;
    }

    private sealed class RealSecondsWait(float seconds) : IWait
    {
        private double until;

        public void Begin(GameTime time) => until = time.UnscaledTime + seconds;

        public bool IsDone(GameTime time) => time.UnscaledTime >= until - Slack;
    }

    private sealed class UntilWait(Func<bool> condition) : IWait
    {
        public void Begin(GameTime time) { }

        public bool IsDone(GameTime time) => condition();
    }

    private sealed class FramesWait(int count) : IWait
    {
        private int until;

        public void Begin(GameTime time) => until = time.FrameCount + Math.Max(1, count);

        public bool IsDone(GameTime time) => time.FrameCount >= until;
    }
}
