/*
 * Runs the world's HTTP service against a local server and checks how requests end: result class,
 * status, text, bytes and error text. A typical test starts a request, then steps the world until
 * it is done, since an outcome is expected to show on the request only inside a step. The shared
 * server picks its reply from the request path, while the release test holds back the reply of a
 * server of its own. Of the two wait helpers one steps the world and the other must not, which
 * lets a test look at a request between the reply's arrival and its delivery.
 */
using System.Net;
using System.Text;

namespace Seram.Engine.Tests.Http;

public sealed class HttpServiceTests : IDisposable
{
    // The head of a 2x3 PNG: signature, then the IHDR chunk.
    internal static readonly byte[] Png =
    {
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A,
        0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 2, 0, 0, 0, 3, 8, 6, 0, 0, 0, 0x72, 0xB6, 0x0D, 0x24,
    };

    // The head of a 5x4 JPEG: start of image, an APP0 segment, then the start of frame.
    internal static readonly byte[] Jpeg =
    {
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00, 0x04, 0x00, 0x05, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
    };

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the server, its port and its
    /// received list start fresh. The form test relies on this when it expects a single received
    /// request.
    /// </summary>
    private readonly LocalHttpServer server = new(Answer);
    private readonly World world = new();

    /// <summary>
    /// Called by the server for each request it has read, away from the test thread, so it reads
    /// only static data. The null for "/silent" makes the server keep the connection open without a
    /// reply. In "/latin1" the lone byte 0xE9 is not valid UTF-8, so "café" comes out only if the
    /// declared charset is obeyed.
    /// </summary>
    private static Reply? Answer(ReceivedRequest r) => r.Path switch
    {
        "/hello" => Reply.Text(200, "OK", "Halo, apa kabar? 👻"),
        "/missing" => Reply.Text(404, "Not Found", "nothing here"),
        "/broken" => Reply.Text(500, "Internal Server Error", "oops"),
        "/picture.png" => new Reply(200, "OK", Png, "image/png"),
        "/picture.jpg" => new Reply(200, "OK", Jpeg, "image/jpeg"),
        "/page.html" => new Reply(200, "OK", Encoding.UTF8.GetBytes("<html>not a picture</html>"), "text/html"),
        "/latin1" => new Reply(200, "OK", new byte[] { (byte)'c', (byte)'a', (byte)'f', 0xE9 }, "text/plain; charset=iso-8859-1"),
        "/silent" => null,
        _ => Reply.Text(404, "Not Found", ""),
    };

    public void Dispose() => server.Dispose();

