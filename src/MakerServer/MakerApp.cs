using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using BadHttpRequestException = Microsoft.AspNetCore.Http.BadHttpRequestException;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using C = Seram.ServiceContract;

namespace Seram.MakerServer;

/// <summary>The server's own figures, for its page.</summary>
public sealed class ServerFigures
{
    private long requests, refused;
    public DateTimeOffset Started { get; } = DateTimeOffset.UtcNow;
    public long Requests => Interlocked.Read(ref requests);
    /// <summary>Requests answered with a 4xx status.</summary>
    public long Refused => Interlocked.Read(ref refused);
    internal void Served(int status)
    {
        Interlocked.Increment(ref requests);
        if (status is >= 400 and < 500) Interlocked.Increment(ref refused);
    }
}

/// <summary>
/// The maker's services on one address: the house-advert feed and click reports, the advert
/// pictures, the presence ping, rewarded-video creatives, the counts for scripts and the page.
/// </summary>
public static class MakerApp
{
    private static readonly string[] AnyLoopbackPort = { "http://127.0.0.1:0" };

    public const string FeedPath = C.FeedPath;
    public const string PingPath = C.PingPath;
    public const string PicturePath = C.PicturePath;
    public const string VideoPath = C.VideoPath;
    public const string StatsPath = C.StatsPath;
    /// <summary>Largest request body taken; the protocol's forms are a few dozen bytes.</summary>
    public const int MaxBodyBytes = 4096;
    /// <summary>Longest advert tag looked at.</summary>
    public const int MaxTagLength = 128;
    /// <summary>The most property counts on one page of /stats.</summary>
    public const int MaxStatsPage = 1000;
    /// <summary>
    /// Descriptors kept free of connections beyond those open at start (the runtime keeps every
    /// loaded assembly open, some 190): the counts, the log, assemblies loaded later, advert files.
    /// </summary>
    private const int ReservedFiles = 128;

