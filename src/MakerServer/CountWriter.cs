using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.Channels;

namespace Seram.MakerServer;

/// <summary>What became of a count a request asked for.</summary>
public enum CountOutcome
{
    /// <summary>Written: its batch has committed.</summary>
    Counted,
    /// <summary>Not counted by rule (a property past the bound); the refusal itself is counted.</summary>
    Refused,
    /// <summary>The store failed or the server is stopping: nothing was written for it.</summary>
    Failed,
}

/// <summary>What a ping's property may be, and how many the server counts.</summary>
public static class PropertyRules
{
    public const int MaxLength = 64;
    public const int DefaultMaxProperties = 1000;

    /// <summary>1-64 letters, digits, '.', '_' or '-': a tracking id, never free text.</summary>
    public static bool IsWellFormed(string property)
    {
        if (property.Length is 0 or > MaxLength) return false;
        foreach (char c in property)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }
}

/// <summary>
/// Group commit: requests hand their counts in and wait; one thread writes whatever has
/// gathered as one transaction (a batch gathers while the one before it commits, so a busy
/// server writes big batches and a quiet one small ones) and then answers every request of
/// the batch. A count is acknowledged only after its batch committed, so an acknowledged count
/// survives a kill at any moment.
/// </summary>
public sealed class CountWriter : IAsyncDisposable
{
    /// <summary>The most counts in one transaction.</summary>
    public const int MaxBatch = 2000;
    /// <summary>Counts waiting beyond this are answered "failed" at once (the store is too slow or gone).</summary>
    public const int MaxWaiting = 50_000;

