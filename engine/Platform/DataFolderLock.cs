namespace Upright.Engine.Platform;

/// <summary>
/// One game per data folder: an exclusive lock on the folder's upright.lock, which the
/// operating system drops when the process ends, however it ends, so a crash or a kill
/// never leaves the folder claimed. A second copy finds the lock held and must not save.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "upright.lock";

    private FileStream? stream;

    private DataFolderLock(FileStream stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>
    /// Claims <paramref name="folder"/> for this process. Returns the lock; null with
    /// <paramref name="heldElsewhere"/> true when another copy (or another claim in this
    /// process) holds it; null with a <paramref name="problem"/> when the folder cannot
    /// be locked at all (a read-only folder, a file system without locks).
    /// </summary>
    public static DataFolderLock? TryAcquire(DataFolder folder, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        var path = Path.Combine(folder.Path, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive advisory lock on Linux and macOS, a share lock on Windows.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeld(e))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }

        try
        {
            // For a person looking into the folder: which process holds it.
            stream.SetLength(0);
            using var writer = new StreamWriter(stream, leaveOpen: true);
            writer.WriteLine(Environment.ProcessId);
        }
        catch (IOException)
        {
            // The lock holds without the note.
        }
        return new DataFolderLock(stream, path);
    }

    private static bool IsHeld(IOException e)
    {
        const int wouldBlockLinux = 11, wouldBlockMac = 35, sharingViolation = 32, lockViolation = 33;
        int code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows()
            ? code is sharingViolation or lockViolation
            : e.HResult is wouldBlockLinux or wouldBlockMac;
    }

    /// <summary>Lets the folder go (the file stays: removing it could race a copy that is starting).</summary>
    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
