namespace Seram.Engine;

/// <summary>
/// One game per data folder: an exclusive lock on a lock file inside it, held for the whole
/// run. The operating system drops the lock when the process ends however it ends, so a
/// crashed game never locks the folder for good.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "seram.lock";

    private FileStream? file;

    private DataFolderLock(FileStream? file) => this.file = file;

    /// <summary>The line a second copy prints before it exits.</summary>
    public static string InUseMessage(string dir) => $"another copy of the game is using {dir}";

    /// <summary>
    /// Takes the folder's lock. Null with <paramref name="problem"/> = <see cref="InUseMessage"/>
    /// when another process holds it. When the lock cannot be taken for another reason (a
    /// read-only folder) the run goes on unlocked and <paramref name="problem"/> says why.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dir, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(dir);
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows.
            var fs = new FileStream(Path.Combine(dir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(fs);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            problem = InUseMessage(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {dir} cannot be locked ({e.Message}); running without the lock";
            return new DataFolderLock(null);
        }
    }

    // Unix: flock's EWOULDBLOCK (11 on Linux, 35 on macOS) as the error number; Windows: a sharing or lock violation.
    private static bool IsHeldElsewhere(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    public bool IsHeld => file != null;

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
