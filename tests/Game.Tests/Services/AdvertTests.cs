using Seram.Engine;

namespace Seram.Game.Tests.Services;

/// <summary>House adverts, the presence ping and alerts, in the shipped game against the maker server (or a bad one) on loopback.</summary>
public class AdvertTests
{
    private static int ShownId(ServicesGame g) => g.World.Find("Button-Ad")!.Get<TombleAdClick>()!.currentAdId;

    [Fact]
    public void Adverts_show_in_turn_with_the_game_paused_and_closing_resumes_it()
    {
        using var maker = new MakerFixture();
        using var g = new ServicesGame(maker.Url);
        g.ToMenu();
        var shown = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            g.Click("Button-MoreGames");
            g.Until(() => g.Active("TombleAd"));
            g.Frame();
            shown.Add(ShownId(g));
            Assert.Equal(0f, g.World.Clock.TimeScale);
            Assert.NotNull(g.World.Find("Button-Ad")!.Get<ImageWidget>()!.Picture);
            Assert.False(g.Active("TombleAdNoPicture"));
            // Nothing under the advert takes a click.
            var buttons = new List<Button>();
            g.World.Ui.ActiveButtons(buttons);
            Assert.Equal(new[] { "Button-Ad", "Button-CloseAd" }, buttons.Select(b => b.Owner.Name).Order().ToArray());
            g.Click("Button-CloseAd");
            Assert.False(g.Active("TombleAd"));
            Assert.Equal(1f, g.World.Clock.TimeScale);
        }
        Assert.Equal(new[] { 1, 2, 3, 1 }, shown);
    }

    [Fact]
    public void A_click_is_reported_then_opens_the_link_and_the_panel_stays_until_closed()
    {
        using var maker = new MakerFixture();
        using var g = new ServicesGame(maker.Url);
        g.ToMenu();
        g.Click("Button-MoreGames");
        g.Until(() => g.Active("TombleAd"));
        g.Click("Button-Ad");
        g.Until(() => g.Opener.Opened.Count == 1);
        Assert.Equal("https://seram.example/games/seram-2", g.Opener.Opened[0].AbsoluteUri);
        Assert.Contains("Click counted", g.Log.Lines);
        Assert.Equal(1, maker.Count("clicks", "1"));
        Assert.True(g.Active("TombleAd"));
        Assert.Equal(0f, g.World.Clock.TimeScale);
    }

    [Fact]
    public void A_click_with_the_server_gone_logs_the_error_and_opens_nothing()
    {
        var maker = new MakerFixture();
        using var g = new ServicesGame(maker.Url);
        g.ToMenu();
        g.Click("Button-MoreGames");
        g.Until(() => g.Active("TombleAd"));
        maker.Dispose();
        int before = g.Log.Lines.Count;
        g.Click("Button-Ad");
        g.Seconds(0.5f);
        Assert.Empty(g.Opener.Opened);
        Assert.Contains(g.Log.Lines.Skip(before), l => l.Contains("refused", StringComparison.OrdinalIgnoreCase) || l.Contains("Connection", StringComparison.Ordinal));
        Assert.True(g.Active("TombleAd"));
        g.Click("Button-CloseAd");
        Assert.Equal(1f, g.World.Clock.TimeScale);
    }

    [Fact]
    public void Entries_without_a_picture_or_a_whole_number_id_are_passed_over()
    {
        using var maker = new MakerFixture();
        var pic = maker.Url + "/adverts/advert-1.png";
        using var feed = TinyServer.Answer(200, $$"""{"adsdata": ["https://a.example/#{{pic}}", "https://b.example/#{{pic}}#x", "https://c.example/#{{pic}}#7#extra"]}""");
        using var g = new ServicesGame(feed.Url);
        g.ToMenu();
        g.Click("Button-MoreGames");
        g.Until(() => g.Active("TombleAd"));
        Assert.Equal(7, ShownId(g));
        Assert.Equal("https://c.example/", g.World.Find("Button-Ad")!.Get<TombleAdClick>()!.currentAdUrl);
        Assert.Contains("Advert entry 0 skipped: it needs link#picture#id with a whole-number id", g.Log.Lines);
        Assert.Contains("Advert entry 1 skipped: it needs link#picture#id with a whole-number id", g.Log.Lines);
        g.Click("Button-CloseAd");
        g.Click("Button-MoreGames");
        g.Until(() => g.Active("TombleAd"));
        Assert.Equal(7, ShownId(g));
    }

    public static TheoryData<string, string, int> BadLists => new()
    {
        { "not JSON", "<html>offline</html>", 200 },
        { "too deep", new string('[', 64) + new string(']', 64), 200 },
        { "a list of numbers", """{"adsdata": [1, 2]}""", 200 },
        { "a server error", """{"adsdata": []}""", 500 },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_bad_advert_list_is_logged_and_the_menu_plays_on(string what, string body, int status)
    {
        using var feed = TinyServer.Answer(status, body);
        using var g = new ServicesGame(feed.Url);
        g.ToMenu();
        g.Click("Button-MoreGames");
        g.Frame(10);
        Assert.False(g.Active("TombleAd"), what);
        Assert.Equal(1f, g.World.Clock.TimeScale);
        Assert.Contains("No Net", g.Log.Lines);
    }

    [Fact]
    public void A_stalled_server_times_out_once_and_the_menu_plays_on()
    {
        using var stall = TinyServer.Stall();
        using var g = new ServicesGame(stall.Url);
        g.World.Http.Timeout = TimeSpan.FromSeconds(0.5);
        g.ToMenu();
        g.Click("Button-MoreGames");
        Assert.Contains(g.Log.Lines, l => l.StartsWith("Request timeout after", StringComparison.Ordinal));
        Assert.Contains("No Net", g.Log.Lines);
        Assert.False(g.Active("TombleAd"));
    }

    [Fact]
    public void A_picture_that_does_not_download_shows_the_no_picture_state_and_closes()
    {
        using var maker = new MakerFixture();
        using var feed = TinyServer.Answer(200, $$"""{"adsdata": ["https://a.example/#{{maker.Url}}/adverts/missing.png#4"]}""");
        using var g = new ServicesGame(feed.Url);
        g.ToMenu();
        g.Click("Button-MoreGames");
        g.Until(() => g.Active("TombleAd"));
        Assert.True(g.Active("TombleAdNoPicture"));
        Assert.Null(g.World.Find("Button-Ad")!.Get<ImageWidget>()!.Picture);
        g.Click("Button-CloseAd");
        Assert.Equal(1f, g.World.Clock.TimeScale);
    }

    [Fact]
    public void The_menu_pings_at_once_and_again_after_the_interval_of_game_time()
    {
        using var maker = new MakerFixture();
        using var g = new ServicesGame(maker.Url);
        g.ToMenu();
        g.Frame(3);
        Assert.Equal(1, maker.Count("pings", "seram-desktop"));
        Assert.Contains("index.php?property=seram-desktop:\nReceived: OK", g.Log.Lines);
        g.Seconds(299f);
        Assert.Equal(1, maker.Count("pings", "seram-desktop"));
        g.Seconds(1.5f);
        Assert.Equal(2, maker.Count("pings", "seram-desktop"));
    }

    [Theory]
    [InlineData("", 0, null)]
    [InlineData("abc", 1, "/index.php?property=abc")]
    public void A_ping_names_its_tracking_id_and_an_empty_one_sends_nothing(string trackid, int requests, string? path)
    {
        var paths = new List<string>();
        using var server = new TinyServer(async ctx =>
        {
            lock (paths) paths.Add(ctx.Request.Path + ctx.Request.QueryString);
            await Microsoft.AspNetCore.Http.HttpResponseWritingExtensions.WriteAsync(ctx.Response, "OK");
        });
        var log = new Log(null, echo: false);
        var scenes = new CodeScenes().Scene("Menu", () => new[] { Flow.Fixture.Obj("Ping", new TombleImOnline { trackid = trackid }) });
        var world = new World(new WorldOptions { Scenes = scenes, Log = log });
        ServiceAddresses.For(world).Use(server.Url);
        world.Scenes.LoadNow("Menu");
        for (int i = 0; i < 3; i++)
        {
            world.Step(1f / 60);
            world.Http.WaitIdle(TimeSpan.FromSeconds(30));
        }
        world.Step(1f / 60);
        lock (paths)
        {
            Assert.Equal(requests, paths.Count);
            if (path != null) Assert.Equal(path, paths[0]);
        }
        if (path != null) Assert.Contains("index.php?property=abc:\nReceived: OK", log.Lines);
    }

    [Fact]
    public void A_ping_answered_404_is_logged_at_error_level()
    {
        using var server = TinyServer.Answer(404, "nope", "text/plain");
        using var g = new ServicesGame(server.Url);
        var errors = new List<string>();
        g.Log.Written += (line, error) => { if (error) errors.Add(line); };
        g.ToMenu();
        g.Frame(3);
        Assert.Contains(errors, l => l.StartsWith("index.php?property=seram-desktop: HTTP Error: ", StringComparison.Ordinal) && l.Contains("404"));
    }

    [Fact]
    public void The_social_link_opens_its_own_address()
    {
        using var g = new ServicesGame(null);
        g.ToMenu();
        g.Click("Button-Socials");
        Assert.Equal("https://seram.example/social", Assert.Single(g.Opener.Opened).AbsoluteUri);
    }

    [Fact]
    public void Two_alerts_show_the_latest_texts_and_each_window_closes_on_its_own()
    {
        using var g = new ServicesGame(null);
        g.ToMenu();
        TombleAlert.me!.Alert("First", "one");
        TombleAlert.me.Alert("Second", "two");
        g.Frame();
        var windows = g.World.AllObjects().Where(o => o.Name == "AlertWindow(Clone)" && !o.IsRemoved).ToList();
        Assert.Equal(2, windows.Count);
        Assert.All(windows, w => Assert.Equal("Second", w.FindChild("AlertBox")!.FindChild("AlertTitle")!.Get<TextWidget>()!.Text));
        windows[0].Get<calert>()!.CloseAlert();
        g.Frame();
        Assert.Single(g.World.AllObjects(), o => o.Name == "AlertWindow(Clone)" && !o.IsRemoved);
    }
}

