using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Seram.MakerLoad;

/// <summary>
/// The maker server under load and under attack, each case against each server build given
/// (this tree's, and with --before DLL an older one), interleaved A, B, A, B in one run:
///   rate   counted pings against the uncounted advert list at 200 connections, and the list during a ping burst
///   idle   idle connections past the open-file limit (1,024) and 12,000 at the default limits: memory, still answering
///   stats  /stats over a million stored rows, three callers at once, and the ping p99 beside it
///   stop   SIGTERM under load: the time to exit, the exit code, acknowledged pings against the stored ones
///   log    standard output a pipe nobody reads: requests answered
/// Every server is a child process on 127.0.0.1 with a folder of its own; with 12 cores or more the
/// servers get cores 0-7 and this client the rest.
/// </summary>
public static class Program
{
    private static readonly List<(string Name, string Dll)> Servers = new();
    private static string? serverCpus;
    private static double seconds = 5;
    private static int rounds = 2;
    private static readonly string[] AllCases = { "rate", "idle", "stats", "stop", "log" };

    public static int Main(string[] args)
    {
        var cases = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--before": Servers.Add(("before", Path.GetFullPath(args[++i]))); break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--server-cpus": serverCpus = args[++i]; break;
                case "--help":
                    Console.WriteLine("usage: maker-load [rate|idle|stats|stop|log]... [--before DLL] [--seconds N] [--rounds N] [--server-cpus LIST]");
                    return 0;
                default: cases.Add(args[i]); break;
            }
        }
        Servers.Add(("after", Path.Combine(AppContext.BaseDirectory, "Seram.MakerServer.dll")));
        if (cases.Count == 0) cases.AddRange(AllCases);
        if (serverCpus == null && Environment.ProcessorCount >= 12)
        {
            serverCpus = "0-7";
            if (OperatingSystem.IsLinux())
            {
                long mask = 0;
                for (int c = 8; c < Math.Min(Environment.ProcessorCount, 63); c++) mask |= 1L << c;
                Process.GetCurrentProcess().ProcessorAffinity = checked((IntPtr)mask);
            }
        }
        Say($"machine: {Environment.ProcessorCount} cores, {File.ReadAllText("/proc/loadavg").Trim()} (load 1/5/15 min), servers on cores {serverCpus ?? "all"}, client on the rest");
        foreach (var c in cases)
        {
            switch (c)
            {
                case "rate": Interleave(Rate); break;
                case "idle": Interleave(Idle); break;
                case "stats": Interleave(Stats); break;
                case "stop": Interleave(Stop); break;
                case "log": Interleave(BlockedLog); break;
                default: Console.Error.WriteLine($"unknown case {c}"); return 2;
            }
        }
        return 0;
    }

    private static void Interleave(Action<string, string> one)
    {
        for (int r = 0; r < rounds; r++)
            foreach (var (name, dll) in Servers) one(name, dll);
    }

    private static void Say(string line) => Console.WriteLine(line);

    // ---- cases --------------------------------------------------------------------------------

    private static void Rate(string name, string dll)
    {
        using var s = ServerProcess.Start(dll);
        var list = Feed(s.Url);
        var ping = Ping(s.Url, "bench");
        Load.Run(s.Url, 50, 1, list);
        var warm = Load.Run(s.Url, 50, 1, ping);
        var a = Load.Run(s.Url, 200, seconds, list);
        var b = Load.Run(s.Url, 200, seconds, ping);
        Say($"rate [{name}] 200 connections: advert list {a}; counted pings {b}; pings/list {b.Rate / a.Rate:0.00}");
        var (burstList, burstPing) = Load.RunTwo(s.Url, 100, seconds, list, ping);
        Say($"rate [{name}] ping burst (100 + 100 connections): advert list {burstList}; pings {burstPing}");
        long stored = s.StoredPings("bench");
        Say($"rate [{name}] pings acknowledged {warm.Ok + b.Ok + burstPing.Ok}, stored {stored}");
    }

    private static void Idle(string name, string dll)
    {
        foreach (var (limit, idle) in new[] { (1024, 1100), (0, 12_000) })
        {
            using var s = ServerProcess.Start(dll, nofile: limit);
            long rss0 = s.RssKb();
            var sockets = new List<Socket>();
            var clock = Stopwatch.StartNew();
            long peak = rss0;
            try
            {
                for (int i = 0; i < idle; i++)
                {
                    var so = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    try { so.Connect(IPAddress.Loopback, s.Port); sockets.Add(so); }
                    catch (SocketException) { so.Dispose(); break; }
                }
                for (int t = 0; t < 15 && !s.HasExited; t++)
                {
                    Thread.Sleep(1000);
                    peak = Math.Max(peak, s.RssKb());
                }
                string answer = s.HasExited ? $"died (exit {s.ExitCode})" : Probe(s.Url);
                Say($"idle [{name}] {sockets.Count} idle connections, open-file limit {(limit > 0 ? limit.ToString(CultureInfo.InvariantCulture) : "default")}: " +
                    $"memory {rss0 / 1024} MB -> peak {peak / 1024} MB over {clock.Elapsed.TotalSeconds:0} s, then a ping: {answer}");
            }
            finally
            {
                foreach (var so in sockets) so.Dispose();
            }
        }
    }

    private static void Stats(string name, string dll)
    {
        using var s = ServerProcess.Start(dll, seed: true);
        // A property the seeded store already counts (it holds the most a build takes, 1,000).
        var ping = Ping(s.Url, "seed-1");
        Load.Run(s.Url, 20, 1, ping);
        var quiet = Load.Run(s.Url, 50, seconds, ping);
        long rss0 = s.RssKb();
        using var stop = new CancellationTokenSource();
        var timings = new List<double>();
        long peak = rss0;
        var callers = Enumerable.Range(0, 3).Select(_ => Task.Run(async () =>
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
            while (!stop.IsCancellationRequested)
            {
                var t = Stopwatch.StartNew();
                try { await http.GetByteArrayAsync(s.Url + "/stats"); }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
                lock (timings) timings.Add(t.Elapsed.TotalSeconds);
            }
        })).ToList();
        var watch = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                peak = Math.Max(peak, s.RssKb());
                Thread.Sleep(200);
            }
        });
        var busy = Load.Run(s.Url, 50, Math.Max(seconds, 8), ping);
        stop.Cancel();
        Task.WaitAll(callers.Append(watch).ToArray(), TimeSpan.FromSeconds(120));
        string each;
        lock (timings) each = timings.Count == 0 ? "none finished" : $"{timings.Count} done, {timings.Min():0.000}-{timings.Max():0.000} s each";
        Say($"stats [{name}] 1M rows: pings alone {quiet}; pings beside 3 /stats callers {busy}; /stats {each}; server memory {rss0 / 1024} -> {peak / 1024} MB");
    }

    private static void Stop(string name, string dll)
    {
        using var s = ServerProcess.Start(dll);
        var ping = Ping(s.Url, "bench");
        using var stop = new CancellationTokenSource();
        var load = Task.Run(() => Load.Run(s.Url, 200, 4, ping, cancel: stop.Token));
        Thread.Sleep(1500);
        var clock = Stopwatch.StartNew();
        _ = s.Signal(15);
        bool exited = s.WaitForExit(TimeSpan.FromSeconds(10));
        double took = clock.Elapsed.TotalSeconds;
        stop.Cancel();
        var r = load.Result;
        if (!exited) _ = s.Signal(9);
        s.WaitForExit(TimeSpan.FromSeconds(5));
        long stored = s.StoredPings("bench");
        Say($"stop [{name}] SIGTERM under 200 connections of pings: " +
            (exited ? $"exited {s.ExitCode} after {took:0.00} s" : "still running after 10 s (SIGKILL)") +
            $"; pings acknowledged {r.Ok}, stored {stored}");
    }

    private static void BlockedLog(string name, string dll)
    {
        using var s = ServerProcess.Start(dll, readOutput: false);
        var ping = Ping(s.Url, "bench");
        var r = Load.Run(s.Url, 20, 3, ping, requestLimit: 10_000);
        Say($"log [{name}] standard output a pipe nobody reads: {r.Ok} of {r.Ok + r.Errors} pings answered in 3 s ({r})");
    }

    // ---- requests ---------------------------------------------------------------------------

    private static Func<HttpClient, string, Task<bool>> Feed(string url) => async (http, _) =>
    {
        using var content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("tag", "tomble") });
        using var resp = await http.PostAsync(url + "/zumbrel/zumbrelfeed.php", content);
        await resp.Content.ReadAsByteArrayAsync();
        return resp.IsSuccessStatusCode;
    };

    private static Func<HttpClient, string, Task<bool>> Ping(string url, string property) => async (http, _) =>
    {
        using var resp = await http.GetAsync(url + "/index.php?property=" + property);
        await resp.Content.ReadAsByteArrayAsync();
        return resp.IsSuccessStatusCode;
    };

    private static string Probe(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var t = Stopwatch.StartNew();
        try
        {
            using var resp = http.GetAsync(url + "/index.php?property=probe").GetAwaiter().GetResult();
            return $"{(int)resp.StatusCode} in {t.Elapsed.TotalMilliseconds:0} ms";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return $"no answer in {t.Elapsed.TotalSeconds:0.0} s ({e.GetType().Name})";
        }
    }

    // ---- the server as a child process ------------------------------------------------------

    private sealed class ServerProcess : IDisposable
    {
        private readonly Process p;
        public string Dir { get; }
        public int Port { get; }
        public string Url => $"http://127.0.0.1:{Port}";
        public string Db => Path.Combine(Dir, "counts.db");

        private ServerProcess(Process p, string dir, int port)
        {
            this.p = p;
            Dir = dir;
            Port = port;
        }

        public static ServerProcess Start(string dll, int nofile = 0, bool seed = false, bool readOutput = true)
        {
            var dir = Directory.CreateTempSubdirectory("maker-load-").FullName;
            var adverts = Path.Combine(dir, "adverts");
            Directory.CreateDirectory(adverts);
            foreach (var f in Directory.GetFiles(Path.Combine(Path.GetDirectoryName(dll)!, "adverts"))) File.Copy(f, Path.Combine(adverts, Path.GetFileName(f)));
            if (seed) Seed(dll, Path.Combine(dir, "counts.db"));
            int port = FreePort();
            var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
            var command = new List<string>();
            if (nofile > 0) command.AddRange(new[] { "prlimit", $"--nofile={nofile}:{nofile}" });
            if (serverCpus != null) command.AddRange(new[] { "taskset", "-c", serverCpus });
            command.AddRange(new[] { "dotnet", dll, "--urls", $"http://127.0.0.1:{port}", "--adverts", adverts, "--db", Path.Combine(dir, "counts.db") });
            psi.FileName = command[0];
            foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_gcServer"] = "1";
            var p = Process.Start(psi)!;
            if (readOutput)
            {
                p.OutputDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
            }
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
            p.BeginErrorReadLine();
            var s = new ServerProcess(p, dir, port);
            s.WaitReady();
            return s;
        }

        private void WaitReady()
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            // A busy machine starts a process slowly.
            var until = DateTime.UtcNow.AddSeconds(120);
            while (DateTime.UtcNow < until && !p.HasExited)
            {
                try
                {
                    // A ping without a property: answered at once by every build (400), counting nothing;
                    // an older build's /stats over a seeded million rows would take longer than the wait.
                    using var r = http.GetAsync(Url + "/index.php").GetAwaiter().GetResult();
                    if ((int)r.StatusCode < 500) return;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                Thread.Sleep(100);
            }
            throw new InvalidOperationException("the server did not start");
        }

        public bool HasExited => p.HasExited;
        public int ExitCode => p.ExitCode;
        public bool WaitForExit(TimeSpan t) => p.WaitForExit(t);

        public long RssKb()
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                        return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
            return 0;
        }

        [DllImport("libc", EntryPoint = "kill")]
        private static extern int Kill(int pid, int signal);

        public bool Signal(int signal) => Kill(p.Id, signal) == 0;

        /// <summary>The pings stored for a property, whichever layout the build keeps them in.</summary>
        public long StoredPings(string property)
        {
            using var c = new SqliteConnection($"Data Source={Db};Mode=ReadOnly");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = HasTable(c, "totals")
                ? "SELECT coalesce(sum(n), 0) FROM totals WHERE kind = 'ping' AND name = $p"
                : "SELECT coalesce(sum(n), 0) FROM counts WHERE kind = 'ping' AND name = $p";
            cmd.Parameters.AddWithValue("$p", property);
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        public void Dispose()
        {
            if (!p.HasExited)
            {
                _ = Signal(9);
                p.WaitForExit(5000);
            }
            p.Dispose();
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    private static bool HasTable(SqliteConnection c, string table)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $t";
        cmd.Parameters.AddWithValue("$t", table);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>A million rows: for a build that keeps counts by the hour, 1,000 properties over 1,000 hours; for one without, a million properties.</summary>
    private static void Seed(string dll, string db)
    {
        // Let the build lay out its own tables first: start it once and stop it.
        int port = FreePort();
        using (var p = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { dll, "--urls", $"http://127.0.0.1:{port}", "--db", db }, RedirectStandardOutput = true, UseShellExecute = false })!)
        {
            p.BeginOutputReadLine();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            for (int i = 0; i < 300; i++)
            {
                try { using var r = http.GetAsync($"http://127.0.0.1:{port}/stats").GetAwaiter().GetResult(); break; }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Thread.Sleep(100); }
            }
            p.Kill();
            p.WaitForExit();
        }
        using var c = new SqliteConnection($"Data Source={db}");
        c.Open();
        using var tx = c.BeginTransaction();
        bool hourly = HasTable(c, "hourly");
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 3600;
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        if (hourly)
        {
            cmd.CommandText = "INSERT INTO hourly (kind, name, hour, n) VALUES ('ping', $name, $h, 3)";
            var name = cmd.Parameters.Add("$name", SqliteType.Text);
            var h = cmd.Parameters.Add("$h", SqliteType.Integer);
            for (int i = 0; i < 1000; i++)
                for (int k = 0; k < 1000; k++)
                {
                    name.Value = "seed-" + i.ToString(CultureInfo.InvariantCulture);
                    h.Value = now - k;
                    cmd.ExecuteNonQuery();
                }
            Exec(c, tx, "INSERT INTO totals (kind, name, n) SELECT kind, name, sum(n) FROM hourly GROUP BY kind, name");
            Exec(c, tx, "INSERT INTO per_hour (kind, hour, n) SELECT kind, hour, sum(n) FROM hourly GROUP BY kind, hour");
            Exec(c, tx, "INSERT INTO properties (name) SELECT DISTINCT name FROM hourly");
        }
        else
        {
            cmd.CommandText = "INSERT INTO counts (kind, name, n) VALUES ('ping', $name, 3)";
            var name = cmd.Parameters.Add("$name", SqliteType.Text);
            for (int i = 0; i < 1_000_000; i++)
            {
                name.Value = "seed-" + i.ToString(CultureInfo.InvariantCulture);
                cmd.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    private static void Exec(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>What a load phase came to.</summary>
public sealed record LoadResult(long Ok, long Errors, double Seconds, double P50, double P99)
{
    public double Rate => Ok / Seconds;
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Rate:0}/s, p50 {P50:0.0} ms, p99 {P99:0.0} ms, {Errors} errors");
}

/// <summary>Closed-loop load: each connection sends its next request when the last is answered.</summary>
public static class Load
{
    public static LoadResult Run(string url, int connections, double seconds, Func<HttpClient, string, Task<bool>> send,
        int requestLimit = int.MaxValue, CancellationToken cancel = default)
    {
        using var http = Client(connections);
        return Phase(http, url, connections, seconds, send, requestLimit, cancel).GetAwaiter().GetResult();
    }

    public static (LoadResult A, LoadResult B) RunTwo(string url, int connectionsEach, double seconds,
        Func<HttpClient, string, Task<bool>> a, Func<HttpClient, string, Task<bool>> b)
    {
        using var ha = Client(connectionsEach);
        using var hb = Client(connectionsEach);
        var ta = Phase(ha, url, connectionsEach, seconds, a, int.MaxValue, default);
        var tb = Phase(hb, url, connectionsEach, seconds, b, int.MaxValue, default);
        return (ta.GetAwaiter().GetResult(), tb.GetAwaiter().GetResult());
    }

    private static HttpClient Client(int connections) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(2),
        UseProxy = false,
    })
    { Timeout = TimeSpan.FromSeconds(30) };

    private static async Task<LoadResult> Phase(HttpClient http, string url, int connections, double seconds,
        Func<HttpClient, string, Task<bool>> send, int requestLimit, CancellationToken cancel)
    {
        long ok = 0, errors = 0, sent = 0;
        var latencies = new List<double>[connections];
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = new List<double>(4096);
            while (clock.Elapsed < until && !cancel.IsCancellationRequested && Interlocked.Increment(ref sent) <= requestLimit)
            {
                long t0 = Stopwatch.GetTimestamp();
                bool good;
                try { good = await send(http, url); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { good = false; }
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (good) Interlocked.Increment(ref ok);
                else Interlocked.Increment(ref errors);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        double took = clock.Elapsed.TotalSeconds;
        var all = latencies.Where(l => l != null).SelectMany(l => l).ToArray();
        Array.Sort(all);
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new LoadResult(ok, errors, took, P(0.5), P(0.99));
    }
}
