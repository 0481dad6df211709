using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Seram.Engine;

/// <summary>The few file calls .NET does not offer: flushing a folder, opening without blocking on a pipe.</summary>
internal static class NativeFiles
{
    private const int O_RDONLY = 0;
    // Linux's value on every architecture we ship; a pipe then opens at once instead of waiting for a writer.
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>A path as the C library takes it: UTF-8, ending in a zero byte.</summary>
    internal static byte[] CPath(string path) => Encoding.UTF8.GetBytes(path + "\0");

    /// <summary>
    /// Flushes a folder's entries to disk, so a rename inside it survives a power cut.
    /// Best effort: where the system has no such call the rename is as safe as it gets.
    /// </summary>
    public static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(CPath(dir), O_RDONLY | O_CLOEXEC);
            if (fd < 0) return;
            // Best effort: a folder that cannot be synced still holds the renamed file.
            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Opens a file for reading without waiting: on Linux a named pipe opens at once (and then
    /// shows as not seekable) instead of blocking until someone writes into it.
    /// </summary>
    public static FileStream OpenForReading(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            int fd;
            try { fd = Open(CPath(path), O_RDONLY | O_NONBLOCK | O_CLOEXEC); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { fd = -2; }
            if (fd >= 0) return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
            // Let .NET report the failure in its own words (no permission, gone, ...).
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
    }
}
