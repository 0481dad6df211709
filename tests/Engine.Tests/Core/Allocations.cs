namespace Seram.Engine.Tests.Core;

/// <summary>What a piece of code allocates on the calling thread, measured so that one-off charges of the runtime do not count.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="action"/> up to <paramref name="attempts"/> times and returns the bytes each
    /// run allocated on this thread, stopping at the first run that allocated nothing. The runtime
    /// now and then charges a thread a one-off ~8 KB when a background collection ends, wherever the
    /// thread is; a real allocation comes back in every run. So code that allocates nothing shows a
    /// final 0, and code that allocates shows it in every entry.
    /// </summary>
    public static long[] Measure(Action action, int attempts = 3)
    {
        var bytes = new long[attempts];
        for (int i = 0; i < attempts; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            action();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes[i] == 0) return bytes[..(i + 1)];
        }
        return bytes;
    }

    /// <summary>Fails unless some run of <paramref name="action"/> allocated nothing at all.</summary>
    public static void AssertNone(Action action, int attempts = 3)
    {
        var bytes = Measure(action, attempts);
        Assert.True(bytes[^1] == 0, $"bytes allocated in each run: {string.Join(", ", bytes)}");
    }
}
