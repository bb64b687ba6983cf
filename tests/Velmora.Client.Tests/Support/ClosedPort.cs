using System.Net;
using System.Net.Sockets;

namespace Velmora.Client.Tests.Support;

/// <summary>
/// A loopback port that nothing listens on, held for the test: the socket is bound but not
/// listening, so a connection to it is refused, and the port cannot be handed to anyone else
/// (a port looked up and given back is soon taken on a busy machine). <see cref="Listen"/>
/// turns it into a server on the same port later.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>Starts listening on the held port; disposing closes the listening socket.</summary>
    public Socket Listen()
    {
        _socket.Listen();
        return _socket;
    }

    public void Dispose() => _socket.Dispose();
}
