using System.Runtime.InteropServices;

namespace TorqueTrails.Engine;

/// <summary>
/// Makes a rename in a folder survive a power cut: the folder's own entry list is flushed to disk.
/// A renamed file is whole, but until its folder is flushed the rename itself may be lost.
/// </summary>
public static class FolderFlush
{
    private const int ReadOnly = 0;
    private const int DirectoryOnly = 0x10000;

    /// <summary>Flushes the folder's entries where the system allows it (Linux); false when it could not.</summary>
    public static bool Flush(string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            int fd = open(folder, ReadOnly | DirectoryOnly);
            if (fd < 0) return false;
            try { return fsync(fd) == 0; }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
