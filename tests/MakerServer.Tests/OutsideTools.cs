using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Npgsql;

namespace Seram.MakerServer.Tests;

/// <summary>
/// The programs some tests need from the system (PostgreSQL, nginx, Chromium). In CI (CI set) a
/// missing one fails the test loudly, since .ci/run installs them; elsewhere the test is skipped
/// with the reason.
/// </summary>
public static class OutsideTools
{
    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    public static bool IsRoot => OperatingSystem.IsLinux() && GetEuid() == 0;

    public static bool InCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    /// <summary>The program's full path, from PATH or the places Debian puts it; skips or fails when absent.</summary>
    public static string Need(string program, string package, params string[] more)
    {
        var found = Find(program, more);
        if (found != null) return found;
        var why = $"{program} is not installed (Debian's package {package}; .ci/run installs it)";
        if (InCi) Assert.Fail(why);
        Skip.If(true, why);
        return "";
    }

    public static string? Find(string program, params string[] more)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        foreach (var pattern in more)
        {
            var dir = Path.GetDirectoryName(pattern)!;
            var parent = Path.GetDirectoryName(dir)!;
            // "/usr/lib/postgresql/*/bin/initdb": the newest version wins.
            if (dir.Contains('*', StringComparison.Ordinal) && Directory.Exists(Path.GetDirectoryName(parent)!))
            {
                var hits = Directory.GetDirectories(Path.GetDirectoryName(parent)!)
                    .Select(d => Path.Combine(d, Path.GetFileName(dir), Path.GetFileName(pattern)))
                    .Where(File.Exists)
                    .OrderByDescending(p => p, StringComparer.Ordinal)
                    .ToList();
                if (hits.Count > 0) return hits[0];
            }
            else if (File.Exists(pattern)) return pattern;
        }
        return null;
    }

    /// <summary>Runs a program to its end; its output, or a failed test with it.</summary>
    public static string Run(string file, IEnumerable<string> args, TimeSpan within, string? asUser = null)
    {
        var psi = Start(file, args, asUser);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(within))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not finish within {within.TotalSeconds:0} s");
        }
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: exit {p.ExitCode}\n{output.Result}\n{errors.Result}");
        return output.Result + errors.Result;
    }

    /// <summary>A start for the program, as the given user when we are root (PostgreSQL refuses to run as root).</summary>
    public static ProcessStartInfo Start(string file, IEnumerable<string> args, string? asUser = null)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (asUser != null && IsRoot)
        {
            psi.FileName = Need("setpriv", "util-linux");
            foreach (var a in new[] { $"--reuid={asUser}", $"--regid={asUser}", "--clear-groups", file }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = file;
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}

/// <summary>A PostgreSQL server of the test's own on 127.0.0.1, in a temporary folder, stopped (and removed) with the test.</summary>
public sealed class TestPostgres : IDisposable
{
    private readonly Process server;
    private readonly string dir;

    public int Port { get; }
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=maker;Database=postgres;Pooling=true";

    private TestPostgres(Process server, string dir, int port)
    {
        this.server = server;
        this.dir = dir;
        Port = port;
    }

    public static TestPostgres Start()
    {
        var initdb = OutsideTools.Need("initdb", "postgresql", "/usr/lib/postgresql/*/bin/initdb");
        var postgres = Path.Combine(Path.GetDirectoryName(initdb)!, "postgres");
        // initdb and the server refuse root: as root they run as the postgres user (or nobody).
        string? user = null;
        if (OutsideTools.IsRoot) user = File.ReadAllText("/etc/passwd").Contains("\npostgres:", StringComparison.Ordinal) ? "postgres" : "nobody";
        var dir = Directory.CreateTempSubdirectory("maker-pg-").FullName;
        var data = Path.Combine(dir, "data");
        if (user != null) OutsideTools.Run("chown", new[] { "-R", user, dir }, TimeSpan.FromSeconds(10));
        OutsideTools.Run(initdb, new[] { "-D", data, "-U", "maker", "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync" }, TimeSpan.FromSeconds(120), user);
        int port = ServerProcess.FreePort();
        var psi = OutsideTools.Start(postgres, new[]
        {
            "-D", data, "-p", port.ToString(CultureInfo.InvariantCulture), "-k", dir, "-c", "listen_addresses=127.0.0.1",
            "-c", "max_connections=200", "-c", "shared_buffers=64MB",
        }, user);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var pg = new TestPostgres(p, dir, port);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                using var c = new NpgsqlConnection(pg.ConnectionString + ";Timeout=2");
                c.Open();
                return pg;
            }
            catch (NpgsqlException) when (DateTime.UtcNow < until && !p.HasExited)
            {
                Thread.Sleep(200);
            }
        }
    }

    public long Scalar(string sql)
    {
        using var c = new NpgsqlConnection(ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    public Dictionary<(string Kind, string Name), long> Totals()
    {
        using var c = new NpgsqlConnection(ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand("SELECT kind, name, n FROM totals", c);
        using var r = cmd.ExecuteReader();
        var d = new Dictionary<(string, string), long>();
        while (r.Read()) d[(r.GetString(0), r.GetString(1))] = r.GetInt64(2);
        return d;
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            // SIGINT: PostgreSQL's fast shutdown.
            try { Process.Start("kill", new[] { "-INT", server.Id.ToString(CultureInfo.InvariantCulture) })!.WaitForExit(5000); }
            catch (System.ComponentModel.Win32Exception) { }
            if (!server.WaitForExit(10_000)) server.Kill(entireProcessTree: true);
        }
        server.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>nginx on 127.0.0.1 in front of the given servers, with an access log naming the upstream of each request.</summary>
public sealed class TestNginx : IDisposable
{
    private readonly Process server;
    private readonly string dir;

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    public string AccessLog => Path.Combine(dir, "access.log");

    private TestNginx(Process server, string dir, int port)
    {
        this.server = server;
        this.dir = dir;
        Port = port;
    }

    public static TestNginx Start(int port, params int[] upstreams)
    {
        var nginx = OutsideTools.Need("nginx", "nginx", "/usr/sbin/nginx");
        var dir = Directory.CreateTempSubdirectory("maker-nginx-").FullName;
        foreach (var sub in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" }) Directory.CreateDirectory(Path.Combine(dir, sub));
        var servers = string.Concat(upstreams.Select(u => $"    server 127.0.0.1:{u} max_fails=1 fail_timeout=30s;\n"));
        var conf = $$"""
            {{(OutsideTools.IsRoot ? "user root;" : "")}}
            daemon off;
            worker_processes 2;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log warn;
            events { worker_connections 2048; }
            http {
              log_format upstreams '$status $request_method $upstream_addr $upstream_status';
              access_log {{dir}}/access.log upstreams;
              client_body_temp_path {{dir}}/body;
              proxy_temp_path {{dir}}/proxy;
              fastcgi_temp_path {{dir}}/fastcgi;
              uwsgi_temp_path {{dir}}/uwsgi;
              scgi_temp_path {{dir}}/scgi;
              upstream maker {
            {{servers}}    keepalive 64;
              }
              server {
                listen 127.0.0.1:{{port}};
                location / {
                  proxy_pass http://maker;
                  proxy_http_version 1.1;
                  proxy_set_header Connection "";
                  proxy_next_upstream error timeout;
                  proxy_connect_timeout 2s;
                }
              }
            }
            """;
        var path = Path.Combine(dir, "nginx.conf");
        File.WriteAllText(path, conf);
        var psi = OutsideTools.Start(nginx, new[] { "-p", dir, "-c", path });
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var n = new TestNginx(p, dir, port);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                using var r = http.GetAsync(n.Url + "/stats?limit=1").GetAwaiter().GetResult();
                if (r.StatusCode == HttpStatusCode.OK) return n;
            }
            catch (Exception e) when ((e is HttpRequestException or TaskCanceledException) && DateTime.UtcNow < until && !p.HasExited)
            {
            }
            Assert.False(p.HasExited, "nginx stopped: " + (File.Exists(Path.Combine(dir, "error.log")) ? File.ReadAllText(Path.Combine(dir, "error.log")) : ""));
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            try { Process.Start("kill", new[] { "-TERM", server.Id.ToString(CultureInfo.InvariantCulture) })!.WaitForExit(5000); }
            catch (System.ComponentModel.Win32Exception) { }
            if (!server.WaitForExit(10_000)) server.Kill(entireProcessTree: true);
        }
        server.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
