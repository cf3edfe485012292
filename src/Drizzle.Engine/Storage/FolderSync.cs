using System.Runtime.InteropServices;
using System.Text;

namespace Drizzle.Engine.Storage;

/// <summary>
/// Makes a rename inside a folder durable: on Unix the new directory entry reaches the disk only when the
/// folder itself is synced, which .NET offers no call for.
/// </summary>
internal static class FolderSync
{
    private const int ReadOnly = 0;

    /// <summary>Syncs <paramref name="folder"/>; false when the system refused (the rename still happened).</summary>
    public static bool Sync(string folder)
    {
        // Windows journals renames with the file system's metadata; there is nothing to sync.
        if (OperatingSystem.IsWindows()) return true;
        var fd = open(Encoding.UTF8.GetBytes(folder + "\0"), ReadOnly);
        if (fd < 0) return false;
        try
        {
            return fsync(fd) == 0;
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>Takes the path as NUL-terminated UTF-8 bytes, the way the system reads it.</summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
