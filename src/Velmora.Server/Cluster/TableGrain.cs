using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Concurrency;
using Velmora.Server.Game;

namespace Velmora.Server.Cluster;

/// <summary>
/// A timed table on the node that holds it: the table's own round (bets booked in batches, the
/// draw, the settlement in one transaction of the books, the records) on an Orleans grain timer,
/// seating players of every node. What the table publishes goes to each node as one call carrying
/// the messages of all that node's players; the node writes them to its own sockets. A node not heard
/// from for <see cref="NodeExpiry"/> is dropped with its players. On activation (first start, or after
/// the node that held the table went away) rounds of processes that no longer serve are completed or
/// refunded first, so every bet accepted in a round lost with its node is given back once.
/// </summary>
[Reentrant]
internal sealed class TableGrain(NodeBooks books) : Grain, ITableGrain
{
    private static readonly TimeSpan NodeExpiry = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(2);

    private readonly Guid _activation = Guid.NewGuid();
    private readonly Dictionary<string, NodeLink> _nodes = [];
    private TimedTable? _table;
    private TableProfile? _profile;
    private int _sweeps;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // A node that cannot reach the books takes no table: the activation fails before it begins.
        _ = books.Store;
        var name = this.GetPrimaryKeyString();
        var profile = TableProfile.Timed.FirstOrDefault(p => p.Name == name)
            ?? throw new ArgumentException($"no timed table is named \"{name}\"");
        if (books.RoundSeconds is { } seconds)
        {
            profile = profile with { RoundSeconds = seconds };
        }

        _profile = profile;
        books.Log.LogInformation("Table {Table} runs on this node.", name);
        await RecoverAsync().ConfigureAwait(true);
        var clock = new GrainClock(this);
        _table = new TimedTable(profile, books.Store, books.Store, clock, books.Log);
        await _table.StartAsync().ConfigureAwait(true);
        this.RegisterGrainTimer(_ => SweepAsync(), new GrainTimerCreationOptions(SweepEvery, SweepEvery) { Interleave = true, KeepAlive = true });
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // The running round's bets stay booked; the node that takes the table next gives them back
        // once this process no longer serves.
        _table?.Dispose();
        books.Log.LogInformation("Table {Table} leaves this node ({Reason}).", _profile?.Name, reason.Description);
        return Task.CompletedTask;
    }

    public Task<Guid> WatchAsync(string node, ITableWatcher watcher)
    {
        if (!_nodes.TryGetValue(node, out var link))
        {
            link = new NodeLink(node, _profile!.Name, books.Log) { RoundsDrawn = () => _table!.RoundsDrawn };
            _nodes[node] = link;
        }

        link.Watcher = watcher;
        link.Seen = DateTime.UtcNow;
        return Task.FromResult(_activation);
    }

    public async Task<bool> JoinAsync(string node, long player, long accountId, string sessionKey, bool reconnect)
    {
        if (!_nodes.TryGetValue(node, out var link))
        {
            return false;
        }

        var seat = link.Seat(player, accountId, sessionKey);
        await _table!.JoinAsync(seat, reconnect).ConfigureAwait(true);
        return true;
    }

    public Task LeaveAsync(string node, long player)
    {
        if (_nodes.TryGetValue(node, out var link) && link.Unseat(player) is { } seat)
        {
            _table!.Leave(seat);
        }

        return Task.CompletedTask;
    }

    public async Task<BetAnswer> BetAsync(string node, long player, string slip)
    {
        if (!_nodes.TryGetValue(node, out var link) || link.Find(player) is not { } seat)
        {
            return new BetAnswer($"not at the {_profile!.Name} table", _table!.RoundsDrawn);
        }

        if (BetSlip.Decode(slip) is not { } decoded)
        {
            return new BetAnswer("the bet could not be read", _table!.RoundsDrawn);
        }

        var drawn = _table!.RoundsDrawn;
        return new BetAnswer(await _table.BetAsync(seat, decoded).ConfigureAwait(true), drawn);
    }

    public async Task<byte[]?> RejoinReplyAsync(string node, long player) =>
        _nodes.TryGetValue(node, out var link) && link.Find(player) is { } seat
            ? await _table!.RejoinReplyAsync(seat).ConfigureAwait(true)
            : null;

    /// <summary>Rounds of processes that no longer serve: the settled ones get their records, the others are refunded.</summary>
    private async Task RecoverAsync()
    {
        try
        {
            await RoundRecovery.CompleteSettledRoundsAsync(books.Store, books.Log).ConfigureAwait(true);
            var refunded = await books.Store.RefundUnsettledAsync().ConfigureAwait(true);
            if (refunded > 0)
            {
                books.Log.LogWarning("{Table}: {Count} bets of rounds lost with a node that no longer serves were refunded", _profile!.Name, refunded);
            }
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException)
        {
            books.Log.LogError("{Table}: rounds of nodes that no longer serve could not be checked ({Error}); tried again shortly", _profile!.Name, e.Message);
        }
    }

    private async Task SweepAsync()
    {
        var now = DateTime.UtcNow;
        foreach (var gone in _nodes.Values.Where(n => now - n.Seen > NodeExpiry).ToList())
        {
            _nodes.Remove(gone.Name);
            foreach (var seat in gone.Seats)
            {
                _table!.Leave(seat);
            }

            books.Log.LogWarning("{Table}: node {Node} not heard from for {Seconds} s; its {Players} players left the table", _profile!.Name, gone.Name, NodeExpiry.TotalSeconds, gone.Seats.Count);
        }

        // A node that went away gives up its process's books only once PostgreSQL has seen it go:
        // its rounds are looked for again every few sweeps.
        if (++_sweeps % 5 == 0)
        {
            await RecoverAsync().ConfigureAwait(true);
        }
    }
}
