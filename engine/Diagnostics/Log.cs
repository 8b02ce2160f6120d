using System.Diagnostics;

namespace Upright.Engine.Diagnostics;

/// <summary>
/// The debug log. Every entry goes to the optional console and file sinks and
/// is kept in memory (the newest <see cref="Capacity"/> entries) so tests and
/// tools can read what was written.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>Entries a log keeps in memory unless told otherwise: plenty for a test or a tool to read back.</summary>
    public const int DefaultCapacity = 20_000;

    /// <summary>
    /// How many of the newest entries stay in memory. A game run keeps a short history (its
    /// file has every line), so a long session does not carry thousands of old lines.
    /// </summary>
    public int Capacity { get; init; } = DefaultCapacity;

    /// <summary>A log file that reaches this size is renamed to NAME.1 and a new one begun.</summary>
    public const long MaxFileBytes = 1L << 20;

    /// <summary>Older files kept beside the log: NAME.1 (the newest) to NAME.3.</summary>
    public const int KeptFiles = 3;

    private readonly Queue<LogEntry> entries = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private StreamWriter? file;
    private string? filePath;
    private bool rotationFailed;

    /// <summary>Dates the lines of the log file; the system clock unless a host gives its own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Write entries to standard error as well. Never to standard output: that carries only
    /// what a program's command line promises (a result line, a list of taps).
    /// </summary>
    public bool ToConsole { get; set; }

    public event Action<LogEntry>? Written;

    public IReadOnlyCollection<LogEntry> Entries => entries;

    public IEnumerable<string> Lines => entries.Select(e => e.Message);

    /// <summary>
    /// Also append every entry to the file at <paramref name="path"/>. The file is rotated
    /// at <see cref="MaxFileBytes"/>, keeping <see cref="KeptFiles"/> older ones, so a long
    /// run never fills the disk.
    /// </summary>
    public void OpenFile(string path)
    {
        CloseFile();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        filePath = full;
        rotationFailed = false;
        if (File.Exists(full) && new FileInfo(full).Length >= MaxFileBytes)
            Rotate(full);
        file = Append(full);
        file.WriteLine($"---- {Clock.GetUtcNow().LocalDateTime:yyyy-MM-dd HH:mm:ss} ----");
    }

    public void CloseFile()
    {
        file?.Dispose();
        file = null;
        filePath = null;
    }

    private static StreamWriter Append(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };

    private void RotateIfFull()
    {
        if (file is null || filePath is null || rotationFailed || file.BaseStream.Position < MaxFileBytes)
            return;
        file.Dispose();
        file = null;
        if (!Rotate(filePath))
            rotationFailed = true;
        file = Append(filePath);
        file.WriteLine($"---- {Clock.GetUtcNow().LocalDateTime:yyyy-MM-dd HH:mm:ss} (continued from {Path.GetFileName(filePath)}.1) ----");
    }

    /// <summary>NAME.2 becomes NAME.3, NAME.1 becomes NAME.2, NAME becomes NAME.1; the oldest goes.</summary>
    private static bool Rotate(string path)
    {
        try
        {
            File.Delete($"{path}.{KeptFiles}");
            for (int n = KeptFiles - 1; n >= 1; n--)
            {
                if (File.Exists($"{path}.{n}"))
                    File.Move($"{path}.{n}", $"{path}.{n + 1}", overwrite: true);
            }
            File.Move(path, $"{path}.1", overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep appending to the one file rather than lose lines.
            return false;
        }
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
            Console.Error.WriteLine(line);
        try
        {
            file?.WriteLine($"{Clock.GetUtcNow().LocalDateTime:HH:mm:ss.fff} {line}");
            RotateIfFull();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk must not take the game down; the console still has the line.
            file = null;
        }
        Written?.Invoke(entry);
    }

    public void Dispose() => CloseFile();
}
