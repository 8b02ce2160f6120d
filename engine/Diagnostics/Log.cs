using System.Diagnostics;

namespace Upright.Engine.Diagnostics;

/// <summary>
/// The debug log. Every entry goes to the optional console and file sinks and
/// is kept in memory (the newest <see cref="Capacity"/> entries) so tests and
/// tools can read what was written.
/// </summary>
public sealed class Log : IDisposable
{
    public const int Capacity = 20_000;

    private readonly Queue<LogEntry> entries = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TextWriter? file;

    /// <summary>Dates the lines of the log file; the system clock unless a host gives its own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Write entries to standard output/error as well.</summary>
    public bool ToConsole { get; set; }

    public event Action<LogEntry>? Written;

    public IReadOnlyCollection<LogEntry> Entries => entries;

    public IEnumerable<string> Lines => entries.Select(e => e.Message);

    /// <summary>Also append every entry to the file at <paramref name="path"/>.</summary>
    public void OpenFile(string path)
    {
        CloseFile();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        file = new StreamWriter(stream) { AutoFlush = true };
        file.WriteLine($"---- {Clock.GetUtcNow().LocalDateTime:yyyy-MM-dd HH:mm:ss} ----");
    }

    public void CloseFile()
    {
        file?.Dispose();
        file = null;
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception exception, string? context = null)
    {
        var text = context is null ? exception.ToString() : $"{context}: {exception}";
        Write(LogLevel.Exception, text);
    }

    public bool Contains(string fragment) => entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => entries.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => entries.Clear();

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, clock.Elapsed.TotalSeconds);
        if (entries.Count >= Capacity)
            entries.Dequeue();
        entries.Enqueue(entry);

        var line = entry.ToString();
        if (ToConsole)
        {
            if (level == LogLevel.Info)
                Console.Out.WriteLine(line);
            else
                Console.Error.WriteLine(line);
        }
        try
        {
            file?.WriteLine($"{Clock.GetUtcNow().LocalDateTime:HH:mm:ss.fff} {line}");
        }
        catch (IOException)
        {
            // A full disk must not take the game down; the console still has the line.
            file = null;
        }
        Written?.Invoke(entry);
    }

    public void Dispose() => CloseFile();
}
