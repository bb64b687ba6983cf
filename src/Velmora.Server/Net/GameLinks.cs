using System.Collections.Concurrent;
using System.Net;

namespace Velmora.Server.Net;

/// <summary>The game connections that are open, by the peer's address and port.</summary>
internal sealed class GameLinks
{
    private readonly ConcurrentDictionary<IPEndPoint, GameConnection> _open = new();

    /// <summary>Runs <paramref name="run"/> over the connection while it is listed.</summary>
    public async Task RunAsync(GameConnection connection, IPEndPoint? peer, Func<GameConnection, Task> run)
    {
        peer = peer is null ? null : Plain(peer);
        if (peer is not null)
        {
            _open[peer] = connection;
        }

        try
        {
            await run(connection).ConfigureAwait(false);
        }
        finally
        {
            if (peer is not null)
            {
                _open.TryRemove(new KeyValuePair<IPEndPoint, GameConnection>(peer, connection));
            }
        }
    }

    /// <summary>The open connection from <paramref name="peer"/>, or null.</summary>
    public GameConnection? Find(IPEndPoint peer) => _open.TryGetValue(Plain(peer), out var connection) ? connection : null;

    // A dual-mode listener sees an IPv4 peer as an IPv4-mapped IPv6 address.
    private static IPEndPoint Plain(IPEndPoint peer) =>
        peer.Address.IsIPv4MappedToIPv6 ? new IPEndPoint(peer.Address.MapToIPv4(), peer.Port) : peer;
}
