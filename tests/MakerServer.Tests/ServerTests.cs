using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Seram.MakerServer.Tests;

/// <summary>The maker server on a real loopback port, over HTTP, with an advert folder and counts of the test's own.</summary>
public sealed class ServerTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly string dir = Path.Combine(Path.GetTempPath(), "maker-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> lines = new();
    private RunningMakerServer server = null!;

    private string AdvertDir => Path.Combine(dir, "adverts");
    private string Db => Path.Combine(dir, "counts.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(AdvertDir);
        var shipped = Path.Combine(AppContext.BaseDirectory, "adverts");
        foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, Path.Combine(AdvertDir, Path.GetFileName(f)));
        server = await Start();
    }

    private Task<RunningMakerServer> Start()
    {
        var s = new MakerSettings { AdvertDir = AdvertDir, DatabasePath = Db, Log = l => { lock (lines) lines.Add(l); } };
        s.Urls.Add("http://127.0.0.1:0");
        return RunningMakerServer.StartAsync(s);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private Task<HttpResponseMessage> Post(params (string, string)[] fields) =>
        Http.PostAsync(server.Url + MakerApp.FeedPath, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));

    private async Task<string[]> Feed(string tag)
    {
        using var resp = await Post(("tag", tag));
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        using var doc = JsonDocument.Parse(await resp.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("adsdata").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    private async Task<JsonElement> Stats()
    {
        var text = await Http.GetStringAsync(server.Url + MakerApp.StatsPath);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Theory]
    [InlineData("tomble", new[] { 1, 2, 3 })]
    [InlineData("ruvavevid", new[] { 1, 2 })]
    public async Task The_feed_lists_link_picture_and_id_for_the_tag_and_every_picture_downloads(string tag, int[] ids)
    {
        var entries = await Feed(tag);
        Assert.Equal(ids, entries.Select(e => int.Parse(e.Split('#')[2], CultureInfo.InvariantCulture)).ToArray());
        foreach (var e in entries)
        {
            var f = e.Split('#');
            Assert.Equal(3, f.Length);
            Assert.StartsWith("https://seram.example/games/", f[0]);
            Assert.StartsWith(server.Url + MakerApp.PicturePath, f[1]);
            using var pic = await Http.GetAsync(f[1]);
            Assert.Equal(HttpStatusCode.OK, pic.StatusCode);
            var bytes = await pic.Content.ReadAsByteArrayAsync();
            bool png = bytes.AsSpan(0, 4).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47 });
            bool jpeg = bytes[0] == 0xFF && bytes[1] == 0xD8;
            Assert.True(png || jpeg, $"{f[1]} is neither PNG nor JPEG");
            Assert.Equal(png ? "image/png" : "image/jpeg", pic.Content.Headers.ContentType?.MediaType);
        }
    }

    [Fact]
    public async Task Clicks_and_pings_are_counted_and_the_counts_survive_a_restart()
    {
        using (var r = await Post(("idclicked", "2"))) Assert.Equal("Click counted", await r.Content.ReadAsStringAsync());
        using (var r = await Post(("idclicked", "2"))) Assert.True(r.IsSuccessStatusCode);
        Assert.Equal("OK", await Http.GetStringAsync(server.Url + "/index.php?property=seram-desktop"));

        await server.DisposeAsync();
        server = await Start();
        using (var r = await Post(("idclicked", "3"))) Assert.True(r.IsSuccessStatusCode);

        var stats = await Stats();
        Assert.Equal(2, stats.GetProperty("clicks").GetProperty("2").GetInt64());
        Assert.Equal(1, stats.GetProperty("clicks").GetProperty("3").GetInt64());
        Assert.Equal(1, stats.GetProperty("pings").GetProperty("seram-desktop").GetInt64());
    }

    public static TheoryData<string, Func<ServerTests, Task<HttpResponseMessage>>, HttpStatusCode> BadRequests => new()
    {
        { "unknown path", t => Http.GetAsync(t.server.Url + "/nothing/here"), HttpStatusCode.NotFound },
        { "ping without property", t => Http.GetAsync(t.server.Url + "/index.php"), HttpStatusCode.BadRequest },
        { "click id not a number", t => t.Post(("idclicked", "two")), HttpStatusCode.BadRequest },
        { "form without a known field", t => t.Post(("other", "x")), HttpStatusCode.BadRequest },
        { "body over the limit", t => t.Post(("tag", new string('x', 8000))), HttpStatusCode.RequestEntityTooLarge },
        { "picture outside the folder", t => Http.GetAsync(t.server.Url + "/adverts/..%2Fcounts.db"), HttpStatusCode.NotFound },
        { "file of the folder that is no picture", t => Http.GetAsync(t.server.Url + "/adverts/adverts.json"), HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_get_a_clear_status_and_count_nothing(string what, Func<ServerTests, Task<HttpResponseMessage>> send, HttpStatusCode want)
    {
        using var resp = await send(this);
        Assert.True(want == resp.StatusCode, $"{what}: {resp.StatusCode}");
        var stats = await Stats();
        Assert.Empty(stats.GetProperty("clicks").EnumerateObject());
        Assert.Empty(stats.GetProperty("pings").EnumerateObject());
    }

    [Fact]
    public async Task An_edited_advert_list_is_served_without_a_restart_and_a_broken_one_keeps_the_last_good_list()
    {
        Assert.Equal(3, (await Feed("tomble")).Length);
        var list = Path.Combine(AdvertDir, AdvertFolder.ListFile);
        File.WriteAllText(list, """{ "adverts": [ { "id": 9, "link": "https://seram.example/x", "picture": "advert-3.png" }, { "id": "bad", "link": "https://a", "picture": "advert-1.png" } ] }""");
        File.SetLastWriteTimeUtc(list, DateTime.UtcNow.AddSeconds(5));
        Assert.Equal(new[] { "https://seram.example/x#" + server.Url + "/adverts/advert-3.png#9" }, await Feed("tomble"));

        File.WriteAllText(list, "{ not json");
        File.SetLastWriteTimeUtc(list, DateTime.UtcNow.AddSeconds(10));
        Assert.Single(await Feed("tomble"));
        lock (lines) Assert.Contains(lines, l => l.Contains("keeping the last good list"));
    }

    [Fact]
    public async Task A_rewarded_creative_names_a_picture_of_the_folder_and_its_length()
    {
        using var doc = JsonDocument.Parse(await Http.GetStringAsync(server.Url + MakerApp.VideoPath + "?unit=test"));
        var root = doc.RootElement;
        Assert.StartsWith("video-", root.GetProperty("id").GetString());
        Assert.Equal(5, root.GetProperty("seconds").GetDouble());
        using var pic = await Http.GetAsync(root.GetProperty("picture").GetString());
        Assert.Equal(HttpStatusCode.OK, pic.StatusCode);
    }

    [Fact]
    public async Task Every_request_writes_one_line()
    {
        lock (lines) lines.Clear();
        await Feed("tomble");
        // The line is written after the answer went out; give it a moment, and wait for it before
        // the next request, whose line could otherwise come first.
        Assert.True(SpinWait.SpinUntil(() => { lock (lines) return lines.Count >= 1; }, TimeSpan.FromSeconds(30)));
        using (await Http.GetAsync(server.Url + "/missing")) { }
        Assert.True(SpinWait.SpinUntil(() => { lock (lines) return lines.Count >= 2; }, TimeSpan.FromSeconds(30)));
        lock (lines)
        {
            Assert.Equal(2, lines.Count);
            Assert.StartsWith("POST /zumbrel/zumbrelfeed.php 200", lines[0]);
            Assert.StartsWith("GET /missing 404", lines[1]);
        }
    }
}
