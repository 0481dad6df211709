using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Seram.Engine.Tests.Http;

/// <summary>What the local server read from one request.</summary>
public sealed record ReceivedRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// An answer; a null answer from the handler means the server holds the connection and never answers.
/// With a <see cref="Writer"/> the head goes out without a length and the writer sends the body as it likes.
/// </summary>
public sealed record Reply(int Status, string Reason, byte[] Body, string ContentType = "text/plain; charset=utf-8")
{
    public static Reply Text(int status, string reason, string body) => new(status, reason, Encoding.UTF8.GetBytes(body));

    /// <summary>A body streamed by the writer until it returns (then the connection closes).</summary>
    public static Reply Streamed(int status, string contentType, Func<Stream, CancellationToken, Task> writer) =>
        new(status, "OK", Array.Empty<byte>(), contentType) { Writer = writer };

    public Func<Stream, CancellationToken, Task>? Writer { get; init; }
    /// <summary>A Content-Length to announce instead of the body's own (a server that lies).</summary>
    public long? DeclaredLength { get; init; }
    /// <summary>A Location header (a redirect).</summary>
    public string? Location { get; init; }
}

/// <summary>A small HTTP/1.1 server on 127.0.0.1 with a port of its own; one answer per connection.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, Task<Reply?>> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly List<ReceivedRequest> received = new();

    public LocalHttpServer(Func<ReceivedRequest, Task<Reply?>> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = AcceptLoop();
    }

    public LocalHttpServer(Func<ReceivedRequest, Reply?> handler) : this(r => Task.FromResult(handler(r))) { }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<ReceivedRequest> Received
    {
        get { lock (received) return received.ToArray(); }
    }

    /// <summary>A port on which nothing listens, so a connection there is refused.</summary>
    // Bound and never listening: a connection is refused, and no other program can take the port
    // while this test process lives (a port closed again could be handed to anyone's server).
    public static int ClosedPort()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        HeldPorts.Add(s);
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static readonly System.Collections.Concurrent.ConcurrentBag<Socket> HeldPorts = new();

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var req = await ReadRequest(stream);
                if (req == null) return;
                lock (received) received.Add(req);
                var reply = await handler(req);
                if (reply == null)
                {
                    // Hold the connection open without a word until the test ends.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                var length = reply.Writer != null && reply.DeclaredLength == null ? "" : $"Content-Length: {reply.DeclaredLength ?? reply.Body.Length}\r\n";
                var location = reply.Location != null ? $"Location: {reply.Location}\r\n" : "";
                var head = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: {reply.ContentType}\r\n{length}{location}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                if (reply.Writer != null) await reply.Writer(stream, stop.Token);
                else await stream.WriteAsync(reply.Body, stop.Token);
            }
            catch (Exception) { }
        }
    }

    private async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(chunk, stop.Token);
            if (n == 0) return null;
            buffer.Write(chunk, 0, n);
            headerEnd = IndexOf(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), "\r\n\r\n"u8);
        }
        var all = buffer.ToArray();
        var lines = Encoding.ASCII.GetString(all, 0, headerEnd).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new MemoryStream();
        body.Write(all, headerEnd + 4, all.Length - headerEnd - 4);
        while (body.Length < length)
        {
            int n = await stream.ReadAsync(chunk, stop.Token);
            if (n == 0) break;
            body.Write(chunk, 0, n);
        }
        return new ReceivedRequest(first[0], first[1], headers, body.ToArray());
    }

    private static int IndexOf(ReadOnlySpan<byte> hay, ReadOnlySpan<byte> needle) => hay.IndexOf(needle);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
