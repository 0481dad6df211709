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
    public void A_probe_that_cannot_connect_sends_the_menu_to_NoNet_and_playing_offline_continues_for_good()
    {
        using var g = new ServicesGame(null, more: new[] { "--probe", ClosedPort() });
        g.Until(() => g.World.Scenes.ActiveScene.Name == "NoNet", 10f, "NoNet");
        Assert.Equal("No internet connection", g.Text("NoNetTitle"));
        g.Click("Button-TryAgain");
        g.Until(() => g.World.Scenes.ActiveScene.Name == "NoNet", 5f, "NoNet again");
        g.Click("Button-PlayOffline");
        g.Until(() => g.World.Scenes.ActiveScene.Name == GameMain.gdt!.scene, 5f, "the saved scene");
        g.World.Scenes.Load("MainMenu");
        g.Seconds(2f);
        Assert.Equal("MainMenu", g.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_probe_answered_with_an_error_status_also_goes_to_NoNet()
    {
        using var server = TinyServer.Answer(404, "gone", "text/plain");
        using var g = new ServicesGame(null, more: new[] { "--probe", server.Url + "/" });
        g.Until(() => g.World.Scenes.ActiveScene.Name == "NoNet", 10f, "NoNet");
    }

    [Fact]
    public void A_working_probe_keeps_the_menu_and_logs_nothing()
    {
        using var server = TinyServer.Answer(200, "hello", "text/plain");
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
        Assert.Equal(probe, ServiceAddresses.Configure(host, options).Probe);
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
