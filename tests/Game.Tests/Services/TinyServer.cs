using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Seram.Game.Tests.Services;

/// <summary>A loopback server that answers every request with the test's own handler: bad replies, errors, stalls.</summary>
public sealed class TinyServer : IDisposable
{
    private readonly WebApplication app;
    private int requests;

    public TinyServer(Func<HttpContext, Task> handler)
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        app = b.Build();
        app.Run(ctx =>
        {
            Interlocked.Increment(ref requests);
            return handler(ctx);
        });
        app.StartAsync().GetAwaiter().GetResult();
        Url = Seram.MakerServer.MakerApp.Address(app);
    }

    public string Url { get; }
    public int Requests => Volatile.Read(ref requests);

    public static TinyServer Answer(int status, string body, string type = "application/json") => new(async ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = type;
        await ctx.Response.WriteAsync(body);
    });

    /// <summary>Never answers (until the test ends).</summary>
    public static TinyServer Stall() => new(async ctx =>
    {
        try { await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted); }
        catch (OperationCanceledException) { }
    });

    public void Dispose()
    {
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) app.StopAsync(cts.Token).GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
