using System.Globalization;
using System.Net;
using System.Text;

namespace Seram.MakerServer;

/// <summary>
/// The maker's page at "/": the counts per advert and per property, pings and clicks per hour
/// over the last seven days as bars drawn here (SVG, no script), and the server's own figures.
/// Built at most every two seconds, whoever asks, so a page left open never weighs on counting.
/// </summary>
public sealed class MakerPage
{
    public const int Days = 7;
    public const int Hours = Days * 24;
    /// <summary>Properties listed by name; the rest are summed in one row.</summary>
    public const int ListedProperties = 50;
    // Each hour's bar is this wide; the chart's plot is this tall.
    public const int BarWidth = 5, PlotHeight = 120;
    private const int LeftMargin = 56, TopMargin = 24, BottomMargin = 34;
    private static readonly TimeSpan Fresh = TimeSpan.FromSeconds(2);

    private readonly ICountStore store;
    private readonly CountWriter writer;
    private readonly ServerFigures figures;
    private readonly RequestLog log;
    private readonly AdvertFolder adverts;
    private readonly int maxConnections;
    private readonly object gate = new();
    private string? cached;
    private DateTimeOffset cachedAt;

    public MakerPage(ICountStore store, CountWriter writer, ServerFigures figures, RequestLog log, AdvertFolder adverts, int maxConnections)
    {
        this.store = store;
        this.writer = writer;
        this.figures = figures;
        this.log = log;
        this.adverts = adverts;
        this.maxConnections = maxConnections;
    }

    /// <summary>The clock the page is drawn at; the tests set it.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public string Html()
    {
        lock (gate)
        {
            var now = Now();
            if (cached != null && now - cachedAt < Fresh) return cached;
            cached = Build(now);
            cachedAt = now;
            return cached;
        }
    }

    private string Build(DateTimeOffset now)
    {
        long lastHour = CountKinds.HourOf(now);
        long firstHour = lastHour - Hours + 1;
        var pings = new long[Hours];
        var clicks = new long[Hours];
        var refused = new long[Hours];
        foreach (var (kind, hour, n) in store.ByHour(firstHour))
        {
            if (hour > lastHour) continue;
            var into = kind switch { CountKinds.Ping => pings, CountKinds.Click => clicks, CountKinds.Refused => refused, _ => null };
            if (into != null) into[hour - firstHour] += n;
        }
        var (clickRows, _) = store.Top(CountKinds.Click, 1000);
        var (pingRows, pingNames) = store.Top(CountKinds.Ping, ListedProperties);
        var (refusedRows, _) = store.Top(CountKinds.Refused, 50);

        var h = new StringBuilder(32 * 1024);
        h.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Seram maker server</title>\n<style>")
         .Append("body{font:14px/1.4 system-ui,sans-serif;margin:24px;color:#222;background:#fafafa}")
         .Append("h1{font-size:20px;margin:0 0 4px}h2{font-size:16px;margin:24px 0 8px}")
         .Append("table{border-collapse:collapse;background:#fff}td,th{border:1px solid #ccc;padding:3px 10px;text-align:left}")
         .Append("td.n,th.n{text-align:right;font-variant-numeric:tabular-nums}.muted{color:#777}")
         .Append("svg{background:#fff;border:1px solid #ccc}.figures td:first-child{color:#555}")
         .Append("</style></head><body>\n");
        h.Append("<h1>Seram maker server</h1><p class=\"muted\">Counts by the hour, in UTC. Drawn ")
         .Append(Esc(now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))).Append(" UTC.</p>\n");

        h.Append("<h2>Pings and clicks per hour, last ").Append(Days).Append(" days</h2>\n");
        Chart(h, "pings", "Pings", pings, firstHour, "#3b6fb6");
        Chart(h, "clicks", "Clicks", clicks, firstHour, "#d0782a");

        h.Append("<h2>Clicks per advert</h2>\n<table id=\"clicks\"><tr><th>advert</th><th>link</th><th class=\"n\">clicks</th></tr>\n");
        var links = adverts.Adverts.ToDictionary(a => a.Id.ToString(CultureInfo.InvariantCulture), a => a.Link, StringComparer.Ordinal);
        var clickCounts = clickRows.ToDictionary(r => r.Key, r => r.Value, StringComparer.Ordinal);
        foreach (var id in links.Keys.Union(clickCounts.Keys, StringComparer.Ordinal).OrderBy(k => int.TryParse(k, CultureInfo.InvariantCulture, out int i) ? i : int.MaxValue))
        {
            h.Append("<tr data-advert=\"").Append(Esc(id)).Append("\"><td>").Append(Esc(id)).Append("</td><td>")
             .Append(links.TryGetValue(id, out var link) ? Esc(link) : "<span class=\"muted\">no longer listed</span>")
             .Append("</td><td class=\"n\">").Append(N(clickCounts.GetValueOrDefault(id))).Append("</td></tr>\n");
        }
        h.Append("</table>\n");

        h.Append("<h2>Pings per property</h2>\n<table id=\"pings\"><tr><th>property</th><th class=\"n\">pings</th></tr>\n");
        foreach (var (name, n) in pingRows)
            h.Append("<tr data-property=\"").Append(Esc(name)).Append("\"><td>").Append(Esc(name)).Append("</td><td class=\"n\">").Append(N(n)).Append("</td></tr>\n");
        if (pingNames > pingRows.Count)
            h.Append("<tr><td class=\"muted\">and ").Append(N(pingNames - pingRows.Count)).Append(" more (all of them: ").Append(Esc(ServiceContract.StatsPath)).Append(")</td><td></td></tr>\n");
        if (pingNames == 0) h.Append("<tr><td class=\"muted\">no pings yet</td><td></td></tr>\n");
        h.Append("</table>\n");

