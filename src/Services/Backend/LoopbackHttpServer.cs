/*
 * Answers one small HTTP request per connection on the loopback interface. Start binds the
 * listener and runs AcceptLoop, which hands each client to its own Serve task. Serve reads the
 * head, drains the body, parses the request line, awaits the handler and writes the reply, all
 * under one token that fires on Dispose or when the connection's time runs out. The raw head text
 * travels inside HttpRequestHead, so header lookups search it on demand instead of using a parsed
 * table.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Curbside.Engine;

namespace Curbside.Services.Backend;

/// <summary>The parts of a request head the studio's services look at.</summary>
public sealed record HttpRequestHead(string method, string target, string path, string firstLine, string raw)
{
    public string? Header(string name) => LoopbackHttpServer.Header(raw, name);
}

/// <summary>One answer: status, content type, body, and any extra header lines.</summary>
public sealed record HttpReply(int status, string contentType, byte[] body, string? extraHeaders = null)
{
    public static HttpReply Json(int status, string json) => new(status, "application/json", Encoding.UTF8.GetBytes(json));
    public static HttpReply Empty(int status) => new(status, "text/plain", Array.Empty<byte>());
}

/// <summary>
/// Just enough HTTP/1.1 for the game's clients: listens on 127.0.0.1 only, one request per connection, then
/// close. The handler runs on a worker thread and may take its time; a client that stalls or hangs up costs
/// only its own connection.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Size of the whole head buffer; a head whose blank line does not arrive within it is dropped
    /// without a reply.
    /// </summary>
    const int MaxHeaderBytes = 16 * 1024;
    const int MaxBodyBytes = 1 << 20;

    readonly TcpListener listener;
    readonly Func<HttpRequestHead, CancellationToken, Task<HttpReply>> handler;
    readonly CancellationTokenSource stop = new();
    readonly TimeSpan connectionTimeout;
    Task? acceptLoop;

    /// <param name="port">Port on 127.0.0.1; 0 picks a free one (see <see cref="port"/> after Start).</param>
    /// <param name="connectionTimeout">How long one connection may live, reading and answering together.</param>
    public LoopbackHttpServer(int port, Func<HttpRequestHead, CancellationToken, Task<HttpReply>> handler, TimeSpan? connectionTimeout = null)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        this.handler = handler;
        this.connectionTimeout = connectionTimeout ?? TimeSpan.FromSeconds(60);
    }

    /// <summary>
    /// Stays 0 until Start has bound the listener, so address is only usable after that.
    /// </summary>
    public int port { get; private set; }

    public string address => $"http://127.0.0.1:{port}";

    /// <summary>Starts listening; throws SocketException when the port is taken.</summary>
    public void Start()
    {
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoop);
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { if (stop.IsCancellationRequested) return; continue; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        // The handler gets this same token, so time spent reading the request is taken from the
        // time it has to answer.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(connectionTimeout);
        try
        {
            var stream = client.GetStream();
            var raw = await ReadHead(stream, timeout.Token);
            if (raw == null) return;
            await DrainBody(stream, raw, timeout.Token);
            var head = Parse(raw);
            HttpReply reply;
            try { reply = await handler(head, timeout.Token); }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                Log.Exception(e, "services backend request " + head.firstLine);
                reply = HttpReply.Empty(500);
            }
            // extraHeaders is placed directly before the Connection line, so each line in it must
            // end with its own CRLF, as in "Retry-After: 5\r\n"; null adds nothing.
            var headText = $"HTTP/1.1 {reply.status} {Reason(reply.status)}\r\nContent-Type: {reply.contentType}\r\n"
                + $"Content-Length: {reply.body.Length}\r\n{reply.extraHeaders}Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(headText), timeout.Token);
            await stream.WriteAsync(reply.body, timeout.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    static HttpRequestHead Parse(string raw)
    {
        int end = raw.IndexOf("\r\n", StringComparison.Ordinal);
        string first = end < 0 ? raw : raw[..end];
        var parts = first.Split(' ');
        // A malformed request line still reaches the handler, with an empty method and path, so
        // the handler chooses the answer.
        if (parts.Length != 3) return new HttpRequestHead("", "", "", first, raw);
        string target = parts[1];
        int q = target.IndexOf('?');
        // For "GET /a?b=1 HTTP/1.1" the target is "/a?b=1" and the path "/a".
        return new HttpRequestHead(parts[0], target, q >= 0 ? target[..q] : target, first, raw);
    }

    static async Task<string?> ReadHead(NetworkStream stream, CancellationToken ct)
    {
        var buf = new byte[MaxHeaderBytes];
        int len = 0;
        while (len < buf.Length)
        {
            int n = await stream.ReadAsync(buf.AsMemory(len), ct);
            if (n == 0) return null;
            len += n;
            // Steps back before the new bytes so a blank line split across two reads is found:
            // with 10 bytes held and 5 new, i starts at 7.
            for (int i = Math.Max(3, len - n - 3); i < len; i++)
                if (buf[i - 3] == '\r' && buf[i - 2] == '\n' && buf[i - 1] == '\r' && buf[i] == '\n')
                    return Encoding.Latin1.GetString(buf, 0, len);
        }
        return null;
    }

    // The game's requests have no body; read whatever a Content-Length announces so the reply is not a reset.
    static async Task DrainBody(NetworkStream stream, string raw, CancellationToken ct)
    {
        int split = raw.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // Body bytes that came in with the head: with Content-Length 100 and 30 already here, 70
        // are left to read.
        int already = raw.Length - (split + 4);
        if (!int.TryParse(Header(raw, "Content-Length"), out int length) || length <= already) return;
        var buf = new byte[4096];
        int left = Math.Min(length - already, MaxBodyBytes);
        while (left > 0)
        {
            int n = await stream.ReadAsync(buf.AsMemory(0, Math.Min(buf.Length, left)), ct);
            if (n == 0) return;
            left -= n;
        }
    }

    internal static string? Header(string raw, string name)
    {
        // Skips the request line and stops at the blank line, so body text is not taken for a
        // header; the first match wins.
        foreach (var line in raw.Split("\r\n").Skip(1))
        {
            if (line.Length == 0) break;
            int colon = line.IndexOf(':');
            if (colon > 0 && line.AsSpan(0, colon).Trim().Equals(name, StringComparison.OrdinalIgnoreCase))
                return line[(colon + 1)..].Trim();
        }
        return null;
    }

    public void Dispose()
    {
        // Makes a second Dispose do nothing.
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Stop();
        // Waits only for the accept loop; Serve tasks still running end through the cancelled
        // token.
        try { acceptLoop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