    /// <summary>Builds the server and the parts it stops in order (see <see cref="RunningMakerServer"/>).</summary>
    internal static (WebApplication App, CountWriter Writer, RequestLog Log, ServerFigures Figures) Build(MakerSettings settings)
    {
        var requestLog = new RequestLog(settings.Log);
        var log = (Action<string>)requestLog.Write;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        // The request lines below are the server's whole log.
        builder.Logging.ClearProviders();
        int maxConnections = ConnectionBound(settings);
        builder.WebHost.ConfigureKestrel(k =>
        {
            var l = k.Limits;
            l.MaxRequestBodySize = MaxBodyBytes;
            l.MaxRequestHeadersTotalSize = 8 * 1024;
            l.MaxRequestHeaderCount = 50;
            l.MaxRequestLineSize = 4 * 1024;
            // Every open connection costs a descriptor and some memory: at most this many (the
            // listener below takes no more), idle ones closed after the keep-alive time, slow
            // headers and bodies cut off.
            l.MaxConcurrentUpgradedConnections = 0;
            l.KeepAliveTimeout = settings.KeepAlive;
            l.RequestHeadersTimeout = TimeSpan.FromSeconds(5);
            l.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(2));
            k.AddServerHeader = false;
            k.ConfigureEndpointDefaults(e => e.Protocols = HttpProtocols.Http1);
        });
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp =>
            new BoundedListenerFactory(ActivatorUtilities.CreateInstance<SocketTransportFactory>(sp), maxConnections));
        // Signals are the program's (Program.Main) or the host program's; in-flight requests get 3 s at a stop.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));
        builder.WebHost.UseUrls(settings.Urls.Count > 0 ? settings.Urls.ToArray() : AnyLoopbackPort);
        var app = builder.Build();

        var adverts = new AdvertFolder(settings.AdvertDir, log);
        var store = CountStores.Open(settings.DatabasePath);
        var writer = new CountWriter(store, settings.MaxProperties, log);
        var figures = new ServerFigures();
        var page = new MakerPage(store, writer, figures, requestLog, adverts, maxConnections);
        log($"At most {maxConnections} connections (open-file limit {FileLimit.OpenFiles()}, {FileLimit.OpenNow()} open now)");
        string? publicUrl = settings.PublicUrl;
        string PublicBase() => publicUrl ??= Address(app);
        int nextVideo = 0;

        app.Use(async (ctx, next) =>
        {
            var clock = Stopwatch.StartNew();
            try
            {
                await next(ctx);
            }
            catch (Exception e) when (e is BadHttpRequestException or InvalidDataException || e.InnerException is BadHttpRequestException)
            {
                // A malformed or oversized request (a bad chunk, a form past its limits): the client's fault.
                int status = e is BadHttpRequestException b ? b.StatusCode : e.InnerException is BadHttpRequestException ib ? ib.StatusCode : StatusCodes.Status400BadRequest;
                writer.Refuse(CountKinds.RefusedMalformed);
                if (!ctx.Response.HasStarted) ctx.Response.StatusCode = status;
            }
            catch (Exception e) when (e is OperationCanceledException or IOException && ctx.RequestAborted.IsCancellationRequested)
            {
                // The client went away mid-request.
                if (!ctx.Response.HasStarted) ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            }
            catch (Exception e)
            {
                log($"{ctx.Request.Method} {ctx.Request.Path} failed: {e.GetType().Name}: {e.Message}");
                if (!ctx.Response.HasStarted) ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
            figures.Served(ctx.Response.StatusCode);
            log(string.Create(CultureInfo.InvariantCulture,
                $"{ctx.Request.Method} {ctx.Request.Path} {ctx.Response.StatusCode} {clock.Elapsed.TotalMilliseconds:0.0} ms"));
        });

        app.MapPost(FeedPath, async (HttpContext ctx) =>
        {
            if (!ctx.Request.HasFormContentType) return Results.BadRequest("a form body is wanted");
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            if (form.TryGetValue(C.ClickedField, out var clicked))
            {
                if (!int.TryParse(clicked.ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
                {
                    writer.Refuse(CountKinds.RefusedClickForm);
                    return Results.BadRequest($"{C.ClickedField} must be a whole number");
                }
                if (!adverts.HasAdvert(id))
                {
                    writer.Refuse(CountKinds.RefusedUnknownAdvert);
                    return Results.BadRequest($"no advert {id.ToString(CultureInfo.InvariantCulture)} in the list");
                }
                return Answer(await writer.Count(CountKinds.Click, id.ToString(CultureInfo.InvariantCulture)), C.ClickCountedReply);
            }
            if (form.TryGetValue(C.TagField, out var tagValue))
            {
                var tag = tagValue.ToString();
                if (tag.Length > MaxTagLength) return Results.BadRequest("tag too long");
                var baseUrl = PublicBase() + PicturePath;
                var list = adverts.ForTag(tag).Select(a => string.Concat(a.Link, "#", baseUrl, a.Picture, "#", a.Id.ToString(CultureInfo.InvariantCulture))).ToArray();
                return Results.Json(new Dictionary<string, string[]> { [C.AdvertListMember] = list });
            }
            return Results.BadRequest($"the form needs {C.TagField} or {C.ClickedField}");
        });

        app.MapGet(PicturePath + "{name}", (string name) =>
            adverts.Picture(name) is { } p ? Results.Bytes(p.Bytes, p.ContentType) : Results.NotFound());

        app.MapGet(PingPath, async (HttpContext ctx) =>
        {
            var property = ctx.Request.Query[C.PropertyQuery].ToString();
            if (!PropertyRules.IsWellFormed(property))
            {
                writer.Refuse(CountKinds.RefusedPropertyForm);
                return Results.BadRequest($"{C.PropertyQuery} must be 1-{PropertyRules.MaxLength} letters, digits, '.', '_' or '-'");
            }
            var outcome = await writer.Count(CountKinds.Ping, property);
            return outcome == CountOutcome.Refused
                ? Results.BadRequest($"this server counts at most {settings.MaxProperties} properties")
                : Answer(outcome, C.PingReply);
        });

        app.MapGet(VideoPath, (HttpContext ctx) =>
        {
            var videos = adverts.Videos;
            if (videos.Count == 0) return Results.NotFound("no video creatives");
            var v = videos[(int)((uint)Interlocked.Increment(ref nextVideo) % (uint)videos.Count)];
            var picture = PublicBase() + PicturePath + v.Picture;
            return Results.Json(new Dictionary<string, object> { [C.VideoIdMember] = v.Id, [C.VideoPictureMember] = picture, [C.VideoSecondsMember] = v.Seconds });
        });

        app.MapGet(StatsPath, (HttpContext ctx) =>
        {
            var q = ctx.Request.Query;
            string? after = q[C.AfterQuery].ToString() is { Length: > 0 } a ? a : null;
            int limit = MaxStatsPage;
            if (q[C.LimitQuery].ToString() is { Length: > 0 } l
                && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > MaxStatsPage))
                return Results.BadRequest($"{C.LimitQuery} must be 1-{MaxStatsPage}");
            if (after != null && after.Length > PropertyRules.MaxLength) return Results.BadRequest($"{C.AfterQuery} is no property");
            // Clicks are few (one per advert ever listed); properties are paged.
            var clicks = store.Totals(CountKinds.Click, null, MaxStatsPage).Rows;
            var pings = store.Totals(CountKinds.Ping, after, limit);
            var body = new Dictionary<string, object>
            {
                [C.ClicksMember] = Ordered(clicks),
                [C.PingsMember] = Ordered(pings.Rows),
            };
            if (pings.Next != null) body[C.NextMember] = pings.Next;
            return Results.Json(body);
        });

        app.MapGet(C.PagePath, () => Results.Content(page.Html(), "text/html; charset=utf-8"));

        return (app, writer, requestLog, figures);
    }

    private static SortedDictionary<string, long> Ordered(IEnumerable<KeyValuePair<string, long>> rows)
    {
        var d = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var (k, v) in rows) d[k] = v;
        return d;
    }

    private static IResult Answer(CountOutcome outcome, string counted) => outcome switch
    {
        CountOutcome.Counted => Results.Text(counted),
        // Not written: the client may try again later; nothing was counted.
        _ => Results.StatusCode(StatusCodes.Status503ServiceUnavailable),
    };

    /// <summary>The connection bound: the setting (or the default), and always under the open-file limit.</summary>
    internal static int ConnectionBound(MakerSettings settings)
    {
        int wanted = settings.MaxConnections ?? (settings.Embedded ? MakerSettings.EmbeddedMaxConnections : MakerSettings.DefaultMaxConnections);
        long files = FileLimit.OpenFiles();
        if (files > 0) wanted = (int)Math.Max(1, Math.Min(wanted, files - FileLimit.OpenNow() - ReservedFiles));
        return wanted;
    }

    /// <summary>The first address the started server listens on, e.g. http://127.0.0.1:43121.</summary>
    public static string Address(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the server has no address");
        return first.TrimEnd('/');
    }
}

