using Seram.Engine;

namespace Seram.Game.Tests.Services;

/// <summary>The main menu's connectivity probe and the offline scene.</summary>
public class GateTests
{
    // Bound and never listening: a connection is refused, and no other program can take the port
    // while this test process lives (a port closed again could be handed to anyone's server).
    private static string ClosedPort()
    {
        var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        HeldPorts.Add(s);
        return $"http://127.0.0.1:{((System.Net.IPEndPoint)s.LocalEndPoint!).Port}/";
    }

    private static readonly List<System.Net.Sockets.Socket> HeldPorts = new();

    [Fact]
    public void A_probe_that_cannot_connect_sends_the_menu_to_NoNet_and_playing_offline_returns_to_the_menu_for_good()
    {
        using var g = new ServicesGame(null, more: new[] { "--probe", ClosedPort() });
        g.Until(() => g.World.Scenes.ActiveScene.Name == "NoNet", 10f, "NoNet");
        Assert.Equal("No internet connection", g.Text("NoNetTitle"));
        Assert.Contains("plays fine offline", g.Text("NoNetMessage"), StringComparison.Ordinal);
        g.Click("Button-TryAgain");
        g.Until(() => g.World.Scenes.ActiveScene.Name == "NoNet", 5f, "NoNet again");
        // Playing offline goes to the menu (Continue, options, the language), which stops asking this run.
        g.Click("Button-PlayOffline");
        g.Until(() => g.World.Scenes.ActiveScene.Name == "MainMenu", 5f, "the menu");
        g.Seconds(2f);
        Assert.Equal("MainMenu", g.World.Scenes.ActiveScene.Name);
        Assert.True(GameOptions.For(g.World).CheckConnection);
    }

    [Fact]
    public void Switching_the_check_off_brings_the_menu_straight_up_on_every_later_start()
    {
        var dir = Directory.CreateTempSubdirectory("seram-offline-").FullName;
        var probe = ClosedPort();
        using (var g = new ServicesGame(null, dataDir: dir, more: new[] { "--probe", probe }))
        {
            g.Until(() => g.World.Scenes.ActiveScene.Name == "NoNet", 10f, "NoNet");
            g.Click("Button-NeverCheck");
            g.Until(() => g.World.Scenes.ActiveScene.Name == "MainMenu", 5f, "the menu");
            Assert.False(GameOptions.For(g.World).CheckConnection);
        }
        using var server = TinyServer.Answer(200, "hello", "text/plain");
        using (var g = new ServicesGame(null, dataDir: dir, more: new[] { "--probe", server.Url + "/" }))
        {
            g.ToMenu();
            g.Seconds(2f);
            Assert.Equal("MainMenu", g.World.Scenes.ActiveScene.Name);
            Assert.Equal(0, server.Requests);
        }
        Directory.Delete(dir, true);
    }

    [Theory]
    // Any answer with a status line means the network is there: an error page, or a page too large to read.
    [InlineData(200, 5)]
    [InlineData(404, 4)]
    [InlineData(500, 4)]
    [InlineData(200, 3 * 1024 * 1024)]
    public void Any_answer_with_a_status_keeps_the_menu_and_logs_nothing(int status, int bodyBytes)
    {
        using var server = TinyServer.Answer(status, new string('x', bodyBytes), "text/plain");
        using var g = new ServicesGame(null, more: new[] { "--probe", server.Url + "/" });
        g.ToMenu();
        int before = g.Log.Lines.Count;
        g.Seconds(2f);
        Assert.Equal("MainMenu", g.World.Scenes.ActiveScene.Name);
        Assert.Equal(1, server.Requests);
        Assert.Equal(before, g.Log.Lines.Count);
    }

    [Fact]
    public void A_menu_left_while_the_probe_is_in_flight_releases_it_and_loads_nothing()
    {
        using var stall = TinyServer.Stall();
        using var g = new ServicesGame(null, more: new[] { "--probe", stall.Url + "/" });
        g.Until(() => g.World.Scenes.ActiveScene.Name == "MainMenu", 10f);
        g.Host.SettleWebRequests = false;
        g.Frame();
        Assert.True(SpinWait.SpinUntil(() => stall.Requests == 1, TimeSpan.FromSeconds(30)));
        g.World.Scenes.Load("Tamat");
        g.Frame(2);
        Assert.True(g.World.Http.WaitIdle(TimeSpan.FromSeconds(30)));
        g.Seconds(1f);
        Assert.Equal("Tamat", g.World.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(new[] { "--headless" }, null)]
    [InlineData(new string[0], ServiceAddresses.DefaultProbe)]
    [InlineData(new[] { "--probe", "none" }, null)]
    [InlineData(new[] { "--headless", "--probe", "http://127.0.0.1:9/" }, "http://127.0.0.1:9/")]
    public void Headless_runs_have_no_probe_unless_given_and_none_switches_it_off(string[] args, string? probe)
    {
        var dir = Directory.CreateTempSubdirectory("seram-probe-").FullName;
        var options = HostOptions.Parse(args.Concat(new[] { "--data-dir", dir, "--services", "http://127.0.0.1:9" }).ToArray());
        var world = new World();
        var host = new GameHost(world, world.Log);
        Assert.Equal(probe, ServiceAddresses.Configure(host, options, startLocal: null).Probe);
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("--services", "ftp://example.com")]
    [InlineData("--services", "not an address")]
    [InlineData("--probe", "file:///etc/passwd")]
    public void Unusable_addresses_are_refused_on_the_command_line(string option, string value)
    {
        var o = HostOptions.Parse(new[] { option, value });
        Assert.Contains(o.Errors, e => e.StartsWith(option, StringComparison.Ordinal));
    }
}
