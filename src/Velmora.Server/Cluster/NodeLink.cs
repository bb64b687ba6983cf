using Microsoft.Extensions.Logging;
using Velmora.Server.Game;

namespace Velmora.Server.Cluster;

/// <summary>
/// A node as a table grain sees it: its watcher, when it was last heard from, its seated players,
/// and the messages waiting for them. One sender per node sends what is waiting in one call and,
/// while that call is out, gathers what comes next, so the node gets its messages in order and a
/// round's fan-out costs a call per node, not per player.
/// </summary>
internal sealed class NodeLink(string name, string table, ILogger log)
{
    /// <summary>Messages kept for a node whose calls do not return, before the oldest are dropped.</summary>
    private const int MaxWaiting = 200_000;
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(5);

    private readonly Lock _gate = new();
    private readonly Dictionary<long, Seat> _seats = [];
    private List<long> _players = [];
    private List<byte[]> _messages = [];
    private bool _sending;
    private bool _failing;

    public string Name { get; } = name;

    public ITableWatcher? Watcher { get; set; }

    /// <summary>Sends the node its messages another way than its watcher (its broadcast channel); null: through the watcher.</summary>
    public Func<TableMessages, Task>? Send { get; init; }

    public DateTime Seen { get; set; }

    /// <summary>The rounds the table had drawn, sent with every call so the node knows which bets are still in play.</summary>
    public Func<long>? RoundsDrawn { get; set; }

    public IReadOnlyCollection<Seat> Seats => _seats.Values;

    /// <summary>The seats by the node's own number for each player.</summary>
    public IReadOnlyDictionary<long, Seat> SeatsByPlayer => _seats;

    /// <summary>Completes once every message waiting for the node has been sent (or given up).</summary>
    public async Task IdleAsync()
    {
        while (true)
        {
            lock (_gate)
            {
                if (!_sending)
                {
                    return;
                }
            }

            await Task.Delay(10).ConfigureAwait(false);
        }
    }

    public Seat Seat(long player, long accountId, string sessionKey)
    {
        if (!_seats.TryGetValue(player, out var seat) || seat.AccountId != accountId || seat.SessionKey != sessionKey)
        {
            seat = new Seat(this, player, accountId, sessionKey);
            _seats[player] = seat;
        }

        return seat;
    }

    public Seat? Find(long player) => _seats.GetValueOrDefault(player);

    public Seat? Unseat(long player) => _seats.Remove(player, out var seat) ? seat : null;

    public void Enqueue(long player, byte[] message)
    {
        lock (_gate)
        {
            if (_messages.Count >= MaxWaiting)
            {
                return;
            }

            _players.Add(player);
            _messages.Add(message);
            if (_sending)
            {
                return;
            }

            _sending = true;
        }

        _ = Task.Run(SendAsync);
    }

    private async Task SendAsync()
    {
        while (true)
        {
            List<long> players;
            List<byte[]> messages;
            lock (_gate)
            {
                if (_messages.Count == 0)
                {
                    _sending = false;
                    return;
                }

                (players, messages) = (_players, _messages);
                (_players, _messages) = ([], []);
            }

            try
            {
                var batch = new TableMessages([.. players], [.. messages], RoundsDrawn?.Invoke() ?? 0);
                if (Send is { } send)
                {
                    await send(batch).WaitAsync(CallLimit).ConfigureAwait(false);
                }
                else if (Watcher is { } watcher)
                {
                    await watcher.DeliverAsync(table, batch).WaitAsync(CallLimit).ConfigureAwait(false);
                }

                _failing = false;
            }
            catch (Exception e)
            {
                if (!_failing)
                {
                    log.LogWarning("{Table}: {Count} messages for node {Node} were not delivered ({Error})", table, messages.Count, Name, e.Message);
                }

                _failing = true;
            }
        }
    }
}

/// <summary>A player of another node seated at the table: what the table publishes to it waits in its node's link.</summary>
internal sealed class Seat(NodeLink node, long player, long accountId, string sessionKey) : ITableSubscriber
{
    public long AccountId { get; } = accountId;

    public string SessionKey { get; } = sessionKey;

    public void Deliver(byte[] message) => node.Enqueue(player, message);
}
