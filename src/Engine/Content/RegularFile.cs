using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Seram.Engine;

/// <summary>
/// Reads a file only when it is a regular file of at most a given size, both checked on the
/// opened file itself: a pipe, a device or a folder of that name (or a link to one) is one
/// clear error at once, never a read that waits for ever or runs for gigabytes. The file is
/// opened the settings store's way (<see cref="NativeFiles.OpenForReading"/>: a pipe opens at
/// once). The maker server compiles this file and that one too, for its advert folder.
/// </summary>
internal static class RegularFile
{
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeFolder = 0x4000, TypeFifo = 0x1000, TypeCharDevice = 0x2000, TypeBlockDevice = 0x6000, TypeSocket = 0xC000;
    // struct statx has one layout on every Linux architecture: the mode at 28, the size at 40.
    private const int StatxBufferBytes = 256, StatxModeOffset = 28, StatxSizeOffset = 40;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirFd, byte[] path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr RealPathNative(byte[] path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void Free(IntPtr p);

    /// <summary>The path with every link resolved (where the system tells it), else the full path.</summary>
    public static string RealPath(string path)
    {
        if (OperatingSystem.IsWindows()) return Path.GetFullPath(path);
        try
        {
            var p = RealPathNative(NativeFiles.CPath(path), IntPtr.Zero);
            if (p == IntPtr.Zero) return Path.GetFullPath(path);
            try { return Marshal.PtrToStringUTF8(p) ?? Path.GetFullPath(path); }
            finally { Free(p); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Path.GetFullPath(path); }
    }

    /// <summary>
    /// The whole file, when it is a regular file of at most <paramref name="maxBytes"/> bytes.
    /// Throws <see cref="InvalidDataException"/> for anything else (with the reason: "is a pipe,
    /// not a file", "is larger than ..."), or the usual I/O exceptions when it cannot be opened.
    /// </summary>
    public static byte[] ReadAll(string path, long maxBytes) => ReadAll(path, maxBytes, out _);

    /// <summary>As <see cref="ReadAll(string, long)"/>, also giving the opened file's real path where the system tells it (Linux), else the full path asked for.</summary>
    public static byte[] ReadAll(string path, long maxBytes, out string realPath)
    {
        using var stream = OpenChecked(path, maxBytes, out long length, out realPath);
        return ReadBounded(stream, length, maxBytes, path);
    }

    public static string ReadAllText(string path, long maxBytes) => DecodeText(ReadAll(path, maxBytes));

    /// <summary>UTF-8 with or without a byte-order mark, as File.ReadAllText reads it.</summary>
    public static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private static FileStream OpenChecked(string path, long maxBytes, out long length, out string realPath)
    {
        // Elsewhere than Linux the path's own kind first: there a folder does not open as a file.
        if (!OperatingSystem.IsLinux() && Directory.Exists(path)) throw new InvalidDataException("is a folder, not a file");
        var stream = NativeFiles.OpenForReading(path);
        try
        {
            (int mode, long size) = OperatingSystem.IsLinux()
                ? StatOpened(stream.SafeFileHandle)
                : (stream.CanSeek ? TypeRegular : TypeFifo, stream.CanSeek ? stream.Length : 0);
            if ((mode & TypeMask) != TypeRegular) throw new InvalidDataException(KindProblem(mode));
            if (size > maxBytes) throw new InvalidDataException(TooLarge(maxBytes));
            length = size;
            realPath = (OperatingSystem.IsLinux() ? RealPathOf(stream.SafeFileHandle) : null) ?? RealPath(path);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static (int Mode, long Size) StatOpened(SafeFileHandle handle)
    {
        var buffer = new byte[StatxBufferBytes];
        int rc;
        try { rc = Statx((int)handle.DangerousGetHandle(), new byte[] { 0 }, AtEmptyPath, StatxType | StatxSize, buffer); }
        catch (EntryPointNotFoundException)
        {
            // A C library without statx: the size from .NET, the kind from whether it seeks.
            using var probe = new FileStream(new SafeFileHandle(handle.DangerousGetHandle(), ownsHandle: false), FileAccess.Read, bufferSize: 0);
            return (probe.CanSeek ? TypeRegular : TypeFifo, probe.CanSeek ? probe.Length : 0);
        }
        if (rc != 0) throw new IOException($"the file's kind cannot be read: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        int mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
        long size = (long)BitConverter.ToUInt64(buffer, StatxSizeOffset);
        return (mode, size);
    }

    private static string? RealPathOf(SafeFileHandle handle)
    {
        try { return new FileInfo($"/proc/self/fd/{handle.DangerousGetHandle()}").LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static byte[] ReadBounded(FileStream stream, long length, long maxBytes, string path)
    {
        // One byte past the cap tells a file that grew since it was checked.
        var result = new MemoryStream((int)Math.Min(length, maxBytes));
        var chunk = new byte[Math.Min(64 * 1024, maxBytes + 1)];
        while (true)
        {
            int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - result.Length));
            if (n == 0) return result.ToArray();
            result.Write(chunk, 0, n);
            if (result.Length > maxBytes) throw new InvalidDataException(TooLarge(maxBytes) + $" ({path} grew while it was read)");
        }
    }

    private static string KindProblem(int mode) => (mode & TypeMask) switch
    {
        TypeFolder => "is a folder, not a file",
        TypeFifo => "is a pipe, not a file",
        TypeCharDevice or TypeBlockDevice => "is a device, not a file",
        TypeSocket => "is a socket, not a file",
        _ => "is not a regular file",
    };

    private static string TooLarge(long maxBytes) =>
        maxBytes >= 1024 * 1024 ? $"is larger than {maxBytes / (1024 * 1024)} MB" : $"is larger than {maxBytes / 1024} KB";

}
