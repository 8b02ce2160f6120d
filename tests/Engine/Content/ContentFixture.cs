/*
 * Writes the given files to a new temporary folder before opening a content library on it, and
 * deletes the folder on disposal.
 */
using Upright.Engine.Content;

namespace Upright.Tests.Engine.Content;

/// <summary>A scratch content folder with the files a test writes into it.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture(params (string name, string json)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "upright-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var (name, json) in files)
            Write(name, json);
        Library = new ContentLibrary(Root);
    }

    public string Root { get; }

    public ContentLibrary Library { get; }

    public void Write(string name, string json)
    {
        var path = Path.Combine(Root, name);
        // Names may include folders, as in "rooms/room.json", and WriteAllText does not create
        // them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    public void Dispose()
    {
        try
        {
            // Failure to clean up is ignored so that it cannot fail a test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
