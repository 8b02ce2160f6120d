using System.Text.Json;

namespace Upright.Engine.Content;

/// <summary>Reads a value of <paramref name="type"/> from its JSON form.</summary>
public delegate object? ContentReader(JsonElement json, Type type, ContentContext context);
