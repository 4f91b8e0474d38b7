using System.Net;
using System.Net.Sockets;

namespace TestServers;

/// <summary>A loopback port that refuses every connection for as long as this lives, for a server that is down.</summary>
/// <remarks>The port is bound and never listens, so no other server on the machine can take it meanwhile, as one can
/// take a port that was merely free a moment ago.</remarks>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        // Without address reuse no other socket may bind the port, even one that asks for reuse itself.
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => socket.Dispose();
}
