namespace Seram.Engine;

/// <summary>
/// Plain log lines at ordinary and error level: ordinary lines to standard output, error lines
/// to standard error, both to the log file (error lines marked "error: " there, so the file
/// keeps the level). The last lines are kept in memory so scripts and tests can look for them.
/// </summary>
public sealed class Log : IDisposable
{
    public const string FileName = "seram.log";

    private readonly object gate = new();
    private StreamWriter? file;
    private readonly bool echo;
    private readonly List<string> recent = new();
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

    /// <summary>Every line written so far (the newest few thousand), errors included.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public event Action<string, bool>? Written;

    public void Info(string line) => Write(line, false);

    public void Error(string line) => Write(line, true);

    private void Write(string line, bool error)
    {
        lock (gate)
        {
            if (recent.Count >= RecentLimit) recent.RemoveRange(0, RecentLimit / 2);
            recent.Add(line);
            // Errors to standard error, as command-line users expect; the file keeps both in order.
            if (echo) (error ? Console.Error : Console.Out).WriteLine(line);
            // A full disk or a closed log must never take the game down with it.
            try { file?.WriteLine(error ? "error: " + line : line); }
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
