namespace Seram.Engine;

public enum WebResult
{
    InProgress,
    Success,
    /// <summary>The host was unreachable, the connection broke, or the time-out passed.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError,
    /// <summary>The answer arrived but processing it failed (unreadable body, undecodable picture).</summary>
    DataProcessingError,
}

/// <summary>One web request. It runs off the main thread; its result appears on the main thread, so a routine can wait on it.</summary>
public sealed class WebRequest : IAwaitable, IDisposable
{
    internal readonly CancellationTokenSource Cancel = new();

    internal WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }
    public WebResult Result { get; internal set; } = WebResult.InProgress;
    public bool IsDone => Result != WebResult.InProgress;
    /// <summary>Error text for any result but success; empty otherwise.</summary>
    public string Error { get; internal set; } = "";
    public int StatusCode { get; internal set; }
    public string Text { get; internal set; } = "";
    public byte[] Bytes { get; internal set; } = Array.Empty<byte>();
    public bool IsReleased { get; private set; }

    /// <summary>Releases the request; one still in flight is cancelled and never completes.</summary>
    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        try { Cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }
}

/// <summary>GET, form POST and picture download over the platform's HTTP client.</summary>
public sealed class HttpService
{
    private readonly World world;
    private readonly HttpClient client;

    internal HttpService(World world)
    {
        this.world = world;
        client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>How long a request may take before it ends as a connection error.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    public int InFlight => inFlight;
    private int inFlight;

    public WebRequest Get(string url) => Send(new WebRequest("GET", url), () => new HttpRequestMessage(HttpMethod.Get, url), picture: false);

    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var list = fields.ToList();
        return Send(new WebRequest("POST", url), () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) }, picture: false);
    }

    /// <summary>Downloads a picture; a body that is not a PNG or JPEG ends as a data-processing error.</summary>
    public WebRequest GetPicture(string url) => Send(new WebRequest("GET", url), () => new HttpRequestMessage(HttpMethod.Get, url), picture: true);

    private WebRequest Send(WebRequest req, Func<HttpRequestMessage> make, bool picture)
    {
        HttpRequestMessage message;
        try
        {
            message = make();
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            Complete(req, WebResult.ConnectionError, $"bad address: {e.Message}", 0, Array.Empty<byte>(), picture);
            return req;
        }
        Interlocked.Increment(ref inFlight);
        var timeout = Timeout;
        _ = Task.Run(async () =>
        {
            using var timer = CancellationTokenSource.CreateLinkedTokenSource(req.Cancel.Token);
            timer.CancelAfter(timeout);
            WebResult result;
            string error = "";
            int status = 0;
            byte[] body = Array.Empty<byte>();
            try
            {
                using var resp = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timer.Token).ConfigureAwait(false);
                status = (int)resp.StatusCode;
                try
                {
                    body = await resp.Content.ReadAsByteArrayAsync(timer.Token).ConfigureAwait(false);
                    result = resp.IsSuccessStatusCode ? WebResult.Success : WebResult.ProtocolError;
                    if (!resp.IsSuccessStatusCode) error = $"HTTP/1.1 {status} {resp.ReasonPhrase}";
                }
                catch (Exception e) when (e is HttpRequestException or IOException)
                {
                    result = WebResult.DataProcessingError;
                    error = e.Message;
                }
            }
            catch (OperationCanceledException) when (req.Cancel.IsCancellationRequested)
            {
                // Released while in flight: nobody waits for it any more.
                Interlocked.Decrement(ref inFlight);
                message.Dispose();
                return;
            }
            catch (OperationCanceledException)
            {
                result = WebResult.ConnectionError;
                error = "Request timeout";
            }
            catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException)
            {
                result = WebResult.ConnectionError;
                error = e.InnerException?.Message ?? e.Message;
            }
            message.Dispose();
            Interlocked.Decrement(ref inFlight);
            world.Post(() => Complete(req, result, error, status, body, picture));
        });
        return req;
    }

    private static void Complete(WebRequest req, WebResult result, string error, int status, byte[] body, bool picture)
    {
        if (req.IsReleased) return;
        req.StatusCode = status;
        req.Bytes = body;
        if (result == WebResult.Success)
        {
            try
            {
                req.Text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: !picture).GetString(body);
            }
            catch (System.Text.DecoderFallbackException e)
            {
                result = WebResult.DataProcessingError;
                error = $"body is not UTF-8 text: {e.Message}";
            }
            if (picture && !LooksLikePicture(body))
            {
                result = WebResult.DataProcessingError;
                error = "body is not a PNG or JPEG picture";
            }
        }
        else
        {
            req.Text = System.Text.Encoding.UTF8.GetString(body);
        }
        req.Error = error;
        req.Result = result;
    }

    private static bool LooksLikePicture(byte[] b) =>
        (b.Length > 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47) ||
        (b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);
}
