using System.Globalization;
using System.Text.Json;
using Upright.Engine.Diagnostics;

namespace Upright.Engine.Storage;

/// <summary>
/// The key-value preferences store: strings, floats and ints under string keys,
/// kept in one JSON file (prefs.json) in the player's data folder.
/// </summary>
/// <remarks>
/// The file is one JSON object from key to value. The type of each entry must
/// survive a reload, so it is carried by the JSON itself: a string is a JSON
/// string; an int is a JSON integer, written without a decimal point or
/// exponent; a float is always written in its shortest round-trip form with a
/// decimal point or an exponent ("1.0", "0.1", "1E+20"), which reads back to the
/// very same float. JSON has no NaN or infinities, so those floats are written as
/// <c>{"float": "NaN"}</c> (or "Infinity", "-Infinity").
/// Saving replaces the file atomically (temp file, flush, rename, folder flush), so a
/// crash or a power cut leaves either the old file or the new one, never half of one.
/// Opening never fails: whatever stands in the file's place and cannot be read (bad
/// UTF-8, a folder, a pipe, an oversized or unreadable file) is moved aside with its
/// bytes intact and the store starts empty.
/// </remarks>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly TimeProvider clock;

    // Set when an unreadable file could not be moved out of the way: saving would destroy it.
    private string? unsafeToWrite;
    private bool warnedUnsafeToWrite;

    private PrefsStore(string? path, Log log, TimeProvider? clock)
    {
        FilePath = path;
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>The file behind the store; null for a store that only lives in memory.</summary>
    public string? FilePath { get; }

    public static PrefsStore InMemory(Log log) => new(null, log, null);

    /// <summary>
    /// Opens the store kept in the file at <paramref name="path"/>. A missing file is an
    /// empty store; a file that cannot be read is moved aside to a dated backup, reported,
    /// and the store starts empty. Nothing is written until <see cref="Save"/>.
    /// <paramref name="clock"/> dates the backups; the system clock when null.
    /// </summary>
    public static PrefsStore Open(string path, Log log, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new PrefsStore(Path.GetFullPath(path), log, clock);
        store.RemoveLeftoverTempFiles();
        store.Load();
        return store;
    }

    /// <summary>
    /// The values in the file at <paramref name="path"/>, read and left as they are: none of
    /// <see cref="Open"/>'s care for a damaged file, which the store opened later still takes.
    /// For a host that needs a value before the game's store opens (the window's size). Null
    /// when the file is missing or cannot be read.
    /// </summary>
    public static IReadOnlyDictionary<string, object>? Peek(string path)
    {
        try
        {
            var bytes = PrefsFile.Read(path, out _);
            return bytes is null ? null : PrefsFileFormat.Read(bytes).Values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        values[key] = value;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
    }

    /// <summary>
    /// Writes the store to its file (a store in memory keeps it in memory). Returns false,
    /// after logging an error, when the file could not be written; the values stay in
    /// memory either way, so a later save can still keep them.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
            return true;
        if (unsafeToWrite is not null)
        {
            if (!warnedUnsafeToWrite)
                log.Error($"Prefs not saved to {FilePath}: {unsafeToWrite}");
            warnedUnsafeToWrite = true;
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = PrefsFileFormat.Write(values);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            log.Error($"Prefs not saved to {FilePath}: {e.Message}");
            return false;
        }

        try
        {
            PrefsFile.Write(FilePath, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"Prefs not saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Keeps a copy of the file as it is on disk now, beside it, because a reader found
    /// something in it that it could not use (<paramref name="problem"/>, for the log).
    /// Returns the copy's path, or null when there is no file (a store in memory) or the
    /// copy could not be made; either way the log says so.
    /// </summary>
    public string? KeepCopy(string problem)
    {
        if (FilePath is null || !File.Exists(FilePath))
            return null;
        return SetAside(FilePath, problem, move: false);
    }

    private void Load()
    {
        var path = FilePath!;
        var bytes = PrefsFile.Read(path, out var problem);
        if (bytes is null)
        {
            if (problem is not null)
                SetAside(path, problem, move: true);
            return;
        }

        PrefsFileFormat.Document document;
        try
        {
            document = PrefsFileFormat.Read(bytes);
        }
        catch (JsonException e)
        {
            SetAside(path, $"could not be read ({PrefsFileFormat.Explain(e)})", move: true);
            return;
        }

        foreach (var (key, value) in document.Values)
            values[key] = value;
        if (document.Dropped.Count > 0)
        {
            // Keep the file as it was, so the entries this store cannot hold are not lost for good.
            var keys = string.Join(", ", document.Dropped.Select(k => $"\"{k}\""));
            SetAside(path, $"has entries that are not a string, an int or a float: {keys}; they were skipped", move: false);
        }
    }

    /// <summary>Moves (or copies) an unreadable file to a dated backup beside it and reports where it went.</summary>
    private string? SetAside(string path, string problem, bool move)
    {
        var backup = BackupPath(path);
        try
        {
            if (!move)
                File.Copy(path, backup);
            else if (Directory.Exists(path) && !IsLink(path))
                Directory.Move(path, backup);
            else
                File.Move(path, backup);
            log.Warning(move
                ? $"Prefs file {path} {problem}; moved it to {backup} and started with empty prefs."
                : $"Prefs file {path} {problem}; kept a copy at {backup}.");
            return backup;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (move)
            {
                // Saving would replace what could not be kept, so this store stays off the disk.
                unsafeToWrite = "the unreadable file there could not be set aside, and saving would replace it";
                log.Error($"Prefs file {path} {problem}, and it could not be moved aside to {backup} ({e.Message}); "
                          + "playing with empty prefs that are not saved, so the file stays as it is.");
            }
            else
            {
                log.Error($"Prefs file {path} {problem}, and no copy could be kept at {backup}: {e.Message}");
            }
            return null;
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private string BackupPath(string path)
    {
        var stamp = clock.GetUtcNow().LocalDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var backup = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(backup) || Directory.Exists(backup); n++)
            backup = $"{path}.corrupt-{stamp}-{n}";
        return backup;
    }

    /// <summary>A crash between writing the temp file and the rename leaves the temp file behind; it is never the real data.</summary>
    private void RemoveLeftoverTempFiles()
    {
        try
        {
            foreach (var leftover in PrefsFile.LeftoverTempFiles(FilePath!))
                PrefsFile.TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not look for leftover prefs temp files beside {FilePath}: {e.Message}");
        }
    }
}
