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

    private Task<RunningMakerServer> Start(Action<MakerSettings>? change = null)
    {
        var s = new MakerSettings { AdvertDir = AdvertDir, DatabasePath = Db, Log = l => { lock (lines) lines.Add(l); } };
        s.Urls.Add("http://127.0.0.1:0");
        change?.Invoke(s);
        return RunningMakerServer.StartAsync(s);
    }

    private async Task Restart(Action<MakerSettings> change)
    {
        await server.DisposeAsync();
        server = await Start(change);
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
        { "click on an advert the list does not hold", t => t.Post(("idclicked", "99")), HttpStatusCode.BadRequest },
        { "click on the smallest whole number", t => t.Post(("idclicked", "-2147483648")), HttpStatusCode.BadRequest },
        { "click id past a whole number", t => t.Post(("idclicked", "99999999999")), HttpStatusCode.BadRequest },
        { "ping property with a space", t => Http.GetAsync(t.server.Url + "/index.php?property=a%20b"), HttpStatusCode.BadRequest },
        { "ping property that looks like markup", t => Http.GetAsync(t.server.Url + "/index.php?property=%3Cscript%3E"), HttpStatusCode.BadRequest },
        { "ping property that looks like SQL", t => Http.GetAsync(t.server.Url + "/index.php?property=x'%3B%20DROP%20TABLE%20totals%3B--"), HttpStatusCode.BadRequest },
        { "ping property of 65 characters", t => Http.GetAsync(t.server.Url + "/index.php?property=" + new string('p', 65)), HttpStatusCode.BadRequest },
        { "stats page of 0", t => Http.GetAsync(t.server.Url + "/stats?limit=0"), HttpStatusCode.BadRequest },
        { "stats page past the bound", t => Http.GetAsync(t.server.Url + "/stats?limit=1001"), HttpStatusCode.BadRequest },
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
    public async Task Past_the_bound_on_properties_a_new_one_is_refused_and_counted_as_refused_while_the_known_ones_still_count()
    {
        await Restart(s => s.MaxProperties = 3);
        foreach (var p in new[] { "a", "b", "c" }) Assert.Equal("OK", await Http.GetStringAsync(server.Url + "/index.php?property=" + p));
        using (var r = await Http.GetAsync(server.Url + "/index.php?property=d")) Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal("OK", await Http.GetStringAsync(server.Url + "/index.php?property=a"));
        // The bound holds across a restart: the store remembers the properties it counts.
        await Restart(s => s.MaxProperties = 3);
        using (var r = await Http.GetAsync(server.Url + "/index.php?property=e")) Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal("OK", await Http.GetStringAsync(server.Url + "/index.php?property=b"));
        var pings = (await Stats()).GetProperty("pings");
        Assert.Equal(new[] { ("a", 2L), ("b", 2L), ("c", 1L) }, pings.EnumerateObject().Select(p => (p.Name, p.Value.GetInt64())).ToArray());
        await server.DisposeAsync();
        server = await Start();
        Assert.Equal(2, ServerProcess.StoredIn(Db, "refused", "ping-property-limit"));
    }

    [Fact]
    public async Task Stats_pages_the_properties_in_name_order()
    {
        foreach (var p in new[] { "p5", "p1", "p4", "p2", "p3" }) await Http.GetStringAsync(server.Url + "/index.php?property=" + p);
        var names = new List<string>();
        string? after = null;
        for (int page = 0; page < 5; page++)
        {
            var text = await Http.GetStringAsync(server.Url + "/stats?limit=2" + (after != null ? "&after=" + after : ""));
            using var doc = JsonDocument.Parse(text);
            names.AddRange(doc.RootElement.GetProperty("pings").EnumerateObject().Select(p => p.Name));
            after = doc.RootElement.TryGetProperty("next", out var next) ? next.GetString() : null;
            if (after == null) break;
        }
        Assert.Equal(new[] { "p1", "p2", "p3", "p4", "p5" }, names);
    }

    [Fact]
    public async Task Picture_addresses_come_from_the_public_address_never_from_the_Host_header()
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, server.Url + MakerApp.FeedPath) { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["tag"] = "tomble" }) };
        req.Headers.Host = "evil.example";
        using var resp = await Http.SendAsync(req);
        var body = await resp.Content.ReadAsStringAsync();
        Assert.DoesNotContain("evil.example", body);
        Assert.Contains(server.Url + "/adverts/advert-1.png", body);

        await Restart(s => s.PublicUrl = "https://ads.seram.example");
        Assert.All(await Feed("tomble"), e => Assert.StartsWith("https://ads.seram.example/adverts/", e.Split('#')[1]));
    }

    public static TheoryData<string, Action<string>> HostileFiles => new()
    {
        { "a link out of the folder", p => File.CreateSymbolicLink(p, "/etc/passwd") },
        { "a link to a device", p => File.CreateSymbolicLink(p, "/dev/zero") },
        { "a pipe", p => Mkfifo(p) },
        { "a folder", p => Directory.CreateDirectory(p) },
        { "a file past 8 MB", p => { using var f = File.Create(p); f.SetLength(9L << 20); } },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task The_advert_folder_serves_only_regular_files_inside_it_and_answers_at_once(string what, Action<string> make)
    {
        make(Path.Combine(AdvertDir, "hostile.png"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var resp = await Http.GetAsync(server.Url + "/adverts/hostile.png");
        Assert.True(resp.StatusCode == HttpStatusCode.NotFound, $"{what}: {resp.StatusCode}");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"{what}: {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public async Task A_link_to_a_picture_inside_the_folder_is_served()
    {
        File.CreateSymbolicLink(Path.Combine(AdvertDir, "again.png"), Path.Combine(AdvertDir, "advert-1.png"));
        using var resp = await Http.GetAsync(server.Url + "/adverts/again.png");
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
    }

    private static void Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("a chunk size that is no number", "POST /zumbrel/zumbrelfeed.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\ntag=tomble\r\n0\r\n\r\n")]
    [InlineData("a body shorter than it says", "POST /zumbrel/zumbrelfeed.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 0\r\nContent-Length: 5\r\n\r\ntag=t")]
    [InlineData("a request line of nonsense", "GARBAGE\r\n\r\n")]
    [InlineData("a form of nonsense bytes", "POST /zumbrel/zumbrelfeed.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 7\r\n\r\n%%%=%zz")]
    public async Task A_malformed_request_is_answered_with_a_4xx(string what, string raw)
    {
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync("127.0.0.1", new Uri(server.Url).Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(raw));
        var buffer = new byte[4096];
        int n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        var head = Encoding.ASCII.GetString(buffer, 0, n);
        Assert.Matches(@"^HTTP/1\.1 4\d\d", head);
        _ = what;
    }

    [Fact]
    public async Task The_page_shows_the_counts_per_advert_and_property_and_this_hours_bars()
    {
        using (await Post(("idclicked", "2"))) { }
        for (int i = 0; i < 3; i++) await Http.GetStringAsync(server.Url + "/index.php?property=seram-desktop");
        var html = await Http.GetStringAsync(server.Url + "/");
        Assert.StartsWith("<!DOCTYPE html>", html);
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.Matches(@"<tr data-advert=""2""><td>2</td><td>https://seram.example/games/pasar-malam</td><td class=""n"">1</td></tr>", html);
        Assert.Matches(@"<tr data-property=""seram-desktop""><td>seram-desktop</td><td class=""n"">3</td></tr>", html);
        long hour = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 3600;
        var pings = System.Text.RegularExpressions.Regex.Match(html, @"<svg id=""chart-pings"".*?</svg>", System.Text.RegularExpressions.RegexOptions.Singleline).Value;
        var bars = System.Text.RegularExpressions.Regex.Matches(pings, @"data-hour=""(\d+)"" data-n=""(\d+)""");
        Assert.Equal(168, bars.Count);
        Assert.Equal(hour.ToString(CultureInfo.InvariantCulture), bars[^1].Groups[1].Value);
        Assert.Equal("3", bars[^1].Groups[2].Value);
        Assert.All(bars.Take(167), b => Assert.Equal("0", b.Groups[2].Value));
    }

    [Fact]
    public async Task A_counts_file_from_before_the_hours_is_kept_aside_and_its_sound_counts_come_over()
    {
        await server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in new[] { Db, Db + "-wal", Db + "-shm" }) File.Delete(f);
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE counts (kind TEXT NOT NULL, name TEXT NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (kind, name));" +
                              "INSERT INTO counts VALUES ('click', '2', 7), ('click', '-2147483648', 1), ('ping', 'seram-desktop', 40), ('ping', 'x y<z>', 5);";
            cmd.ExecuteNonQuery();
        }
        server = await Start();
        var stats = await Stats();
        Assert.Equal(7, stats.GetProperty("clicks").GetProperty("2").GetInt64());
        Assert.Single(stats.GetProperty("clicks").EnumerateObject());
        Assert.Equal(40, stats.GetProperty("pings").GetProperty("seram-desktop").GetInt64());
        Assert.Single(stats.GetProperty("pings").EnumerateObject());
        using var k = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False");
        k.Open();
        using var q = k.CreateCommand();
        q.CommandText = "SELECT count(*) FROM counts_before_hours";
        Assert.Equal(4L, (long)q.ExecuteScalar()!);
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
        // Log lines are written by the log's own thread, a moment later.
        Assert.True(SpinWait.SpinUntil(() => { lock (lines) return lines.Any(l => l.Contains("keeping the last good list")); }, TimeSpan.FromSeconds(10)));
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
        // The start-up line first, so it is not taken for a request's.
        Assert.True(SpinWait.SpinUntil(() => { lock (lines) return lines.Any(l => l.StartsWith("At most", StringComparison.Ordinal)); }, TimeSpan.FromSeconds(30)));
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