    private readonly ICountStore store;
    private readonly Action<string> log;
    private readonly int maxProperties;
    private readonly Channel<Pending> queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(MaxWaiting)
    {
        FullMode = BoundedChannelFullMode.Wait,
        SingleReader = true,
    });
    private readonly Thread thread;
    private readonly ConcurrentDictionary<string, byte> known = new(StringComparer.Ordinal);
    private volatile bool full;
    private long batches, written, failedBatches;
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private sealed class Pending(CountKey key, TaskCompletionSource<CountOutcome>? done)
    {
        public CountKey Key { get; } = key;
        public TaskCompletionSource<CountOutcome>? Done { get; } = done;
        public CountOutcome Outcome { get; set; } = CountOutcome.Counted;
    }

    public CountWriter(ICountStore store, int maxProperties, Action<string> log)
    {
        this.store = store;
        this.log = log;
        this.maxProperties = maxProperties;
        foreach (var p in store.Properties()) known[p] = 0;
        full = known.Count >= maxProperties;
        thread = new Thread(Run) { IsBackground = true, Name = "count writer" };
        thread.Start();
    }

    /// <summary>Transactions written so far.</summary>
    public long Batches => Interlocked.Read(ref batches);
    /// <summary>Counts written so far (all kinds).</summary>
    public long Written => Interlocked.Read(ref written);
    public long FailedBatches => Interlocked.Read(ref failedBatches);
    /// <summary>Where the counts are kept (the store's own words: a file, or PostgreSQL's host and database).</summary>
    public string Store => store.Describe;
    /// <summary>Counts handed in and not yet written.</summary>
    public int Waiting => queue.Reader.Count;

    /// <summary>Counts one click or ping; the task ends when its batch has committed (or failed).</summary>
    public Task<CountOutcome> Count(string kind, string name)
    {
        if (kind == CountKinds.Ping && full && !known.ContainsKey(name))
        {
            Refuse(CountKinds.RefusedPropertyLimit);
            return Task.FromResult(CountOutcome.Refused);
        }
        var done = new TaskCompletionSource<CountOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        var p = new Pending(new CountKey(kind, name, CountKinds.HourOf(DateTimeOffset.UtcNow)), done);
        if (!queue.Writer.TryWrite(p)) return Task.FromResult(CountOutcome.Failed);
        return done.Task;
    }

    /// <summary>Counts a refused request by its reason; nobody waits for it.</summary>
    public void Refuse(string reason) =>
        queue.Writer.TryWrite(new Pending(new CountKey(CountKinds.Refused, reason, CountKinds.HourOf(DateTimeOffset.UtcNow)), null));

    private void Run()
    {
        var batch = new List<Pending>(MaxBatch);
        var reader = queue.Reader;
        try
        {
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                batch.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var p)) batch.Add(p);
                if (batch.Count > 0) WriteBatch(batch);
            }
        }
        finally
        {
            stopped.TrySetResult();
        }
    }

    private void WriteBatch(List<Pending> batch)
    {
        // Properties not yet known to this server: the store decides, in the batch's own transaction.
        var fresh = new Dictionary<string, NewProperty>(StringComparer.Ordinal);
        foreach (var p in batch)
            if (p.Key.Kind == CountKinds.Ping && !known.ContainsKey(p.Key.Name) && !fresh.ContainsKey(p.Key.Name))
                fresh[p.Key.Name] = new NewProperty(p.Key.Name);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                store.Write(fresh.Values.ToList(), maxProperties, () => Rows(batch, fresh));
                break;
            }
            catch (Exception e) when (attempt < 3 && !stopping)
            {
                log($"Counts not written ({e.GetType().Name}: {e.Message}); trying again");
                Thread.Sleep(100 * attempt);
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref failedBatches);
                log($"Counts not written ({e.GetType().Name}: {e.Message}); {batch.Count} requests answered as failed");
                foreach (var p in batch) p.Done?.TrySetResult(CountOutcome.Failed);
                return;
            }
        }
        bool refusedSome = false;
        foreach (var np in fresh.Values)
        {
            if (np.Admitted) known[np.Name] = 0;
            else refusedSome = true;
        }
        if (refusedSome && !full)
        {
            // The store is full (perhaps filled by another server): learn every property it counts.
            foreach (var name in store.Properties()) known[name] = 0;
            full = true;
        }
        Interlocked.Increment(ref batches);
        Interlocked.Add(ref written, batch.Count);
        foreach (var p in batch) p.Done?.TrySetResult(p.Outcome);
    }

    private static List<KeyValuePair<CountKey, long>> Rows(List<Pending> batch, Dictionary<string, NewProperty> fresh)
    {
        var sums = new Dictionary<CountKey, long>();
        foreach (var p in batch)
        {
            var key = p.Key;
            if (key.Kind == CountKinds.Ping && fresh.TryGetValue(key.Name, out var np) && !np.Admitted)
            {
                p.Outcome = CountOutcome.Refused;
                key = new CountKey(CountKinds.Refused, CountKinds.RefusedPropertyLimit, key.Hour);
            }
            else p.Outcome = CountOutcome.Counted;
            sums[key] = sums.GetValueOrDefault(key) + 1;
        }
        // The store writes them in its own fixed order.
        return sums.ToList();
    }

    private volatile bool stopping;

    /// <summary>Takes no more counts, writes what is waiting, within the time given; true when all was written.</summary>
    public async Task<bool> DrainAsync(TimeSpan within)
    {
        stopping = true;
        queue.Writer.TryComplete();
        var clock = Stopwatch.StartNew();
        bool done = await Task.WhenAny(stopped.Task, Task.Delay(within)).ConfigureAwait(false) == stopped.Task;
        if (!done) log($"Counts still waiting after {clock.Elapsed.TotalSeconds:0.0} s: {Waiting} not written");
        return done;
    }

    public async ValueTask DisposeAsync()
    {
        if (!stopped.Task.IsCompleted) await DrainAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        CloseStore();
    }

    /// <summary>Closes the store once the writer is done with it; a writer still stuck in it keeps it (the process is ending).</summary>
    public void CloseStore()
    {
        if (stopped.Task.IsCompleted) store.Dispose();
    }
}