    /// <summary>Steps the world until the request is done, waiting a little between frames; fails after a few seconds.</summary>
    internal static void StepUntilDone(World world, WebRequest req)
    {
        // Wall-clock time, because the 1/60 passed to Step is simulated time and says nothing
        // about how long the network has had.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!req.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{req} never completed");
            Thread.Sleep(2);
            world.Step(1f / 60);
        }
    }

    /// <summary>Waits until every outcome has been handed to the main thread, without stepping.</summary>
    internal static void WaitUntilNothingInFlight(World world)
    {
        // Zero in flight means the outcomes are queued for the main thread, not yet applied to
        // their requests. SpinUntil returns false when the time is up, and the assert turns that
        // into a failure.
        Assert.True(SpinWait.SpinUntil(() => world.Http.InFlight == 0, TimeSpan.FromSeconds(10)), "requests still in flight");
    }

    /// <summary>
    /// A null text means the row leaves the text unchecked. The picture rows separate two failures:
    /// "/page.html" arrives with status 200 but holds no picture, so it is a data error, while
    /// "/missing" stays a protocol error with its body still readable as text.
    /// </summary>
    public static TheoryData<bool, string, WebResult, int, string> Answers => new()
    {
        { false, "/hello", WebResult.Success, 200, "Halo, apa kabar? 👻" },
        { false, "/missing", WebResult.ProtocolError, 404, "nothing here" },
        { false, "/broken", WebResult.ProtocolError, 500, "oops" },
        { false, "/latin1", WebResult.Success, 200, "café" },
        { true, "/picture.png", WebResult.Success, 200, null! },
        { true, "/picture.jpg", WebResult.Success, 200, null! },
        { true, "/page.html", WebResult.DataProcessingError, 200, null! },
        { true, "/missing", WebResult.ProtocolError, 404, "nothing here" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_end_in_their_result_class(bool picture, string path, WebResult result, int status, string? text)
    {
        var req = picture ? world.Http.GetPicture(server.Url(path)) : world.Http.Get(server.Url(path));
        StepUntilDone(world, req);

        Assert.Equal(result, req.Result);
        Assert.Equal(status, req.StatusCode);
        if (text != null) Assert.Equal(text, req.Text);
        if (result == WebResult.Success) Assert.Equal("", req.Error);
        else Assert.NotEqual("", req.Error);
        // The message has to name the status, for example "404" for "/missing".
        if (result == WebResult.ProtocolError) Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), req.Error);
    }

    [Theory]
    [InlineData("/picture.png", 2, 3)]
    [InlineData("/picture.jpg", 5, 4)]
    public void A_downloaded_picture_keeps_its_bytes_and_size(string path, int width, int height)
    {
        var req = world.Http.GetPicture(server.Url(path));
        StepUntilDone(world, req);

        Assert.Equal(WebResult.Success, req.Result);
        Assert.Equal(path.EndsWith(".png", StringComparison.Ordinal) ? Png : Jpeg, req.Bytes);
        // Width and height differ in both samples, so swapping them would fail here.
        Assert.Equal((width, height), (req.PictureWidth, req.PictureHeight));
        Assert.Equal("", req.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        var req = world.Http.Get($"http://127.0.0.1:{LocalHttpServer.ClosedPort()}/hello");
        StepUntilDone(world, req);

        Assert.Equal(WebResult.ConnectionError, req.Result);
        // No reply arrived, so there is no status to report and zero stands for none.
        Assert.Equal(0, req.StatusCode);
        Assert.NotEqual("", req.Error);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_a_connection_error()
    {
        // Set before the request starts, and far below the ten seconds StepUntilDone allows, so
        // the service's own timeout ends the wait and not the helper's assert.
        world.Http.Timeout = TimeSpan.FromMilliseconds(200);
        var req = world.Http.Get(server.Url("/silent"));
        StepUntilDone(world, req);

        Assert.Equal(WebResult.ConnectionError, req.Result);
        Assert.Contains("timeout", req.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void An_unusable_address_is_a_connection_error_on_the_next_step(string url)
    {
        var req = world.Http.Get(url);
        // Even an address that can be rejected at once must not complete inside Get; the caller
        // sees the failure after a single step, with no waiting in between.
        Assert.False(req.IsDone);

        world.Step(1f / 60);

        Assert.Equal(WebResult.ConnectionError, req.Result);
        Assert.Contains("address", req.Error);
        Assert.Equal(0, world.Http.InFlight);
    }

    [Fact]
    public void Form_fields_arrive_url_encoded()
    {
        // The names and values hold a space, "&", "=", ";", "%" and characters outside ASCII, so a
        // missed escape would change the body's structure or the decoded text.
        var fields = new[]
        {
            new KeyValuePair<string, string>("appuniqueid", "seram-1"),
            new KeyValuePair<string, string>("nama pemain", "Budi & Sari"),
            new KeyValuePair<string, string>("catatan", "a=b; ü 👻 100%"),
        };
        var req = world.Http.PostForm(server.Url("/hello"), fields);
        StepUntilDone(world, req);

        Assert.Equal(WebResult.Success, req.Result);
        var got = Assert.Single(server.Received);
        Assert.Equal("POST", got.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", got.Headers["Content-Type"]);
        // No character that means something in a form body survives unescaped.
        Assert.DoesNotContain(" ", got.BodyText);
        // Three fields need two separators; a raw "&" left in "Budi & Sari" would make a fourth
        // part.
        Assert.Equal(3, got.BodyText.Split('&').Length);
        // Splitting at "=" before decoding is what exposes a raw one: "a=b" left unescaped would
        // be cut to "a" and differ from the field sent. The comparison below also checks the order
        // of the fields.
        var decoded = got.BodyText.Split('&').Select(p => p.Split('=')).Select(kv => new KeyValuePair<string, string>(WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv[1])));
        Assert.Equal(fields, decoded);
    }

    [Fact]
    public void The_result_appears_only_inside_a_step()
    {
        var req = world.Http.Get(server.Url("/hello"));
        WaitUntilNothingInFlight(world);
        // Gives a background thread time to touch the request wrongly, which the asserts below
        // would then catch.
        Thread.Sleep(20);

        Assert.False(req.IsDone);
        Assert.Equal("", req.Text);
        world.Step(1f / 60);
        Assert.Equal(WebResult.Success, req.Result);
    }

    [Fact]
    public void A_request_released_in_flight_never_completes()
    {
        // With this option SetResult does not run the server's continuation on the test thread.
        var answer = new TaskCompletionSource<Reply?>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var held = new LocalHttpServer(_ => answer.Task);
        var req = world.Http.Get(held.Url("/hello"));
        // The request must have reached the server before it is released; otherwise the test could
        // pass without covering a release in flight.
        Assert.True(SpinWait.SpinUntil(() => held.Received.Count == 1, TimeSpan.FromSeconds(10)));

        req.Dispose();
        answer.SetResult(Reply.Text(200, "OK", "too late"));
        WaitUntilNothingInFlight(world);
        // Several steps, so that a late delivery would have its chance to show.
        for (int i = 0; i < 10; i++) world.Step(1f / 60);

        Assert.True(req.IsReleased);
        Assert.False(req.IsDone);
        Assert.Equal(WebResult.InProgress, req.Result);
        Assert.Equal("", req.Text);
    }
}
