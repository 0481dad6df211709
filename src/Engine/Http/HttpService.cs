using System.Net.Http.Headers;
using System.Text;

namespace Seram.Engine;

public enum WebResult
{
    InProgress,
    Success,
    /// <summary>The address was unusable, the host unreachable, the connection broke, or the time-out passed.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError,
    /// <summary>
    /// The answer arrived but processing it failed: a picture that does not decode or is too
    /// large, a body over its cap (<see cref="HttpService.MaxTextBytes"/>, <see cref="HttpService.MaxPictureBytes"/>).
    /// </summary>
    DataProcessingError,
}

/// <summary>
/// One web request. It runs off the main thread; its result appears on the main thread during
/// <see cref="World.Step"/>, so a routine can wait on it with <see cref="Wait.For"/>.
/// </summary>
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
    /// <summary>The answer's status code; 0 when no answer arrived.</summary>
    public int StatusCode { get; internal set; }
    /// <summary>The body as text (error pages included).</summary>
    public string Text { get; internal set; } = "";
    public byte[] Bytes { get; internal set; } = Array.Empty<byte>();
    /// <summary>Size of a downloaded picture in pixels; zero for other requests.</summary>
    public int PictureWidth { get; internal set; }
    public int PictureHeight { get; internal set; }
    public bool IsReleased { get; private set; }

    /// <summary>Releases the request; one still in flight is cancelled and never completes.</summary>
    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        try { Cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public override string ToString() => $"{Method} {Url}: {Result}";
}

/// <summary>
/// GET, form POST and picture download over the platform's HTTP client. Everything a request
/// costs happens off the main thread and is bounded: a body over its cap, or a picture larger
/// than <see cref="MaxPictureSide"/> on a side, ends as a data-processing error (logged), and
/// every request completes within its time-out, so a routine waiting on one always resumes.
/// </summary>
public sealed class HttpService
{
    /// <summary>The largest body kept from a text request (GET, POST), bytes.</summary>
    public const int MaxTextBytes = 1024 * 1024;
    /// <summary>The largest body kept from a picture download, bytes.</summary>
    public const int MaxPictureBytes = 8 * 1024 * 1024;
    /// <summary>The widest and tallest picture accepted, pixels, read from its header before anything decodes it.</summary>
    public const int MaxPictureSide = 4096;

    // One client for the process: it pools connections; each request carries its own time-out.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Redirects are followed by hand (Fetch): only to the same host, and a form is never sent twice.
        AllowAutoRedirect = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly World world;
    private int inFlight;

    internal HttpService(World world) => this.world = world;

    /// <summary>How long a request may take, answer included, before it ends as a connection error.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Requests whose outcome has not yet been handed to the main thread.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Blocks until no request is in flight or the time passes; false when some still are.</summary>
    public bool WaitIdle(TimeSpan max) => InFlight == 0 || SpinWait.SpinUntil(() => InFlight == 0, max);

    public WebRequest Get(string url) => Send(new WebRequest("GET", url), HttpMethod.Get, null, picture: false);

    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        Send(new WebRequest("POST", url), HttpMethod.Post, new FormUrlEncodedContent(fields.ToList()), picture: false);

    /// <summary>Downloads a picture; a body that is not a PNG or JPEG ends as a data-processing error.</summary>
    public WebRequest GetPicture(string url) => Send(new WebRequest("GET", url), HttpMethod.Get, null, picture: true);

    /// <summary>
    /// A GET that ends with the answer's status line: the body is never read, whatever its size
    /// (the connectivity probe, which only asks whether anything answers).
    /// </summary>
    public WebRequest GetStatus(string url) => Send(new WebRequest("GET", url), HttpMethod.Get, null, picture: false, statusOnly: true);

