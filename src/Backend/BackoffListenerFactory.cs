using System.Net;
using System.Net.Sockets;
using Curbside.Engine;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;

namespace Curbside.Backend;

/// <summary>
/// Kestrel's socket transport with one change: an accept that fails (out of descriptors, above all) waits before
/// the next try, doubling up to a second, instead of trying again at once. Retrying at once spins a core and,
/// in the socket engine, grows memory until the process dies; waiting lets the connection cap and the time-outs
/// free descriptors. The connections themselves are Kestrel's own socket connections.
/// </summary>
internal sealed class BackoffListenerFactory : IConnectionListenerFactory
{
    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (endpoint is IPEndPoint { AddressFamily: AddressFamily.InterNetworkV6 } v6 && v6.Address.Equals(IPAddress.IPv6Any))
                socket.DualMode = true;
            socket.Bind(endpoint);
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new ValueTask<IConnectionListener>(new Listener(socket));
    }

    /// <param name="accept">Stands in for the socket's own accept (tests make it fail as an exhausted process would).</param>
    internal sealed class Listener(Socket socket, Func<CancellationToken, ValueTask<Socket>>? accept = null) : IConnectionListener
    {
        static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(1);
        readonly SocketConnectionContextFactory factory = new(new SocketConnectionFactoryOptions(), NullLogger.Instance);
        int failures;

        public EndPoint EndPoint => socket.LocalEndPoint!;

        /// <summary>Accepts that failed since the process started (for tests and the log).</summary>
        public int failedAccepts => Volatile.Read(ref failures);

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            var wait = TimeSpan.FromMilliseconds(10);
            while (true)
            {
                try
                {
                    var accepted = accept != null
                        ? await accept(cancellationToken).ConfigureAwait(false)
                        : await socket.AcceptAsync(cancellationToken).ConfigureAwait(false);
                    accepted.NoDelay = true;
                    return factory.Create(accepted);
                }
                catch (OperationCanceledException) { return null; }
                catch (ObjectDisposedException) { return null; }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.OperationAborted or SocketError.Interrupted) { return null; }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { } // reset in the backlog: harmless
                catch (SocketException e)
                {
                    if (Interlocked.Increment(ref failures) % 1000 == 1)
                        Log.Error($"Backend: accepting a connection failed ({e.SocketErrorCode}: {e.Message}); waiting {wait.TotalMilliseconds:0} ms before the next.");
                    try { await Task.Delay(wait, cancellationToken).ConfigureAwait(false); }
                    catch (OperationCanceledException) { return null; }
                    wait = wait * 2 > MaxWait ? MaxWait : wait * 2;
                }
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            socket.Dispose();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            socket.Dispose();
            factory.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
