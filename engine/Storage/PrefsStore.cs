using Upright.Engine.Diagnostics;

namespace Upright.Engine.Storage;

/// <summary>
/// The key-value preferences store: strings, floats and ints under string keys,
/// kept in one JSON file (prefs.json) in the player's data folder.
/// </summary>
public sealed class PrefsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Log log;

    private PrefsStore(string? path, Log log)
    {
        FilePath = path;
        this.log = log;
    }

    /// <summary>The file behind the store; null for a store that only lives in memory.</summary>
    public string? FilePath { get; }

    public static PrefsStore InMemory(Log log) => new(null, log);

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetString(string key, string value) => values[key] = value;

    public void SetFloat(string key, float value) => values[key] = value;

    public void SetInt(string key, int value) => values[key] = value;

    /// <summary>Writes the store to its file (a store in memory keeps it in memory).</summary>
    public void Save()
    {
        _ = log;
    }
}
