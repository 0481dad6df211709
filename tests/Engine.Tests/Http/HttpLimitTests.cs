using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using static Seram.Engine.Tests.Http.HttpServiceTests;

namespace Seram.Engine.Tests.Http;

#pragma warning disable IDE1006 // the feed's JSON names
public sealed record Advert(string image, string url);
#pragma warning restore IDE1006

[JsonSerializable(typeof(Advert))]
[JsonSerializable(typeof(List<Advert>))]
internal sealed partial class AdvertJson : JsonSerializerContext
{
}

/// <summary>A server that misbehaves (huge, endless, slow or lying answers) costs a request its cap and time-out, never more.</summary>
public sealed class HttpLimitTests : IDisposable
{
    private readonly LocalHttpServer server = new(Answer);
    private readonly World world = new();

    private static byte[] PngOf(uint width, uint height)
    {
        var b = (byte[])Png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    /// <summary>Sends zeros in pieces until the total is sent (or for ever when it is negative).</summary>
    private static Func<Stream, CancellationToken, Task> Endless(long total, int delayMs = 0) => async (s, stop) =>
    {
        var piece = new byte[64 * 1024];
        for (long sent = 0; total < 0 || sent < total; sent += piece.Length)
        {
            await s.WriteAsync(piece, stop);
            if (delayMs > 0) await Task.Delay(delayMs, stop);
        }
    };

    private static Reply? Answer(ReceivedRequest r) => r.Path switch
    {
        "/text-at-cap" => new Reply(200, "OK", Encoding.ASCII.GetBytes(new string('a', HttpService.MaxTextBytes))),
        "/text-over-cap" => new Reply(200, "OK", new byte[HttpService.MaxTextBytes + 1]),
        "/endless-text" => Reply.Streamed(200, "text/plain", Endless(-1)),
        "/gigabyte-declared" => Reply.Streamed(200, "text/plain", Endless(1L << 30)) with { DeclaredLength = 1L << 30 },
        "/big-error-page" => Reply.Streamed(500, "text/html", Endless(64L << 20)),
        "/drip" => Reply.Streamed(200, "text/plain", async (s, stop) =>
        {
            // One byte now and then: never idle long enough for a read time-out, never done.
            while (true)
            {
                await s.WriteAsync(new byte[] { (byte)'x' }, stop);
                await s.FlushAsync(stop);
                await Task.Delay(50, stop);
            }
        }),
        "/huge-header.png" => new Reply(200, "OK", PngOf(int.MaxValue, int.MaxValue), "image/png"),
        "/wide.png" => new Reply(200, "OK", PngOf(4097, 16), "image/png"),
        "/largest.png" => new Reply(200, "OK", PngOf(4096, 4096), "image/png"),
        "/picture-over-cap.png" => new Reply(200, "OK", Png.Concat(new byte[HttpService.MaxPictureBytes]).ToArray(), "image/png"),
        "/picture-at-text-cap.png" => new Reply(200, "OK", Png.Concat(new byte[HttpService.MaxTextBytes * 2]).ToArray(), "image/png"),
        _ => Reply.Text(404, "Not Found", ""),
    };

    public void Dispose() => server.Dispose();

    public static TheoryData<bool, string, WebResult, string> Cases => new()
    {
        { false, "/text-at-cap", WebResult.Success, "" },
        { false, "/text-over-cap", WebResult.DataProcessingError, "larger than 1 MB" },
        { false, "/endless-text", WebResult.DataProcessingError, "larger than 1 MB" },
        { false, "/gigabyte-declared", WebResult.DataProcessingError, "larger than 1 MB (1073741824 bytes declared)" },
        // An error page stays a protocol error, cut at the cap.
        { false, "/big-error-page", WebResult.ProtocolError, "500" },
        { true, "/huge-header.png", WebResult.DataProcessingError, "larger than 4096x4096" },
        { true, "/wide.png", WebResult.DataProcessingError, "4097x16 pixels, larger than 4096x4096" },
        { true, "/largest.png", WebResult.Success, "" },
        { true, "/picture-over-cap.png", WebResult.DataProcessingError, "larger than 8 MB" },
        { true, "/picture-at-text-cap.png", WebResult.Success, "" },
        { true, "/endless-text", WebResult.DataProcessingError, "larger than 8 MB" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_body_is_kept_up_to_its_cap_and_a_larger_one_fails(bool picture, string path, WebResult result, string error)
    {
        var req = picture ? world.Http.GetPicture(server.Url(path)) : world.Http.Get(server.Url(path));
        StepUntilDone(world, req);

        Assert.Equal(result, req.Result);
        Assert.Contains(error, req.Error);
        Assert.InRange(req.Bytes.Length, 0, picture ? HttpService.MaxPictureBytes : HttpService.MaxTextBytes);
        Assert.InRange(req.Text.Length, 0, HttpService.MaxTextBytes);
        if (result == WebResult.DataProcessingError)
            Assert.Contains(world.Log.Lines, l => l.StartsWith($"Web request GET {server.Url(path)} failed: ", StringComparison.Ordinal));
        else
            Assert.Empty(world.Log.Lines);
    }

    [Fact]
    public void A_server_that_drips_forever_still_ends_at_the_time_out()
    {
        world.Http.Timeout = TimeSpan.FromMilliseconds(500);
        var started = DateTime.UtcNow;
        var req = world.Http.Get(server.Url("/drip"));
        StepUntilDone(world, req);

        Assert.Equal(WebResult.ConnectionError, req.Result);
        Assert.Contains("timeout", req.Error, StringComparison.OrdinalIgnoreCase);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5), "the request outlived its time-out by far");
    }

    [Theory]
    // The status line is all it reads: an endless or declared-huge body, an error page, end at the headers.
    [InlineData("/endless-text", WebResult.Success, 200)]
    [InlineData("/gigabyte-declared", WebResult.Success, 200)]
    [InlineData("/drip", WebResult.Success, 200)]
    [InlineData("/big-error-page", WebResult.ProtocolError, 500)]
    public void A_status_request_never_reads_the_body(string path, WebResult result, int status)
    {
        world.Http.Timeout = TimeSpan.FromSeconds(5);
        var started = DateTime.UtcNow;
        var req = world.Http.GetStatus(server.Url(path));
        StepUntilDone(world, req);

        Assert.Equal(result, req.Result);
        Assert.Equal(status, req.StatusCode);
        Assert.Empty(req.Bytes);
        Assert.Equal("", req.Text);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(4), "the request waited for the body");
        Assert.Empty(world.Log.Lines);
    }

    public static TheoryData<string, bool> Replies => new()
    {
        { "{\"image\": \"https://ads.example/a.png\", \"url\": \"https://ads.example/\"}", true },
        { "{\"image\": 3}", false },
        { "not json", false },
        { "null", false },
        { new string('[', 10_000) + new string(']', 10_000), false },
        { "{\"image\": \"a\", \"url\": \"b\", \"extra\": " + new string('[', WebJson.MaxDepth + 1) + new string(']', WebJson.MaxDepth + 1) + "}", false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_json_reply_is_read_with_a_depth_limit_and_never_throws(string text, bool readable)
    {
        Assert.Equal(readable, WebJson.TryRead(text, AdvertJson.Default.Advert, out var advert, out var problem));
        Assert.Equal(readable, problem == "");
        if (readable) Assert.Equal("https://ads.example/a.png", advert!.image);

        bool parsed = WebJson.TryParse(text, out var doc, out _);
        doc?.Dispose();
        if (text.StartsWith('[') || text.Contains("extra", StringComparison.Ordinal)) Assert.False(parsed);
    }
}
