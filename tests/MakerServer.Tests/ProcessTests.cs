using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Seram.MakerServer.Tests;

/// <summary>The server as a process: stopped by signals, killed, its output unread, flooded with idle connections.</summary>
public sealed class ProcessTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public async Task A_stop_signal_without_a_terminal_ends_it_within_5_s_with_exit_0_and_every_acknowledged_ping_stored(int signal, string name)
    {
        using var s = ServerProcess.Start();
        using var stop = new CancellationTokenSource();
        var load = Hammer.Run(s.Url + "/index.php?property=stopping", 100, int.MaxValue, stop.Token);
        await Task.Delay(1000);
        var clock = Stopwatch.StartNew();
        s.Signal(signal);
        bool exited = s.WaitForExit(TimeSpan.FromSeconds(5));
        var took = clock.Elapsed;
        stop.Cancel();
        var tally = await load;
        Assert.True(exited, $"{name}: still running after 5 s");
        Assert.Equal(0, s.ExitCode);
        Assert.True(tally.Ok > 100, $"only {tally.Ok} pings acknowledged before the stop");
        Assert.Equal(tally.Ok, s.Stored("ping", "stopping"));
        Assert.Contains(s.Output, l => l.StartsWith("Stopped in", StringComparison.Ordinal) && l.Contains("none left unwritten", StringComparison.Ordinal));
        Assert.True(took < TimeSpan.FromSeconds(5), $"{name} took {took.TotalSeconds:0.00} s");
    }

    [Fact]
    public async Task Killed_mid_load_three_times_it_loses_no_acknowledged_ping()
    {
        var dir = Directory.CreateTempSubdirectory("maker-kill-").FullName;
        try
        {
            long acknowledged = 0, unanswered = 0;
            for (int round = 0; round < 3; round++)
            {
                using var s = ServerProcess.Start(dir);
                using var stop = new CancellationTokenSource();
                var load = Hammer.Run(s.Url + "/index.php?property=killed", 100, int.MaxValue, stop.Token);
                await Task.Delay(700 + 200 * round);
                s.Signal(9);
                Assert.True(s.WaitForExit(TimeSpan.FromSeconds(5)));
                stop.Cancel();
                var tally = await load;
                acknowledged += tally.Ok;
                unanswered += tally.Failed;
                long stored = s.Stored("ping", "killed");
                // Every acknowledged ping was committed first; a ping killed between its commit and its reply may be stored unanswered.
                Assert.True(stored >= acknowledged, $"round {round}: {stored} stored, {acknowledged} acknowledged");
                Assert.True(stored <= acknowledged + unanswered, $"round {round}: {stored} stored, {acknowledged} acknowledged, {unanswered} unanswered");
            }
            Assert.True(acknowledged > 300, $"only {acknowledged} acknowledged");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Standard_output_that_nobody_reads_holds_up_no_request()
    {
        using var s = ServerProcess.Start(readOutput: false);
        var clock = Stopwatch.StartNew();
        // Well past what a pipe holds (64 KB, some 1,500 request lines) and the log's queue (8,192 lines).
        var tally = await Hammer.Run(s.Url + "/index.php?property=unread", 20, 12_000);
        Assert.Equal(12_000, tally.Ok);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"took {clock.Elapsed.TotalSeconds:0.0} s");
        using var page = await Http.GetAsync(s.Url + "/");
        var html = await page.Content.ReadAsStringAsync();
        Assert.Matches(@"log lines dropped</td><td class=""n"">[1-9]", html);
    }

    [Fact]
    public async Task Idle_connections_past_the_open_file_limit_leave_it_answering_in_bounded_memory()
    {
        // Room for some 200 connections under this limit (the runtime holds about 190 files); idle ones are closed after 2 s.
        using var s = ServerProcess.Start(openFiles: 512, more: new[] { "--keep-alive", "2" });
        double before = s.MemoryMb();
        var sockets = new List<Socket>();
        try
        {
            for (int i = 0; i < 700; i++)
            {
                var so = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await so.ConnectAsync(IPAddress.Loopback, s.Port);
                    sockets.Add(so);
                }
                catch (SocketException)
                {
                    so.Dispose();
                }
            }
            await Task.Delay(4000);
            Assert.False(s.HasExited, $"the server died: exit {(s.HasExited ? s.ExitCode : 0)}: {string.Join("\n", s.Output.TakeLast(20))}");
            double during = s.MemoryMb();
            Assert.True(during < before + 100, $"memory {before:0} MB -> {during:0} MB");
            // Answering again once the idle ones are closed (those past the bound wait in the system's queue until then).
            using var r = await Http.GetAsync(s.Url + "/index.php?property=alive");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        finally
        {
            foreach (var so in sockets) so.Dispose();
        }
    }
}
