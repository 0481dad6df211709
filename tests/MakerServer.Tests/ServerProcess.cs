using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Seram.MakerServer.Tests;

/// <summary>The maker server as its own process (as a maker runs it), on a free loopback port, with a folder of its own.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process p;
    private readonly List<string> output = new();
    private readonly bool ownsDir;

    public string Dir { get; }
    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    public string Db { get; }

    private ServerProcess(Process p, string dir, int port, string db, bool ownsDir)
    {
        this.p = p;
        Dir = dir;
        Port = port;
        Db = db;
        this.ownsDir = ownsDir;
    }

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Seram.MakerServer.dll");

    /// <summary>
    /// Starts the server. <paramref name="readOutput"/> false leaves standard output a pipe nobody
    /// reads; <paramref name="openFiles"/> runs it under that open-file limit.
    /// </summary>
    public static ServerProcess Start(string? dir = null, string? db = null, bool readOutput = true, int openFiles = 0, int port = 0, params string[] more)
    {
        bool owns = dir == null;
        dir ??= Directory.CreateTempSubdirectory("maker-proc-").FullName;
        var adverts = Path.Combine(dir, "adverts");
        if (!Directory.Exists(adverts))
        {
            Directory.CreateDirectory(adverts);
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "adverts"))) File.Copy(f, Path.Combine(adverts, Path.GetFileName(f)));
        }
        db ??= Path.Combine(dir, "counts.db");
        if (port == 0) port = FreePort();
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false, WorkingDirectory = dir };
        // A runner that starts its jobs in the background (nohup, `cmd &` without job control) hands them SIGINT and
        // SIGQUIT ignored, and an ignored signal stays ignored across exec: the stop-signal tests would then test nothing.
        var command = new List<string> { "env", "--default-signal=INT,QUIT" };
        if (openFiles > 0) command.AddRange(new[] { "prlimit", $"--nofile={openFiles}:{openFiles}" });
        command.AddRange(new[] { "dotnet", Dll, "--urls", $"http://127.0.0.1:{port}", "--adverts", adverts, "--db", db });
        command.AddRange(more);
        psi.FileName = command[0];
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        var proc = Process.Start(psi)!;
        var s = new ServerProcess(proc, dir, port, db, owns);
        if (readOutput)
        {
            proc.OutputDataReceived += (_, e) => { if (e.Data != null) lock (s.output) s.output.Add(e.Data); };
            proc.BeginOutputReadLine();
        }
        proc.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (s.output) s.output.Add("stderr: " + e.Data); };
        proc.BeginErrorReadLine();
        s.WaitReady();
        return s;
    }

    private void WaitReady()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            try
            {
                using var r = http.GetAsync(Url + "/stats?limit=1").GetAwaiter().GetResult();
                if (r.StatusCode == HttpStatusCode.OK) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            Thread.Sleep(50);
        }
        throw new InvalidOperationException($"the server did not start: {string.Join("\n", Output)}");
    }

    public IReadOnlyList<string> Output
    {
        get { lock (output) return output.ToList(); }
    }

    public bool HasExited => p.HasExited;
    public int ExitCode => p.ExitCode;
    public int Id => p.Id;
    public bool WaitForExit(TimeSpan t) => p.WaitForExit(t);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public void Signal(int signal) => Assert.Equal(0, Kill(p.Id, signal));

    /// <summary>Resident memory in MB.</summary>
    public double MemoryMb()
    {
        foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    /// <summary>A stored total straight from the SQLite file.</summary>
    public long Stored(string kind, string name) => StoredIn(Db, kind, name);

    public static long StoredIn(string db, string kind, string name)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT coalesce(sum(n), 0) FROM totals WHERE kind = $k AND name = $n";
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$n", name);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (!p.HasExited)
        {
            _ = Kill(p.Id, 9);
            p.WaitForExit(5000);
        }
        p.Dispose();
        if (ownsDir)
        {
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Many clients at once: each connection sends its next request when the last is answered, and every reply is tallied.</summary>
public static class Hammer
{
    public sealed class Tally
    {
        private long ok, failed;
        public long Ok => Interlocked.Read(ref ok);
        /// <summary>Requests with no success reply (refused connection, broken, 5xx).</summary>
        public long Failed => Interlocked.Read(ref failed);
        internal void Add(bool good)
        {
            if (good) Interlocked.Increment(ref ok);
            else Interlocked.Increment(ref failed);
        }
    }

    /// <summary>Sends <paramref name="total"/> requests over <paramref name="connections"/> connections, or until cancelled.</summary>
    public static async Task<Tally> Run(string url, int connections, int total, CancellationToken cancel = default)
    {
        var tally = new Tally();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections }) { Timeout = TimeSpan.FromSeconds(20) };
        int sent = 0;
        var workers = Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
        {
            while (!cancel.IsCancellationRequested && Interlocked.Increment(ref sent) <= total)
            {
                try
                {
                    using var r = await http.GetAsync(url, CancellationToken.None);
                    tally.Add(r.IsSuccessStatusCode);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or System.Net.Sockets.SocketException)
                {
                    tally.Add(false);
                }
            }
        }));
        await Task.WhenAll(workers);
        return tally;
    }
}
