using System.Text.Json;

namespace Upright.Engine.Content;

/// <summary>Where a value is being read: the file, the object path and the field, for error messages.</summary>
public sealed class ContentContext
{
    internal readonly List<PendingReference> Pending = new();

    internal ContentContext(ContentLibrary library, string file, bool allowReferences)
    {
        Library = library;
        File = file;
        AllowReferences = allowReferences;
    }

    public ContentLibrary Library { get; }

    public string File { get; }

    public string ObjectPath { get; internal set; } = "";

    public string Field { get; internal set; } = "";

    internal bool AllowReferences { get; }

    public ContentException Error(string problem, Exception? inner = null) => new(File, ObjectPath, Field, problem, inner);

    /// <summary>Reads a nested value (list element, member of an inline object).</summary>
    public object? Read(JsonElement json, Type type) => ContentValues.Read(json, type, this, null);

    internal object? Read(JsonElement json, Type type, Action<object?> assign) => ContentValues.Read(json, type, this, assign);
}
