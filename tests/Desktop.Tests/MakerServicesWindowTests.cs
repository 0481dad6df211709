using System.Net;
using System.Net.Sockets;

namespace Seram.Desktop.Tests;

/// <summary>
/// The game in a window with no services address: the composition root starts the maker server in
/// the process, and the coin label, the shop, a video with its countdown and the house advert work
/// in both languages. The probe points at a closed port, as on a machine without a network.
/// </summary>
public sealed class MakerServicesWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("seram-services-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    // Bound and never listening: a connection is refused, and no other program can take the port
    // while this test process lives (a port closed again could be handed to anyone's server).
    private static string ClosedPort()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        HeldPorts.Add(s);
        return $"http://127.0.0.1:{((IPEndPoint)s.LocalEndPoint!).Port}/";
    }

    private static readonly List<Socket> HeldPorts = new();

    [WindowFact]
    public void Offline_the_menu_goes_to_NoNet_and_after_playing_offline_the_menu_the_shop_video_and_advert_work()
    {
        var script = Path.Combine(dir, "run.script");
        File.WriteAllText(script, $"""
            wait-scene NoNet 30
            wait 1.5
            click Button-PlayOffline
            wait-scene MainMenu 10
            wait 2
            expect-text CoinLabel 100
            click Button-CoinShop
            click Button-WatchAd
            wait 1.5
            expect-text RewardedVideoCountdown Reward in 4
            screenshot {Path.Combine(dir, "video.png")}
            wait 5
            expect-text CoinLabel 200
            click Button-CloseShop
            click Button-MoreGames
            wait 0.5
            expect-active TombleAd true
            click Button-CloseAd
            click Button-LangID
            wait 0.2
            expect-text Button-CoinShop Toko Koin
            click Button-CoinShop
            click Button-WatchAd
            wait 1.5
            expect-text RewardedVideoCountdown Hadiah dalam 4
            click Button-SkipVideo
            expect-text CoinLabel 200
            """);
        var (code, output, error) = GameProcess.Run("--data-dir", Path.Combine(dir, "data"), "--probe", ClosedPort(), "--script", script);
        Assert.True(code == 0, output + error);
        Assert.Contains("Services started here at http://127.0.0.1:", output);
        Assert.True(File.Exists(Path.Combine(dir, "data", "services.db")));
        var png = PngImage.Read(Path.Combine(dir, "video.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));
    }
}
