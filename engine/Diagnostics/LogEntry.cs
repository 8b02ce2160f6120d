namespace Upright.Engine.Diagnostics;

/// <summary>One line written to the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double Time)
{
    public override string ToString() => Level switch
    {
        LogLevel.Info => Message,
        _ => $"{Level.ToString().ToUpperInvariant()}: {Message}",
    };
}