/// <summary>Replies beyond the client's caps: the advert list and the advert picture.</summary>
public class AdvertCapTests
{
    private static byte[] PngHeader(int width, int height)
    {
        var b = new byte[64];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    [Fact]
    public void A_picture_larger_than_4096_a_side_is_refused_and_the_panel_shows_no_picture()
    {
        string? self = null;
        using var server = new TinyServer(async ctx =>
        {
            if (ctx.Request.Method == "POST")
            {
                ctx.Response.ContentType = "application/json";
                await Microsoft.AspNetCore.Http.HttpResponseWritingExtensions.WriteAsync(ctx.Response, $$"""{"adsdata": ["https://a.example/#{{self}}/huge.png#5"]}""");
                return;
            }
            ctx.Response.ContentType = "image/png";
            await ctx.Response.Body.WriteAsync(PngHeader(5000, 5000));
        });
        self = server.Url;
        using var g = new ServicesGame(server.Url);
        g.ToMenu();
        g.Click("Button-MoreGames");
        g.Until(() => g.Active("TombleAd"));
        Assert.True(g.Active("TombleAdNoPicture"));
        Assert.Null(g.World.Find("Button-Ad")!.Get<Seram.Engine.ImageWidget>()!.Picture);
        Assert.Single(g.Log.Lines, l => l.Contains("4096"));
        g.Click("Button-CloseAd");
        Assert.Equal(1f, g.World.Clock.TimeScale);
    }

    [Fact]
    public void An_advert_list_over_1_MB_fails_logged_once_and_the_menu_plays_on()
    {
        var entry = "\"https://a.example/#https://a.example/p.png#1\",";
        var body = "{\"adsdata\": [" + string.Concat(Enumerable.Repeat(entry, 1_100_000 / entry.Length)) + "\"x#y#2\"]}";
        using var server = TinyServer.Answer(200, body);
        using var g = new ServicesGame(server.Url);
        g.ToMenu();
        g.Click("Button-MoreGames");
        g.Frame(5);
        Assert.False(g.Active("TombleAd"));
        Assert.Single(g.Log.Lines, l => l.Contains("zumbrelfeed.php") && l.Contains("larger than 1 MB"));
        Assert.Contains("No Net", g.Log.Lines);
    }
}