/// <summary>The process's open-file limit, where the system tells it.</summary>
internal static class FileLimit
{
    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    /// <summary>Descriptors open now, where the system lists them; else a guess of the runtime's own.</summary>
    public static long OpenNow()
    {
        foreach (var dir in new[] { "/proc/self/fd", "/dev/fd" })
        {
            try
            {
                if (Directory.Exists(dir)) return Directory.EnumerateFileSystemEntries(dir).LongCount();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return 200;
    }

    /// <summary>The soft limit on open files; 0 when unknown (Windows has none of this kind).</summary>
    public static long OpenFiles()
    {
        if (OperatingSystem.IsWindows()) return 0;
        try
        {
            int resource = OperatingSystem.IsMacOS() ? 8 : 7;
            if (GetRLimit(resource, out var l) != 0) return 0;
            return l.Current > long.MaxValue ? long.MaxValue : (long)l.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }
}

/// <summary>A started server and its address; stopping it finishes the requests in flight, writes the waiting counts and the log.</summary>
public sealed class RunningMakerServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly CountWriter writer;
    private readonly RequestLog log;
    private int stopped;

    private RunningMakerServer(WebApplication app, CountWriter writer, RequestLog log, ServerFigures figures, string url)
    {
        this.app = app;
        this.writer = writer;
        this.log = log;
        Figures = figures;
        Url = url;
    }

    public string Url { get; }
    public ServerFigures Figures { get; }
    /// <summary>Counts written so far.</summary>
    public long CountsWritten => writer.Written;
    /// <summary>Where the counts are kept, for the start-up line.</summary>
    public string CountsIn => writer.Store;

    /// <summary>Writes a line to the server's log (never waits).</summary>
    public void Log(string line) => log.Write(line);

    /// <summary>Starts the server (by default on a free loopback port) and returns once it listens.</summary>
    public static async Task<RunningMakerServer> StartAsync(MakerSettings settings, CancellationToken cancel = default)
    {
        var (app, writer, log, figures) = MakerApp.Build(settings);
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            await writer.DisposeAsync().ConfigureAwait(false);
            log.Dispose();
            throw;
        }
        return new RunningMakerServer(app, writer, log, figures, MakerApp.Address(app));
    }

    /// <summary>
    /// Stops within about <paramref name="within"/>: no new connections, the requests in flight
    /// answered, then every waiting count written. True when nothing was left unwritten.
    /// </summary>
    public async Task<bool> StopAsync(TimeSpan within)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return true;
        var clock = Stopwatch.StartNew();
        var requests = TimeSpan.FromTicks(within.Ticks * 6 / 10);
        using (var cts = new CancellationTokenSource(requests))
        {
            try { await app.StopAsync(cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        var left = within - clock.Elapsed - TimeSpan.FromMilliseconds(300);
        bool written = await writer.DrainAsync(left > TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200)).ConfigureAwait(false);
        writer.CloseStore();
        log.Write(string.Create(CultureInfo.InvariantCulture,
            $"Stopped in {clock.Elapsed.TotalSeconds:0.00} s: {writer.Written} counts written in {writer.Batches} batches, {(written ? "none" : writer.Waiting.ToString(CultureInfo.InvariantCulture))} left unwritten, {log.Dropped} log lines dropped"));
        log.Flush(TimeSpan.FromMilliseconds(250));
        await app.DisposeAsync().ConfigureAwait(false);
        return written;
    }

    public async ValueTask DisposeAsync() => await StopAsync(TimeSpan.FromSeconds(4.5)).ConfigureAwait(false);
}

/// <summary>The program that hosts the server owns the process: no signal handlers here, no wait at exit.</summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
