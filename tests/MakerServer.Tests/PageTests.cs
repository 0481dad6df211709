using System.Globalization;
using System.IO.Compression;
using System.Text.RegularExpressions;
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
            var png = Png.Read(File.ReadAllBytes(shot));
            var columns = new List<(int X, int Height)>();
            for (int x = 0; x < png.Width; x++)
            {
                int h = 0;
                for (int y = 0; y < png.Height; y++) if (png.Is(x, y, PingBlue)) h++;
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

    private static string N(long n) => Regex.Escape(n.ToString("#,0", CultureInfo.InvariantCulture));
}

/// <summary>Just enough of PNG to read a browser's screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    private byte[] pixels = Array.Empty<byte>();
    private int channels;

    public bool Is(int x, int y, (int R, int G, int B) c)
    {
        int i = (y * Width + x) * channels;
        return Math.Abs(pixels[i] - c.R) <= 3 && Math.Abs(pixels[i + 1] - c.G) <= 3 && Math.Abs(pixels[i + 2] - c.B) <= 3;
    }

    public static Png Read(byte[] file)
    {
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = (file[at] << 24) | (file[at + 1] << 16) | (file[at + 2] << 8) | file[at + 3];
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = (data[0] << 24) | (data[1] << 16) | (data[2] << 8) | data[3];
                height = (data[4] << 24) | (data[5] << 16) | (data[6] << 8) | data[7];
                Assert.Equal(8, data[8]);
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            int filter = bytes[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = bytes[y * (stride + 1) + 1 + x];
                int left = x >= channels ? pixels[y * stride + x - channels] : 0;
                int up = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int upLeft = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                v += filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                pixels[y * stride + x] = (byte)v;
            }
        }
        return new Png { Width = width, Height = height, pixels = pixels, channels = channels };
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