        h.Append("<h2>Refused requests</h2>\n<table id=\"refused\"><tr><th>why</th><th class=\"n\">requests</th></tr>\n");
        foreach (var (why, n) in refusedRows)
            h.Append("<tr><td>").Append(Esc(why)).Append("</td><td class=\"n\">").Append(N(n)).Append("</td></tr>\n");
        if (refusedRows.Count == 0) h.Append("<tr><td class=\"muted\">none</td><td></td></tr>\n");
        h.Append("</table>\n");

        var up = now - figures.Started;
        h.Append("<h2>This server</h2>\n<table class=\"figures\" id=\"figures\">\n");
        Row(h, "uptime", up.TotalDays >= 1 ? $"{(int)up.TotalDays} d {up.Hours} h {up.Minutes} min" : $"{up.Hours} h {up.Minutes} min {up.Seconds} s");
        Row(h, "requests", N(figures.Requests));
        Row(h, "refused (4xx)", N(figures.Refused));
        Row(h, "counts written", $"{N(writer.Written)} in {N(writer.Batches)} batches");
        Row(h, "counts waiting", N(writer.Waiting));
        Row(h, "failed batches", N(writer.FailedBatches));
        Row(h, "log lines dropped", N(log.Dropped) + (log.LastError is { } failed ? $" (last: {failed})" : ""));
        Row(h, "connections at most", N(maxConnections));
        Row(h, "counts kept in", store.Describe);
        h.Append("</table>\n</body></html>\n");
        return h.ToString();
    }

    /// <summary>One bar per hour (oldest left), scaled to the largest; each bar carries its hour and count for scripts and tests.</summary>
    private static void Chart(StringBuilder h, string id, string title, long[] values, long firstHour, string colour)
    {
        long max = Math.Max(1, values.Max());
        int width = LeftMargin + Hours * BarWidth + 12;
        int height = TopMargin + PlotHeight + BottomMargin;
        int baseline = TopMargin + PlotHeight;
        h.Append("<svg id=\"chart-").Append(id).Append("\" xmlns=\"http://www.w3.org/2000/svg\" width=\"").Append(width).Append("\" height=\"").Append(height)
         .Append("\" viewBox=\"0 0 ").Append(width).Append(' ').Append(height).Append("\" role=\"img\" aria-label=\"").Append(title).Append(" per hour\">\n");
        h.Append("<text x=\"").Append(LeftMargin).Append("\" y=\"16\" font-size=\"13\" font-weight=\"bold\">").Append(title).Append(" per hour (")
         .Append(N(values.Sum())).Append(" in ").Append(Days).Append(" days)</text>\n");
        // The scale: zero, half and the largest hour.
        foreach (var (frac, label) in new[] { (0.0, 0L), (0.5, max / 2), (1.0, max) })
        {
            int y = baseline - (int)Math.Round(frac * PlotHeight);
            h.Append("<line x1=\"").Append(LeftMargin).Append("\" x2=\"").Append(LeftMargin + Hours * BarWidth).Append("\" y1=\"").Append(y).Append("\" y2=\"").Append(y)
             .Append("\" stroke=\"#ddd\"/><text x=\"").Append(LeftMargin - 6).Append("\" y=\"").Append(y + 4).Append("\" font-size=\"11\" text-anchor=\"end\">").Append(N(label)).Append("</text>\n");
        }
        for (int i = 0; i < Hours; i++)
        {
            long n = values[i];
            int barHeight = n == 0 ? 0 : Math.Max(1, (int)Math.Round((double)n * PlotHeight / max));
            int x = LeftMargin + i * BarWidth;
            h.Append("<rect class=\"bar\" data-hour=\"").Append(firstHour + i).Append("\" data-n=\"").Append(n).Append("\" x=\"").Append(x).Append("\" y=\"").Append(baseline - barHeight)
             .Append("\" width=\"").Append(BarWidth - 1).Append("\" height=\"").Append(barHeight).Append("\" fill=\"").Append(colour).Append("\"><title>")
             .Append(Esc(HourLabel(firstHour + i))).Append(": ").Append(N(n)).Append("</title></rect>\n");
            long hour = firstHour + i;
            if (hour % 24 == 0)
            {
                h.Append("<line x1=\"").Append(x).Append("\" x2=\"").Append(x).Append("\" y1=\"").Append(TopMargin).Append("\" y2=\"").Append(baseline + 4).Append("\" stroke=\"#bbb\"/>")
                 .Append("<text x=\"").Append(x + 2).Append("\" y=\"").Append(baseline + 18).Append("\" font-size=\"11\">")
                 .Append(Esc(DateTimeOffset.FromUnixTimeSeconds(hour * 3600).ToString("ddd d MMM", CultureInfo.InvariantCulture))).Append("</text>\n");
            }
        }
        h.Append("</svg>\n");
    }

    private static string HourLabel(long hour) => DateTimeOffset.FromUnixTimeSeconds(hour * 3600).ToString("ddd d MMM HH:00", CultureInfo.InvariantCulture);

    private static void Row(StringBuilder h, string what, string value) =>
        h.Append("<tr><td>").Append(Esc(what)).Append("</td><td class=\"n\">").Append(Esc(value)).Append("</td></tr>\n");

    private static string N(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    private static string Esc(string s) => WebUtility.HtmlEncode(s);
}
