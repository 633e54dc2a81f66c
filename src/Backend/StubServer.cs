using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Curbside.Backend;

/// <summary>
/// A loopback server that answers every request with what its handler returns: for tests and the fuzz harness
/// that need a server saying something particular (bytes that do not decode, a count of requests).
/// </summary>
public sealed class StubServer : IDisposable
{
    readonly WebApplication server;

    public StubServer(Func<HttpRequest, HttpReply> handler)
    {
        server = KestrelHost.Build(ListenOptions.Loopback(0), new BackendLimits(), app =>
            app.Map("{**any}", context => handler(context.Request).Write(context.Response, context.RequestAborted)));
    }

    public int port { get; private set; }
    public string address => $"http://127.0.0.1:{port}";

    public void Start()
    {
        server.StartAsync().GetAwaiter().GetResult();
        port = KestrelHost.BoundAddress(server).Port;
    }

    public void Dispose()
    {
        server.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)server).Dispose();
    }
}
