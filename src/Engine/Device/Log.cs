namespace Seram.Engine;

/// <summary>
/// Plain log lines at ordinary and error level: ordinary lines to standard output, error lines
/// to standard error, both to the log file, where each line starts with its local time and error
/// lines are marked "error: " after it, so the file keeps the level. The last lines are kept in
/// memory (without the time) so scripts and tests can look for them. A game's run opens its
/// file with <see cref="ForRun"/>: the earlier runs' files move aside and a header starts the new one.
/// </summary>
public sealed class Log : IDisposable
{
    public const string FileName = "seram.log";
    /// <summary>Earlier runs' files kept beside the current one (seram.log.1 is the last run).</summary>
    public const int KeptRuns = 3;
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    private readonly object gate = new();
    private StreamWriter? file;
    private readonly bool echo;
    // Full size from the start, so a line written mid-scene never grows it.
    private readonly List<string> recent = new(RecentLimit);
    private const int RecentLimit = 5000;

    public Log(string? filePath, bool echo = true)
    {
        this.echo = echo;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Log file {filePath} cannot be opened: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The log of one run of the game: seram.log becomes seram.log.1, .1 becomes .2 and so on, the
    /// oldest beyond <paramref name="keep"/> goes, and the new file starts with a header naming the
    /// version and the date. A file that cannot be moved is appended to instead.
    /// </summary>
    public static Log ForRun(string filePath, bool echo, string version, int keep = KeptRuns)
    {
        Rotate(filePath, keep);
        var log = new Log(filePath, echo);
        log.WriteFileOnly($"seram {version} started {DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss zzz}");
        return log;
    }

    private static void Rotate(string path, int keep)
    {
        try
        {
            if (!File.Exists(path)) return;
            var oldest = $"{path}.{keep}";
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int i = keep - 1; i >= 1; i--)
                if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
            if (keep >= 1) File.Move(path, path + ".1");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keeping the old runs is a courtesy; the game runs on and appends.
        }
    }

    /// <summary>True when a line of the log file is at error level.</summary>
    public static bool IsErrorLine(string fileLine) =>
        fileLine.Length > TimeFormat.Length + 1 && fileLine.AsSpan(TimeFormat.Length + 1).StartsWith("error: ", StringComparison.Ordinal);

    private void WriteFileOnly(string line)
    {
        lock (gate)
        {
            try { WriteStamped(line, error: false); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    // The time, the level and the line written in pieces, so a line allocates no string of its own.
    private void WriteStamped(string line, bool error)
    {
        if (file == null) return;
        Span<char> stamp = stackalloc char[TimeFormat.Length + 1];
        if (DateTime.Now.TryFormat(stamp, out int n, TimeFormat, System.Globalization.CultureInfo.InvariantCulture))
        {
            stamp[n++] = ' ';
            file.Write(stamp[..n]);
        }
        if (error) file.Write("error: ");
        file.WriteLine(line);
    }

    /// <summary>Every line written so far (the newest few thousand), errors included.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public event Action<string, bool>? Written;

    public void Info(string line) => Write(line, false);

    public void Error(string line) => Write(line, true);

    /// <summary>
    /// A detail for the log file only, never echoed on the console: what libraries say about
    /// themselves (a machine without sound is told once by the game in plain words instead).
    /// </summary>
    public void Detail(string line)
    {
        lock (gate)
        {
            if (recent.Count >= RecentLimit) recent.RemoveRange(0, RecentLimit / 2);
            recent.Add(line);
        }
        WriteFileOnly(line);
    }

    private void Write(string line, bool error)
    {
        lock (gate)
        {
            if (recent.Count >= RecentLimit) recent.RemoveRange(0, RecentLimit / 2);
            recent.Add(line);
            // Errors to standard error, as command-line users expect; the file keeps both in order.
            if (echo) (error ? Console.Error : Console.Out).WriteLine(line);
            // A full disk or a closed log must never take the game down with it.
            try { WriteStamped(line, error); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
        Written?.Invoke(line, error);
    }

    public bool Contains(string text)
    {
        lock (gate) return recent.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
