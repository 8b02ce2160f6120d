/*
 * Keeps the parts of a content fault readable one by one, so that a catcher can build a new
 * exception from them, and joins them into the message.
 */
namespace Upright.Engine.Content;

/// <summary>A fault in a content file, naming the file, the object path and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string objectPath, string field, string problem, Exception? inner = null)
        : base(Compose(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    public string ObjectPath { get; }

    public string Field { get; }

    public string Problem { get; }

    /// <summary>
    /// Empty parts are left out; with all given, the result looks like: a.json: object "Door":
    /// field "speed": problem.
    /// </summary>
    private static string Compose(string file, string objectPath, string field, string problem)
    {
        var where = file;
        if (objectPath.Length > 0)
            where += $": object \"{objectPath}\"";
        if (field.Length > 0)
            where += $": field \"{field}\"";
        return $"{where}: {problem}";
    }
}
