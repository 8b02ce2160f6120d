namespace Upright.Tests.Support;

/// <summary>Scratch folders made as a test needs them, all removed when it ends.</summary>
public sealed class TempFolders : IDisposable
{
    private readonly List<TempFolder> folders = new();

    public string New(string prefix = "upright-test")
    {
        var folder = new TempFolder(prefix);
        lock (folders)
            folders.Add(folder);
        return folder.Path;
    }

    public void Dispose()
    {
        foreach (var folder in folders)
            folder.Dispose();
    }
}
