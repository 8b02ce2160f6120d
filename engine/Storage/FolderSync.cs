using System.Runtime.InteropServices;

namespace Upright.Engine.Storage;

/// <summary>
/// Flushes a folder's own entries (names, renames) to disk. .NET opens no folder as a
/// stream, so on Linux and macOS this asks the C library directly; elsewhere the file
/// system keeps renames durable by itself.
/// </summary>
internal static class FolderSync
{
    private const int ReadOnly = 0;

    public static void Flush(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return;
        int fd = open(folder, ReadOnly);
        if (fd < 0)
            return;
        try
        {
            // A file system that cannot flush a folder (some network mounts) has nothing better to offer.
            fsync(fd);
        }
        finally
        {
            close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