    private WebRequest Send(WebRequest req, HttpMethod method, HttpContent? content, bool picture, bool statusOnly = false)
    {
        if (!Uri.TryCreate(req.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            content?.Dispose();
            // Even a refused address completes on a later step, like every other request.
            Interlocked.Increment(ref inFlight);
            Finish(req, new Outcome(WebResult.ConnectionError, $"Cannot use the address \"{req.Url}\": only http and https addresses work", 0, Array.Empty<byte>(), ""), asText: true);
            return req;
        }
        Interlocked.Increment(ref inFlight);
        var timeout = Timeout;
        int cap = picture ? MaxPictureBytes : MaxTextBytes;
        // Finished once, by whichever comes first: the fetch, or the watchdog at the time-out.
        int finished = 0;
        void FinishOnce(Outcome o, bool asText)
        {
            if (Interlocked.Exchange(ref finished, 1) == 0) Finish(req, o, asText);
        }
        // Cancelled as soon as the fetch is done, so the watchdog lets go of the request (and its body) at once.
        // Never disposed: the fetch may cancel it after the watchdog ran, and it holds no timer of its own.
        var watchdog = new CancellationTokenSource();
        var fetch = Task.Run(async () =>
        {
            Outcome outcome;
            try
            {
                outcome = await Fetch(method, uri, content, timeout, statusOnly ? 0 : cap, req.Cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (req.Cancel.IsCancellationRequested)
            {
                // Released while in flight: nobody waits for it any more.
                if (Interlocked.Exchange(ref finished, 1) == 0) Interlocked.Decrement(ref inFlight);
                return;
            }
            catch (Exception e)
            {
                // Whatever went wrong (even running out of memory), the request still ends.
                outcome = new Outcome(WebResult.DataProcessingError, $"The answer could not be processed: {e.Message}", 0, Array.Empty<byte>(), "");
            }
            finally
            {
                content?.Dispose();
            }
            if (outcome.Result == WebResult.Success && picture) outcome = CheckPicture(outcome);
            FinishOnce(outcome, asText: !(picture && outcome.Result == WebResult.Success));
            watchdog.Cancel();
        });
        // A client that ignores its cancellation must not leave a routine waiting for ever.
        _ = Task.Delay(timeout + TimeSpan.FromSeconds(1), watchdog.Token).ContinueWith(t =>
        {
            if (t.IsCanceled || fetch.IsCompleted || req.Cancel.IsCancellationRequested) return;
            FinishOnce(TimedOut(timeout), asText: true);
        }, TaskScheduler.Default);
        return req;
    }

    /// <summary>What a request came to, with its text already decoded off the main thread.</summary>
    private readonly record struct Outcome(WebResult Result, string Error, int Status, byte[] Body, string Text, int Width = 0, int Height = 0);

    private static Outcome TimedOut(TimeSpan timeout) =>
        new(WebResult.ConnectionError, $"Request timeout after {timeout.TotalSeconds:0.###} s", 0, Array.Empty<byte>(), "");

    /// <summary>Redirects followed at most, each to the same host.</summary>
    public const int MaxRedirects = 5;

    /// <param name="cap">Most bytes of the body read; 0 reads none (the answer ends at its headers).</param>
    private static async Task<Outcome> Fetch(HttpMethod method, Uri uri, HttpContent? content, TimeSpan timeout, int cap, CancellationToken released)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(released);
        timer.CancelAfter(timeout);
        try
        {
            for (int hop = 0; ; hop++)
            {
                // The content is sent once at most: a redirect is followed as a GET without it.
                using var message = new HttpRequestMessage(method, uri) { Content = hop == 0 ? content : null };
                // Headers first: the body is read here, in pieces, up to its cap.
                using var resp = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
                int code = (int)resp.StatusCode;
                if (code is 301 or 302 or 303 or 307 or 308 && resp.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (RedirectRefusal(uri, next, method, code, hop) is { } refusal)
                        return new Outcome(WebResult.ProtocolError, refusal, code, Array.Empty<byte>(), "");
                    method = HttpMethod.Get;
                    uri = next;
                    continue;
                }
                return await Answer(resp, cap, timer.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (!released.IsCancellationRequested)
        {
            return TimedOut(timeout);
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException or InvalidOperationException or NotSupportedException)
        {
            // Unreachable host, refused or broken connection, a malformed answer.
            var inner = e.InnerException?.Message;
            return new Outcome(WebResult.ConnectionError, inner != null && inner != e.Message ? $"{e.Message} ({inner})" : e.Message, 0, Array.Empty<byte>(), "");
        }
    }

    /// <summary>
    /// Why a redirect is not followed, or null to follow it: only to the same host (never down
    /// from https), at most <see cref="MaxRedirects"/>, and a form is never sent again (a 307 or
    /// 308 of a POST would ask for that; 301, 302 and 303 are followed as a GET without it).
    /// </summary>
    private static string? RedirectRefusal(Uri from, Uri to, HttpMethod method, int code, int hop)
    {
        string where = WebText.ForLog(to.OriginalString, 120);
        if (hop >= MaxRedirects) return $"HTTP {code}: more than {MaxRedirects} redirects, the last to {where}";
        if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps) return $"HTTP {code}: a redirect to {where} is not an http or https address";
        if (!string.Equals(from.IdnHost, to.IdnHost, StringComparison.OrdinalIgnoreCase)) return $"HTTP {code}: a redirect to another host ({where}) is not followed";
        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp) return $"HTTP {code}: a redirect from https down to http ({where}) is not followed";
        if (method == HttpMethod.Post && code is 307 or 308) return $"HTTP {code}: a redirect that would send the form again ({where}) is not followed";
        return null;
    }

    /// <summary>The answer's outcome, its body read up to the cap.</summary>
    private static async Task<Outcome> Answer(HttpResponseMessage resp, int cap, CancellationToken token)
    {
        int status = (int)resp.StatusCode;
        var charset = resp.Content.Headers.ContentType?.CharSet;
        bool ok = resp.IsSuccessStatusCode;
        // The reason phrase is the server's text.
        var failed = $"HTTP/{resp.Version} {status} {WebText.ForLog(resp.ReasonPhrase, 80)}".TrimEnd();
        if (cap == 0)
            return ok ? new Outcome(WebResult.Success, "", status, Array.Empty<byte>(), "")
                : new Outcome(WebResult.ProtocolError, failed, status, Array.Empty<byte>(), "");
        long? declared = resp.Content.Headers.ContentLength;
        if (ok && declared > cap) return TooLarge(status, cap, $"{declared} bytes declared");
        var (body, complete) = await ReadCapped(resp.Content, cap, token).ConfigureAwait(false);
        // An error page over the cap is cut short: the request failed either way.
        if (ok && !complete) return TooLarge(status, cap, "more sent");
        return ok
            ? new Outcome(WebResult.Success, "", status, body, DecodeText(body, charset))
            : new Outcome(WebResult.ProtocolError, failed, status, body, DecodeText(body, charset));
    }

    private static Outcome TooLarge(int status, int cap, string detail) =>
        new(WebResult.DataProcessingError, $"The answer is larger than {cap / (1024 * 1024)} MB ({detail})", status, Array.Empty<byte>(), "");

    /// <summary>At most <paramref name="cap"/> bytes of the body; complete is false when there was more.</summary>
    private static async Task<(byte[] Body, bool Complete)> ReadCapped(HttpContent content, int cap, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return (buffer.ToArray(), true);
            int room = cap - (int)buffer.Length;
            if (n > room)
            {
                buffer.Write(chunk, 0, room);
                return (buffer.ToArray(), false);
            }
            buffer.Write(chunk, 0, n);
        }
    }

    private static Outcome CheckPicture(Outcome o)
    {
        if (!PictureHeader.TryReadSize(o.Body, out int w, out int h))
            return o with { Result = WebResult.DataProcessingError, Error = "The answer is not a PNG or JPEG picture", Text = "" };
        // Decoding allocates width x height x 4 bytes: refuse a header that asks for too much.
        if (w > MaxPictureSide || h > MaxPictureSide)
            return o with { Result = WebResult.DataProcessingError, Error = $"The picture is {w}x{h} pixels, larger than {MaxPictureSide}x{MaxPictureSide}", Body = Array.Empty<byte>(), Text = "" };
        return o with { Width = w, Height = h, Text = "" };
    }

    /// <summary>Hands the outcome to the main thread; it becomes visible during the next step.</summary>
    private void Finish(WebRequest req, Outcome o, bool asText)
    {
        world.Post(() =>
        {
            if (req.IsReleased) return;
            // Addresses and error texts carry what a server sent: cut and escaped before they reach the log.
            var error = WebText.ForLog(o.Error);
            if (o.Result == WebResult.DataProcessingError) world.Log.Info($"Web request {req.Method} {WebText.ForLog(req.Url)} failed: {error}");
            req.StatusCode = o.Status;
            req.Bytes = o.Body;
            // A picture's bytes are no text; an error page that came instead of one is.
            req.Text = asText ? o.Text : "";
            req.Error = error;
            req.PictureWidth = o.Width;
            req.PictureHeight = o.Height;
            req.Result = o.Result;
        });
        // After the post, so a caller that sees nothing in flight knows every outcome is queued.
        Interlocked.Decrement(ref inFlight);
    }

    private static string DecodeText(byte[] body, string? charset) => body.Length == 0 ? "" : Decode(body, charset);

    private static string Decode(byte[] body, string? charset)
    {
        var enc = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { enc = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException) { }
        }
        // Invalid bytes become replacement characters; the raw bytes stay in Bytes.
        return enc.GetString(body);
    }
}

/// <summary>Reads the pixel size from the header of a PNG or JPEG file.</summary>
public static class PictureHeader
{
    public static bool TryReadSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length >= 24 && b[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
        {
            // The first chunk of every PNG is IHDR: width and height, big-endian.
            if (!b.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
            width = ReadInt32(b[16..]);
            height = ReadInt32(b[20..]);
            return width > 0 && height > 0;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            // Walk the marker segments up to the first start-of-frame, which holds the size.
            int i = 2;
            while (i + 4 <= b.Length)
            {
                if (b[i] != 0xFF) return false;
                byte marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                int len = (b[i + 2] << 8) | b[i + 3];
                if (len < 2) return false;
                bool startOfFrame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                if (startOfFrame)
                {
                    if (i + 9 > b.Length) return false;
                    height = (b[i + 5] << 8) | b[i + 6];
                    width = (b[i + 7] << 8) | b[i + 8];
                    return width > 0 && height > 0;
                }
                i += 2 + len;
            }
        }
        return false;
    }

    private static int ReadInt32(ReadOnlySpan<byte> b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];
}
