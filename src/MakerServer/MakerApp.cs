using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Seram.MakerServer;

/// <summary>
/// The maker's services on one address: the house-advert feed and click reports, the advert
/// pictures, the presence ping, rewarded-video creatives and the counts.
/// </summary>
public static class MakerApp
{
    private static readonly string[] AnyLoopbackPort = { "http://127.0.0.1:0" };

    public const string FeedPath = "/zumbrel/zumbrelfeed.php";
    public const string PingPath = "/index.php";
    public const string PicturePath = "/adverts/";
    public const string VideoPath = "/rewarded";
    public const string StatsPath = "/stats";
    /// <summary>Largest request body taken; the protocol's forms are a few dozen bytes.</summary>
    public const int MaxBodyBytes = 4096;
    /// <summary>Longest property or tag kept; a ping carries a short tracking id.</summary>
    public const int MaxNameLength = 128;

    public static WebApplication Build(MakerSettings settings)
    {
        var log = settings.Log ?? Console.WriteLine;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        // The request lines below are the server's whole log.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        if (settings.Embedded) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseUrls(settings.Urls.Count > 0 ? settings.Urls.ToArray() : AnyLoopbackPort);
        var app = builder.Build();

        var adverts = new AdvertFolder(settings.AdvertDir, log);
        var counts = new Counts(settings.DatabasePath);
        int nextVideo = 0;

        app.Use(async (ctx, next) =>
        {
            var clock = Stopwatch.StartNew();
            try
            {
                await next(ctx);
            }
            catch (BadHttpRequestException e)
            {
                // Too large or malformed bodies: answer the status Kestrel chose, never a crash page.
                if (!ctx.Response.HasStarted) ctx.Response.StatusCode = e.StatusCode;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log($"{ctx.Request.Method} {ctx.Request.Path} failed: {e.GetType().Name}: {e.Message}");
                if (!ctx.Response.HasStarted) ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
            log(string.Create(CultureInfo.InvariantCulture,
                $"{ctx.Request.Method} {ctx.Request.Path} {ctx.Response.StatusCode} {clock.Elapsed.TotalMilliseconds:0.0} ms"));
        });

        app.MapPost(FeedPath, async (HttpContext ctx) =>
        {
            if (!ctx.Request.HasFormContentType) return Results.BadRequest("a form body is wanted");
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            if (form.TryGetValue("idclicked", out var clicked))
            {
                if (!int.TryParse(clicked.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                    return Results.BadRequest("idclicked must be a whole number");
                counts.Add(Counts.Clicks, id.ToString(CultureInfo.InvariantCulture));
                return Results.Text("Click counted");
            }
            if (form.TryGetValue("tag", out var tagValue))
            {
                var tag = tagValue.ToString();
                if (tag.Length > MaxNameLength) return Results.BadRequest("tag too long");
                var baseUrl = $"{ctx.Request.Scheme}://{ctx.Request.Host}{PicturePath}";
                var list = adverts.ForTag(tag).Select(a => $"{a.Link}#{baseUrl}{a.Picture}#{a.Id.ToString(CultureInfo.InvariantCulture)}").ToArray();
                return Results.Json(new Dictionary<string, string[]> { ["adsdata"] = list });
            }
            return Results.BadRequest("the form needs tag or idclicked");
        });

        app.MapGet(PicturePath + "{name}", (string name) =>
            adverts.Picture(name) is { } p ? Results.Bytes(p.Bytes, p.ContentType) : Results.NotFound());

        app.MapGet(PingPath, (HttpContext ctx) =>
        {
            var property = ctx.Request.Query["property"].ToString();
            if (property.Length == 0 || property.Length > MaxNameLength) return Results.BadRequest("property must be 1-128 characters");
            counts.Add(Counts.Pings, property);
            return Results.Text("OK");
        });

        app.MapGet(VideoPath, (HttpContext ctx) =>
        {
            var videos = adverts.Videos;
            if (videos.Count == 0) return Results.NotFound("no video creatives");
            var v = videos[(int)((uint)Interlocked.Increment(ref nextVideo) % (uint)videos.Count)];
            var picture = $"{ctx.Request.Scheme}://{ctx.Request.Host}{PicturePath}{v.Picture}";
            return Results.Json(new Dictionary<string, object> { ["id"] = v.Id, ["picture"] = picture, ["seconds"] = v.Seconds });
        });

        app.MapGet(StatsPath, () => Results.Json(new Dictionary<string, SortedDictionary<string, long>>
        {
            ["clicks"] = counts.All(Counts.Clicks),
            ["pings"] = counts.All(Counts.Pings),
        }));

        return app;
    }

    /// <summary>The first address the started server listens on, e.g. http://127.0.0.1:43121.</summary>
    public static string Address(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the server has no address");
        return first.TrimEnd('/');
    }
}

/// <summary>A started server and its address; disposing stops it.</summary>
public sealed class RunningMakerServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private RunningMakerServer(WebApplication app, string url)
    {
        this.app = app;
        Url = url;
    }

    public string Url { get; }

    /// <summary>Starts the server (by default on a free loopback port) and returns once it listens.</summary>
    public static async Task<RunningMakerServer> StartAsync(MakerSettings settings, CancellationToken cancel = default)
    {
        var app = MakerApp.Build(settings);
        await app.StartAsync(cancel).ConfigureAwait(false);
        return new RunningMakerServer(app, MakerApp.Address(app));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>The host program owns the process: no signal handlers, no wait at exit.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
