using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Xunit.Abstractions;

namespace Seram.MakerServer.Tests;

/// <summary>Two servers over one PostgreSQL behind one nginx, as a maker runs them past one machine.</summary>
public sealed class ClusterTests(ITestOutputHelper output)
{
    private const int Total = 100_000;
    private static readonly string[] Properties = { "seram-desktop", "seram-linux", "seram-windows", "seram-mac", "seram-demo" };

    [SkippableFact]
    public async Task Two_servers_over_one_PostgreSQL_behind_nginx_store_exactly_what_they_acknowledged_with_one_killed_mid_run()
    {
        using var pg = TestPostgres.Start();
        int front = ServerProcess.FreePort();
        var publicUrl = $"http://127.0.0.1:{front}";
        using var a = ServerProcess.Start(db: pg.ConnectionString, more: new[] { "--public-url", publicUrl });
        using var b = ServerProcess.Start(db: pg.ConnectionString, more: new[] { "--public-url", publicUrl });
        using var nginx = TestNginx.Start(front, a.Port, b.Port);

        var acked = new ConcurrentDictionary<(string Kind, string Name), long>();
        long failed = 0, lists = 0, sent = 0;
        bool killed = false;
        var clock = Stopwatch.StartNew();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(30) };
        var workers = Enumerable.Range(0, 64).Select(w => Task.Run(async () =>
        {
            while (true)
            {
                long i = Interlocked.Increment(ref sent);
                if (i > Total) return;
                if (i == Total * 3 / 10 && !killed)
                {
                    // One server dies mid-run, requests in flight and all.
                    killed = true;
                    a.Signal(9);
                }
                int pick = (int)(i % 10);
                try
                {
                    if (pick < 7)
                    {
                        var p = Properties[i % Properties.Length];
                        using var r = await http.GetAsync($"{nginx.Url}/index.php?property={p}");
                        if (r.StatusCode == HttpStatusCode.OK && await r.Content.ReadAsStringAsync() == "OK") acked.AddOrUpdate(("ping", p), 1, (_, n) => n + 1);
                        else Interlocked.Increment(ref failed);
                    }
                    else if (pick < 9)
                    {
                        var id = (1 + i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
                        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["idclicked"] = id });
                        using var r = await http.PostAsync($"{nginx.Url}/zumbrel/zumbrelfeed.php", form);
                        if (r.StatusCode == HttpStatusCode.OK && await r.Content.ReadAsStringAsync() == "Click counted") acked.AddOrUpdate(("click", id), 1, (_, n) => n + 1);
                        else Interlocked.Increment(ref failed);
                    }
                    else
                    {
                        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["tag"] = "tomble" });
                        using var r = await http.PostAsync($"{nginx.Url}/zumbrel/zumbrelfeed.php", form);
                        var body = await r.Content.ReadAsStringAsync();
                        if (r.StatusCode == HttpStatusCode.OK && body.Contains(publicUrl + "/adverts/", StringComparison.Ordinal)) Interlocked.Increment(ref lists);
                        else Interlocked.Increment(ref failed);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    Interlocked.Increment(ref failed);
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var took = clock.Elapsed;
        Assert.True(a.WaitForExit(TimeSpan.FromSeconds(5)));

        // The survivor stops as a service manager stops it: everything it acknowledged is written by then.
        b.Signal(15);
        Assert.True(b.WaitForExit(TimeSpan.FromSeconds(5)), "the second server did not stop within 5 s");
        Assert.Equal(0, b.ExitCode);

        var stored = pg.Totals();
        // A request nginx sent again to the survivor after the kill may have been written by the
        // killed one already, unanswered; those are the only way a stored count can pass its replies.
        long retried = File.ReadLines(nginx.AccessLog).Count(l => l.Contains(", ", StringComparison.Ordinal));
        long excess = 0;
        foreach (var (key, n) in acked)
        {
            long s = stored.GetValueOrDefault(key);
            Assert.True(s >= n, $"{key}: {n} acknowledged but {s} stored");
            excess += s - n;
        }
        Assert.Equal(acked.Keys.OrderBy(k => k).ToArray(), stored.Keys.Where(k => k.Kind is "ping" or "click").OrderBy(k => k).ToArray());
        Assert.True(excess <= retried + failed, $"{excess} stored past the replies, {retried} requests retried, {failed} failed");
        long ack = acked.Values.Sum();
        Assert.True(ack + lists > Total * 9 / 10, $"only {ack} counts and {lists} lists acknowledged of {Total}");
        output.WriteLine($"{Total} requests through nginx in {took.TotalSeconds:0.0} s ({Total / took.TotalSeconds:0}/s): {ack} counts acknowledged, {ack + excess} stored " +
                         $"(excess {excess}), {lists} advert lists, {failed} failed, {retried} retried by nginx after the kill");
    }
}
