namespace Upright.Engine.Storage;

/// <summary>
/// The prefs file on disk: read whole and bounded, written durably (temp file, flush,
/// rename, then the folder itself flushed so the rename survives a power cut).
/// </summary>
internal static class PrefsFile
{
    /// <summary>The largest file read: the game's own prefs are a few kilobytes.</summary>
    public const int MaxBytes = 1 << 20;

    public const string TempSuffix = ".tmp";

    /// <summary>
    /// The file's bytes; null with a null <paramref name="problem"/> when there is no file, null
    /// with a problem when something stands in its place that cannot be read as a prefs file.
    /// </summary>
    /// <remarks>
    /// The file is opened only when the file system says it holds bytes: a pipe, a socket or a
    /// device in its place reports none, and opening a pipe would wait for a writer for ever.
    /// </remarks>
    public static byte[]? Read(string path, out string? problem)
    {
        problem = null;
        if (Directory.Exists(path))
        {
            problem = "is a folder, not a file";
            return null;
        }
        var info = new FileInfo(path);
        if (!info.Exists)
            return null;

        long length;
        try
        {
            var target = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true);
            length = target is FileInfo { Exists: true } file ? file.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be looked at ({e.Message})";
            return null;
        }
        if (length == 0)
        {
            problem = "holds no bytes (an empty file, or a pipe or device in its place)";
            return null;
        }
        if (length > MaxBytes)
        {
            problem = $"is {length:N0} bytes, far more than a prefs file ever holds (at most {MaxBytes:N0})";
            return null;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            var buffer = new byte[Math.Min(length + 1, MaxBytes + 1)];
            int total = 0;
            // Read one byte past the size seen, in case the file grew since.
            while (total < buffer.Length)
            {
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                    break;
                total += n;
            }
            if (total > MaxBytes)
            {
                problem = $"is more than {MaxBytes:N0} bytes, far more than a prefs file ever holds";
                return null;
            }
            return buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Replaces the file at <paramref name="path"/> by <paramref name="bytes"/> so that a crash leaves the old file or the new one.</summary>
    /// <exception cref="IOException">The file could not be written or replaced.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written.</exception>
    public static void Write(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $"{Path.GetFileName(path)}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // On disk before the rename, or a power cut could leave an empty file under the real name.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
        }
        finally
        {
            if (temp is not null)
                TryDelete(temp);
        }
        // The rename lives in the folder: until the folder is on disk, a power cut can bring the old file back.
        FolderSync.Flush(dir);
    }

    /// <summary>A crash between writing a temp file and its rename leaves the temp file behind; it is never the real data.</summary>
    public static IEnumerable<string> LeftoverTempFiles(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        return Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, $"{Path.GetFileName(path)}.*{TempSuffix}")
            : [];
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temp file that stays behind is removed on the next open.
        }
    }
}
