using System.Net;
using System.Net.Sockets;

namespace Curbside.Game.Tests;

/// <summary>
/// A loopback port where every connection is refused: bound, never listening, and held until disposed, so no
/// server another test starts meanwhile on port 0 is given it (a listener started and stopped leaves its port
/// free for exactly that, and the "refused" request then reaches that server).
/// </summary>
sealed class RefusingPort : IDisposable
{
    readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public readonly int port;

    public RefusingPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose() => socket.Dispose();
}
