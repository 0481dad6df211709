using System.Globalization;
using System.Text.RegularExpressions;
using Seram.Desktop.Tests;
using Xunit.Abstractions;

namespace Seram.MakerServer.Tests;

/// <summary>The maker's page as a browser draws it: headless Chromium, its screenshot measured against the counts.</summary>
public sealed partial class PageTests(ITestOutputHelper output)
{
    // The chart's bar colour for pings (MakerPage's), as the screenshot holds it.
    private static readonly (int R, int G, int B) PingBlue = (0x3b, 0x6f, 0xb6);

    [SkippableFact]
    public async Task Headless_Chromium_draws_the_pings_as_bars_as_tall_as_their_counts_and_the_tables_as_stored()
    {
        var chromium = OutsideTools.Need("chromium", "chromium", "/usr/bin/chromium", "/usr/bin/chromium-browser");
        var dir = Directory.CreateTempSubdirectory("maker-page-").FullName;
        try
        {
            // A week of pings rising and falling with the day, an hour in seven with none, one hour the busiest; some clicks.
            long now = CountKinds.HourOf(DateTimeOffset.UtcNow);
            var perHour = new Dictionary<long, long>();
            var rows = new List<KeyValuePair<CountKey, long>>();
            for (int k = 0; k < MakerPage.Hours; k++)
            {
                if (k % 7 == 3) continue;
                long n = k == 4 ? 400 : 60 + (long)(50 * (1 + Math.Sin(2 * Math.PI * ((now - k) % 24) / 24))) + (k * 37 % 40);
                perHour[now - k] = n;
                rows.Add(new(new CountKey(CountKinds.Ping, k % 2 == 0 ? "seram-desktop" : "seram-demo", now - k), n));
                if (k % 5 == 0) rows.Add(new(new CountKey(CountKinds.Click, (1 + k % 3).ToString(CultureInfo.InvariantCulture), now - k), 1 + k % 4));
            }
            var db = Path.Combine(dir, "counts.db");
            using (var store = new SqliteCounts(db))
            {
                var fresh = new[] { new NewProperty("seram-desktop"), new NewProperty("seram-demo") };
                store.Write(fresh, 1000, () => rows);
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var settings = new MakerSettings { DatabasePath = db, Log = _ => { } };
            settings.Urls.Add("http://127.0.0.1:0");
            await using var server = await RunningMakerServer.StartAsync(settings);

            var shot = Path.Combine(dir, "page.png");
            var args = new List<string>
            {
                "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
                "--disable-sync", "--hide-scrollbars", "--force-device-scale-factor=1", "--window-size=1000,1400",
                "--user-data-dir=" + Path.Combine(dir, "profile"),
            };
            // Chromium will not start as root with its sandbox; players and makers are not root.
            if (OutsideTools.IsRoot) args.Add("--no-sandbox");
            OutsideTools.Run(chromium, args.Concat(new[] { "--screenshot=" + shot, server.Url + "/" }), TimeSpan.FromSeconds(90));
            var dom = OutsideTools.Run(chromium, args.Concat(new[] { "--dump-dom", server.Url + "/" }), TimeSpan.FromSeconds(90));
            if (Environment.GetEnvironmentVariable("MAKER_PAGE_SCREENSHOT") is { Length: > 0 } keep) File.Copy(shot, keep, overwrite: true);

            // The tables as the browser read them: the counts stored.
            Assert.Matches(@"<tr data-property=""seram-desktop""><td>seram-desktop</td><td class=""n"">" + N(rows.Where(r => r.Key.Name == "seram-desktop").Sum(r => r.Value)) + "</td>", dom);
            Assert.Matches(@"<tr data-property=""seram-demo""><td>seram-demo</td><td class=""n"">" + N(rows.Where(r => r.Key.Name == "seram-demo").Sum(r => r.Value)) + "</td>", dom);
            foreach (var id in new[] { "1", "2", "3" })
                Assert.Matches(@"<tr data-advert=""" + id + @"""><td>" + id + @"</td><td>[^<]+</td><td class=""n"">" + N(rows.Where(r => r.Key.Kind == CountKinds.Click && r.Key.Name == id).Sum(r => r.Value)) + "</td>", dom);

            // The bars as drawn: one run of the pings' colour per hour that has pings, oldest left,
            // each as tall as its count against the busiest hour (120 pixels).
            var png = PngImage.Read(shot);
            var columns = new List<(int X, int Height)>();
            for (int x = 0; x < png.Width; x++)
            {
                int h = 0;
                for (int y = 0; y < png.Height; y++) if (IsPingBlue(png, x, y)) h++;
                columns.Add((x, h));
            }
            var bars = new List<int>();
            for (int x = 0; x < columns.Count; x++)
            {
                if (columns[x].Height == 0 || (x > 0 && columns[x - 1].Height > 0)) continue;
                bars.Add(columns.Skip(x).TakeWhile(c => c.Height > 0).Max(c => c.Height));
            }
            var expected = perHour.OrderBy(p => p.Key).Select(p => (int)Math.Round(p.Value * 120.0 / 400)).ToList();
            output.WriteLine($"bars drawn: {string.Join(' ', bars)}; expected {string.Join(' ', expected)}");
            Assert.Equal(expected.Count, bars.Count);
            for (int i = 0; i < bars.Count; i++) Assert.InRange(bars[i], Math.Max(1, expected[i] - 1), expected[i] + 1);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsPingBlue(PngImage png, int x, int y)
    {
        int i = (y * png.Width + x) * 3;
        return Math.Abs(png.Rgb[i] - PingBlue.R) <= 3 && Math.Abs(png.Rgb[i + 1] - PingBlue.G) <= 3 && Math.Abs(png.Rgb[i + 2] - PingBlue.B) <= 3;
    }

    private static string N(long n) => Regex.Escape(n.ToString("#,0", CultureInfo.InvariantCulture));
}
