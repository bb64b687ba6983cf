using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Link;

[Collection(ClientCollection.Name)]
public sealed class StalledServerTests : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _accepted = [];

    public StalledServerTests()
    {
        ProcessState.Reset();
        _listener.Start();
    }

    public void Dispose()
    {
        ProcessState.Reset();
        lock (_accepted)
        {
            foreach (var c in _accepted)
                c.Dispose();
        }
        _listener.Stop();
    }

    private int Accepted
    {
        get
        {
            lock (_accepted)
                return _accepted.Count;
        }
    }

    [Fact]
    public void A_server_that_stops_reading_holds_a_send_up_once_briefly_and_the_link_is_reset()
    {
        // Protects the frame from a server that never reads: its writes used to block the main thread for good.
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        var acceptor = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    // Greets, then never reads a byte.
                    var c = _listener.AcceptTcpClient();
                    c.ReceiveBufferSize = 4096;
                    c.GetStream().Write(Encoding.ASCII.GetBytes("{\"msg\":\"user_session_key\",\"session_key\":\"K1\"}\n"));
                    lock (_accepted)
                        _accepted.Add(c);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Stopped.
            }
        }) { IsBackground = true };
        acceptor.Start();
        var rig = new ClientRig(port);
        Assert.True(rig.RunUntil(() => Globe.SessionKey == "K1"), "no session key");
        var big = "{\"msg\":\"pad\",\"p\":\"" + new string('x', 1024 * 1024) + "\"}";

        var sends = 0;
        while (!Debug.Memory.Contains("has not read", LogLevel.Error) && sends < 64)
        {
            SendServerMsg.SendMsg(big);
            sends++;
        }

        Assert.True(sends < 64, "the writes never stalled");
        Assert.Single(Debug.Memory.Lines, l => l.StartsWith("The game server has not read for 2 s; resetting the link.", StringComparison.Ordinal));
        Assert.True(rig.RunUntil(() => Accepted == 2, realSeconds: 20), "the client did not connect again");
    }
}
