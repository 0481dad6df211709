using Seram.Game.Tests.Story;

namespace Seram.Game.Tests.Services;

/// <summary>The game as the command line starts it, headless, playing scripts against the maker server on loopback.</summary>
// It sets the class-wide starter of the in-process server, which every host started meanwhile would use.
[Collection(ProcessWideState.Name)]
public class ScriptedRunTests
{
    private static string Script(string name) => Path.Combine(StoryContentTests.RepoRoot, "tests", "Game.Tests", "Services", "Scripts", name);

    // As the composition root wires it: the maker server in this process when no address is given.
    private static int Run(string dataDir, string script, params string[] more) =>
        new GameStart(StartMakerServer).Run(new[] { "--headless", "--data-dir", dataDir, "--content", StoryContentTests.ContentDir, "--script", Script(script) }.Concat(more).ToArray(), _ => 1);

    private static async Task<(string Url, IAsyncDisposable Server)> StartMakerServer(string dataDir, Action<string> log)
    {
        var settings = new Seram.MakerServer.MakerSettings { DatabasePath = Path.Combine(dataDir, ServiceAddresses.DatabaseFile), Log = log, Embedded = true };
        settings.Urls.Add("http://127.0.0.1:0");
        var server = await Seram.MakerServer.RunningMakerServer.StartAsync(settings);
        return (server.Url, server);
    }

    [Fact]
    public void Shop_video_and_advert_against_the_maker_server_and_the_balance_and_counts_survive_a_restart()
    {
        using var maker = new MakerFixture();
        var dir = Directory.CreateTempSubdirectory("seram-scripted-").FullName;
        try
        {
            Assert.Equal(0, Run(dir, "shop-video-advert.script", "--services", maker.Url));
            Assert.Equal(0, Run(dir, "restart.script", "--services", maker.Url));
            Assert.Equal(1, maker.Count("clicks", "1"));
            Assert.Equal(2, maker.Count("pings", "seram-desktop"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void With_no_services_address_the_game_starts_its_own_server_and_everything_still_works()
    {
        var dir = Directory.CreateTempSubdirectory("seram-inprocess-").FullName;
        try
        {
            Assert.Equal(0, Run(dir, "shop-video-advert.script"));
            Assert.True(File.Exists(Path.Combine(dir, ServiceAddresses.DatabaseFile)));
            Assert.Equal(0, Run(dir, "restart.script"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_probe_at_a_closed_port_sends_the_menu_to_NoNet_and_play_offline_returns_to_a_menu_that_stays()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var dir = Directory.CreateTempSubdirectory("seram-nonet-").FullName;
        try
        {
            Assert.Equal(0, Run(dir, "nonet.script", "--probe", $"http://127.0.0.1:{port}/"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
