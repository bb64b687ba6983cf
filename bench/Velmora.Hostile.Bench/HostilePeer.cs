using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Hostile.Bench;

/// <summary>The hostile game server of a run: greets the client with a session key, then writes what the attack says.</summary>
internal sealed class HostilePeer : IDisposable
{
    public const string Key = "k-hostile";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private TcpClient? _client;

    public HostilePeer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    public void Accept()
    {
        _client = _listener.AcceptTcpClient();
        _client.NoDelay = true;
        Send("{\"msg\":\"user_session_key\",\"session_key\":\"" + Key + "\"}");
    }

    /// <summary>Writes one message and its newline in one write.</summary>
    public void Send(string text) => _client!.GetStream().Write(Encoding.ASCII.GetBytes(text + "\n"));

    /// <summary>
    /// Writes one message made of parts, a part being text or a character repeated, through one small
    /// buffer: a message of many megabytes costs this process no more than the buffer.
    /// </summary>
    public void Send(IEnumerable<(string Text, char Repeat, int Count)> parts)
    {
        var stream = _client!.GetStream();
        var buffer = new byte[64 * 1024];
        foreach (var (text, repeat, count) in parts)
        {
            if (count == 0)
            {
                stream.Write(Encoding.ASCII.GetBytes(text));
                continue;
            }
            Array.Fill(buffer, (byte)repeat);
            for (var left = count; left > 0; left -= buffer.Length)
                stream.Write(buffer, 0, Math.Min(left, buffer.Length));
        }
        stream.Write("\n"u8);
    }

    public void Dispose()
    {
        _client?.Dispose();
        _listener.Stop();
    }
}
