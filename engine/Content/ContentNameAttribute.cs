namespace Upright.Engine.Content;

/// <summary>
/// Marks a text field (or a list of texts) whose value names something in the content: a
/// sound, a template. Every name is checked when the content loads, so a misspelt one stops
/// the start with a message instead of failing quietly the first time it is used. On a
/// constant or static field of the code, the content check tests the name too.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public abstract class ContentNameAttribute : Attribute
{
    /// <summary>Empty names are allowed by default: they mean "none".</summary>
    public bool AllowEmpty { get; init; } = true;

    /// <summary>What is wrong with <paramref name="name"/> in <paramref name="content"/>, or null when it names something there.</summary>
    public string? Problem(string? name, ContentLibrary content) =>
        string.IsNullOrEmpty(name) ? (AllowEmpty ? null : "a name is needed here") : ProblemWith(name, content);

    protected abstract string? ProblemWith(string name, ContentLibrary content);
}
