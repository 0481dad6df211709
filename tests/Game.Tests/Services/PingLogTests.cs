using System.Text;
using Seram.Engine;
using Xunit.Abstractions;

namespace Seram.Game.Tests.Services;

/// <summary>What a hostile statistics server can do to the game's log: a huge reply every ping, control characters in it.</summary>
// It weighs the whole process's memory, which tests running beside it would add to.
[Collection(ProcessWideState.Name)]
public class PingLogTests(ITestOutputHelper output)
{
    [Fact]
    public void Ten_game_hours_of_pings_answered_with_1_MB_each_keep_the_log_and_memory_small()
    {
        // A megabyte of text with the escape codes that would repaint a terminal or forge log lines.
        var reply = "OK\n2026-01-01 00:00:00 FAKE LINE\u001b[2J" + new string('x', 1024 * 1024 - 40);
        using var server = new TinyServer(async ctx =>
        {
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(reply));
        });
        var dir = Directory.CreateTempSubdirectory("seram-pinglog-").FullName;
        try
        {
            var path = Path.Combine(dir, "seram.log");
            long memoryBefore;
            int pings;
            using (var log = new Log(path, echo: false))
            {
                var scenes = new CodeScenes().Scene("Menu", () => new[] { Flow.Fixture.Obj("Ping", new TombleImOnline { trackid = "seram-desktop" }) });
                var world = new World(new WorldOptions { Scenes = scenes, Log = log });
                ServiceAddresses.For(world).Use(server.Url);
                world.Scenes.LoadNow("Menu");
                GC.Collect();
                memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
                // Ten hours of game time in the longest frames the clock takes: a ping at 0 s and every 300 s after.
                for (int f = 0; f <= 10 * 3600 * 3; f++)
                {
                    world.Step(Clock.MaxFrame);
                    world.Http.WaitIdle(TimeSpan.FromSeconds(30));
                }
                world.Step(Clock.MaxFrame);
                pings = log.Lines.Count(l => l.StartsWith("index.php?property=seram-desktop:\nReceived: ", StringComparison.Ordinal));
                // The last falls on the ten hours to the frame, which the float clock may not reach.
                Assert.InRange(pings, 120, 121);
                Assert.All(log.Lines.Where(l => l.Contains("Received", StringComparison.Ordinal)), l =>
                {
                    Assert.DoesNotContain('\u001b', l);
                    Assert.StartsWith("index.php?property=seram-desktop:\nReceived: OK\\n2026-01-01 00:00:00 FAKE LINE\\u001b[2J", l, StringComparison.Ordinal);
                    Assert.True(l.Length < 300, $"a logged ping of {l.Length} characters");
                });
            }
            long logBytes = new FileInfo(path).Length;
            long memoryGrowth = GC.GetTotalMemory(forceFullCollection: true) - memoryBefore;
            output.WriteLine($"{pings} pings of 1 MB in 10 game hours: log {logBytes / 1024.0:0.0} KB, managed memory {memoryGrowth / (1024.0 * 1024):+0.0;-0.0} MB");
            Assert.True(logBytes < 64 * 1024, $"log of {logBytes} bytes");
            Assert.True(memoryGrowth < 32L * 1024 * 1024, $"memory grew by {memoryGrowth} bytes");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
