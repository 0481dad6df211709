using System.Text;
using System.Threading.Channels;

namespace Seram.MakerServer;

/// <summary>
/// The server's log lines, written by a thread of their own from a bounded queue: a request
/// never waits on the log. When the reader of standard output is slow or gone, lines past the
/// queue are dropped and counted, and the count is said as soon as a line can be written again.
/// </summary>
public sealed class RequestLog : IDisposable
{
    public const int Capacity = 8192;

    private readonly Channel<string> queue = Channel.CreateBounded<string>(new BoundedChannelOptions(Capacity)
    {
        // With Wait, TryWrite says false when full (DropWrite would say true and drop it unseen).
        FullMode = BoundedChannelFullMode.Wait,
        SingleReader = true,
    });
    private readonly Action<string> sink;
    private readonly Thread thread;
    private long dropped, droppedSaid;
    private volatile string? lastError;

    /// <summary>Why the last line could not be written, if one could not.</summary>
    public string? LastError => lastError;

    /// <summary>Lines go to <paramref name="sink"/>; null writes them to standard output.</summary>
    public RequestLog(Action<string>? sink)
    {
        this.sink = sink ?? StandardOutput();
        thread = new Thread(Run) { IsBackground = true, Name = "request log" };
        thread.Start();
    }

    /// <summary>Lines dropped because the log could not keep up.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public void Write(string line)
    {
        if (!queue.Writer.TryWrite(line)) Interlocked.Increment(ref dropped);
    }

    private void Run()
    {
        var reader = queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var line))
            {
                long d = Interlocked.Read(ref dropped);
                if (d != droppedSaid)
                {
                    Safe($"{d - droppedSaid} log lines dropped: the log was not read fast enough ({d} in all)");
                    droppedSaid = d;
                }
                Safe(line);
            }
        }
    }

    private void Safe(string line)
    {
        try { sink(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Nobody reads the log any more (or it refuses the line); counting goes on.
            Interlocked.Increment(ref dropped);
            Interlocked.Increment(ref droppedSaid);
            lastError = e.GetType().Name + ": " + e.Message;
        }
    }

    /// <summary>Standard output through a writer of our own, so a blocked pipe holds only this thread, never Console's lock.</summary>
    private static Action<string> StandardOutput()
    {
        var w = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        return w.WriteLine;
    }

    /// <summary>Writes what is queued, waiting at most <paramref name="within"/> (a blocked reader is not waited for).</summary>
    public void Flush(TimeSpan within)
    {
        queue.Writer.TryComplete();
        thread.Join(within);
    }

    public void Dispose() => Flush(TimeSpan.FromMilliseconds(500));
}
