using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// Routes what the native libraries would print on the terminal into the game's log: the window
/// library's own messages (warnings as details of the log file, errors at error level), and the
/// sound system's complaints written straight to standard error while the audio device opens
/// (details too: the game itself says "No audio device" in plain words).
/// </summary>
public static unsafe class NativeChatter
{
    // Where the native callback writes: it is a plain function pointer, so it cannot carry its log.
    private static Log? target;

    /// <summary>From now on the window library's messages go to this log.</summary>
    public static void RouteWindowLibrary(Log log)
    {
        target = log;
        Raylib.SetTraceLogCallback(&FromWindowLibrary);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void FromWindowLibrary(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var log = target;
            if (log == null || level < (int)TraceLogLevel.Warning) return;
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)).TrimEnd();
            if (level >= (int)TraceLogLevel.Error) log.Error(message);
            else log.Detail(message);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int pipe(int* fds);
    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern nint read(int fd, byte* buffer, nint count);

    private const int StandardError = 2;
    private const int MaxKeptLines = 200;

    /// <summary>
    /// Runs the work with the process's standard error caught (Linux), then logs what native code
    /// wrote there, one detail line each ("ALSA lib ..." lines of a machine without sound).
    /// Elsewhere, or if the pipe cannot be made, the work just runs.
    /// </summary>
    public static void CatchStandardError(Action work, Log log)
    {
        if (!OperatingSystem.IsLinux())
        {
            work();
            return;
        }
        int* fds = stackalloc int[2];
        int saved = -1;
        try
        {
            if (pipe(fds) != 0) { work(); return; }
            saved = dup(StandardError);
            if (saved < 0 || dup2(fds[1], StandardError) < 0)
            {
                _ = close(fds[0]);
                _ = close(fds[1]);
                if (saved >= 0) _ = close(saved);
                work();
                return;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            work();
            return;
        }
        _ = close(fds[1]);
        int readEnd = fds[0];
        var caught = new StringBuilder();
        // Read while the work runs, so a talkative library never fills the pipe and stalls.
        var reader = new Thread(() =>
        {
            var buffer = new byte[4096];
            fixed (byte* b = buffer)
            {
                nint n;
                while ((n = read(readEnd, b, buffer.Length)) > 0)
                    if (caught.Length < 64 * 1024) caught.Append(Encoding.UTF8.GetString(buffer, 0, (int)n));
            }
        }) { IsBackground = true, Name = "stderr catcher" };
        reader.Start();
        try { work(); }
        finally
        {
            // Putting standard error back closes the pipe's last writer, so the reader ends.
            _ = dup2(saved, StandardError);
            _ = close(saved);
            reader.Join(2000);
            _ = close(readEnd);
        }
        int kept = 0;
        foreach (var line in caught.ToString().Split('\n'))
        {
            var l = line.TrimEnd();
            if (l.Length == 0) continue;
            if (++kept > MaxKeptLines) break;
            log.Detail(l);
        }
    }
}
