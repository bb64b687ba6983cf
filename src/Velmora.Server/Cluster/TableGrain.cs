using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Concurrency;
using Orleans.Runtime;
using Orleans.Runtime.Placement;
using Velmora.Server.Game;

namespace Velmora.Server.Cluster;

/// <summary>
/// A timed table on the node that holds it: the table's own round (bets booked in batches, the
/// draw, the settlement in one transaction of the books, the records) on an Orleans grain timer,
/// seating players of every node. What the table publishes goes to each node as one call carrying
/// the messages of all that node's players; the node writes them to its own sockets. A node not heard
/// from for <see cref="NodeExpiry"/> is dropped with its players. On activation (first start, or after
/// the node that held the table went away) rounds of processes that no longer serve are completed or
/// refunded first, so every bet accepted in a round lost with its node is given back once. A node
/// that stops on purpose moves its tables first (<see cref="HandOverAsync"/>, an Orleans migration):
/// the running round, its bets and the seated players go on at the new activation, unchanged for
/// the players.
/// </summary>
[Reentrant]
internal sealed class TableGrain(NodeBooks books) : Grain, ITableGrain, IGrainMigrationParticipant
{
    private const string HandOverKey = "velmora.table";
    private static readonly TimeSpan NodeExpiry = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(2);
    // How long a hand-over waits for the event under way (a settlement) and for the messages already sent.
    private static readonly TimeSpan PauseLimit = TimeSpan.FromSeconds(15);

    private readonly Dictionary<string, NodeLink> _nodes = [];
    private Guid _activation = Guid.NewGuid();
    private TimedTable? _table;
    private TableProfile? _profile;
    private int _sweeps;
    // The table as the activation before handed it over, until this activation has taken it.
    private TableHandOver? _arriving;
    // The table as this activation hands it over, between its deactivation and its dehydration.
    private TableHandOver? _leaving;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // A node that cannot reach the books takes no table: the activation fails before it begins.
        _ = books.Store;
        var name = this.GetPrimaryKeyString();
        var profile = books.Tables.FirstOrDefault(p => p.Name == name)
            ?? throw new ArgumentException($"no timed table is named \"{name}\"");
        if (books.RoundSeconds is { } seconds)
        {
            profile = profile with { RoundSeconds = seconds };
        }

        _profile = profile;
        books.Log.LogInformation("Table {Table} runs on this node.", name);
        var clock = new GrainClock(this);
        if (_arriving is { } handed && await TakeAsync(handed).ConfigureAwait(true))
        {
            _activation = handed.Activation;
            foreach (var node in handed.Nodes)
            {
                var link = NewLink(node.Name);
                link.Watcher = node.Watcher;
                link.Seen = new DateTime(node.SeenTicks, DateTimeKind.Utc);
                foreach (var seat in node.Seats)
                {
                    link.Seat(seat.Player, seat.AccountId, seat.SessionKey);
                }
            }

            _table = TimedTable.Resume(profile, books.Store, books.Store, clock, books.Log, handed.Round);
            _table.Meter = books.Metrics;
            foreach (var seat in _nodes.Values.SelectMany(n => n.Seats))
            {
                _table.Seat(seat);
            }

            books.Log.LogInformation("{Table}: round {Round} goes on here with its {Bets} bets and {Players} players, handed over by the node that ran it", name, handed.Round.RoundId,
                handed.Round.Bets.Length, _table.JoinedCount);
            await RecoverAsync().ConfigureAwait(true);
        }
        else
        {
            await RecoverAsync().ConfigureAwait(true);
            _table = new TimedTable(profile, books.Store, books.Store, clock, books.Log) { Meter = books.Metrics };
            await _table.StartAsync().ConfigureAwait(true);
        }

        _arriving = null;
        this.RegisterGrainTimer(_ => SweepAsync(), new GrainTimerCreationOptions(SweepEvery, SweepEvery) { Interleave = true, KeepAlive = true });
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (reason.ReasonCode == DeactivationReasonCode.Migrating && _table is not null && books.Store is Data.PostgresStore store)
        {
            // Moving on purpose: the event under way finishes, then the round goes with the table.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(PauseLimit);
            if (await _table.PauseForHandOverAsync(limit.Token).ConfigureAwait(true) is { } round)
            {
                await Task.WhenAll(_nodes.Values.Select(n => n.IdleAsync())).WaitAsync(limit.Token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ContinueOnCapturedContext);
                _leaving = new TableHandOver(_activation, store.Owner, round,
                    [.. _nodes.Values.Select(n => new HandedNode(n.Name, n.Watcher, n.Seen.Ticks, [.. n.SeatsByPlayer.Select(p => new HandedSeat(p.Key, p.Value.AccountId, p.Value.SessionKey))]))]);
            }
        }
        else if (_table is not null)
        {
            // Deactivated for another reason: the round cannot go with the table, so its bets are given
            // back now, while this process still owns them, rather than once it no longer serves.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(PauseLimit);
            if (await _table.PauseForHandOverAsync(limit.Token).ConfigureAwait(true) is { } round)
            {
                try
                {
                    if (await _table.RefundAsync(round).ConfigureAwait(true) is > 0 and var refunded)
                    {
                        books.Log.LogWarning("{Table}: the table stops here; the {Count} bets of its round {Round} were given back", _profile!.Name, refunded, round.RoundId);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    books.Log.LogError("{Table}: the bets of round {Round} could not be given back ({Error}); they are once this process no longer serves", _profile!.Name, round.RoundId, e.Message);
                }
            }
        }

        books.Log.LogInformation("Table {Table} leaves this node ({Reason}).", _profile?.Name, reason.Description);
    }

    public void OnDehydrate(IDehydrationContext dehydrationContext)
    {
        if (_leaving is { } leaving)
        {
            dehydrationContext.TryAddValue(HandOverKey, leaving);
        }
    }

    public void OnRehydrate(IRehydrationContext rehydrationContext)
    {
        if (rehydrationContext.TryGetValue(HandOverKey, out TableHandOver? handed))
        {
            _arriving = handed;
        }
    }

    public Task<bool> HandOverAsync(SiloAddress from, SiloAddress to)
    {
        if (!GrainContext.Address.SiloAddress!.Equals(from))
        {
            return Task.FromResult(false);
        }

        RequestContext.Set(IPlacementDirector.PlacementHintKey, to);
        this.MigrateOnIdle();
        RequestContext.Remove(IPlacementDirector.PlacementHintKey);
        return Task.FromResult(true);
    }

    public Task<TableState> StateAsync()
    {
        var (bets, players, staked) = _table!.InPlay;
        return Task.FromResult(new TableState(books.Node, GrainContext.Address.SiloAddress!, _table.RoundId, _table.SecondsLeft, _table.JoinedCount, bets, players, staked, _table.RoundsDrawn, [.. _table.WinningHistory],
            _table.DrawAt.ToUnixTimeMilliseconds()));
    }

    /// <summary>The round the activation before handed over, made this process's own; false when it cannot be (that process is gone, the round refunded).</summary>
    private async Task<bool> TakeAsync(TableHandOver handed)
    {
        try
        {
            if (books.Store is Data.PostgresStore store && await store.TakeRoundAsync(handed.Round.RoundId, handed.FromOwner).ConfigureAwait(true))
            {
                return true;
            }
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException)
        {
            books.Log.LogError("{Table}: the handed-over round {Round} could not be taken ({Error})", _profile!.Name, handed.Round.RoundId, e.Message);
        }

        books.Log.LogWarning("{Table}: the handed-over round {Round} could not be taken; it is refunded once the node that ran it is gone", _profile!.Name, handed.Round.RoundId);
        return false;
    }

    private NodeLink NewLink(string node)
    {
        var table = _profile!.Name;
        var link = new NodeLink(node, table, books.Log)
        {
            RoundsDrawn = () => _table!.RoundsDrawn,
            Send = books.FanOut == FanOut.Channel ? messages => NodeInboxes.SendAsync(ServiceProvider, node, new TableDelivery(table, messages)) : null,
        };
        _nodes[node] = link;
        return link;
    }

    public Task<Guid> WatchAsync(string node, ITableWatcher watcher)
    {
        if (!_nodes.TryGetValue(node, out var link))
        {
            link = NewLink(node);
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

    public async Task<bool> JoinManyAsync(string node, SeatRequest[] seats)
    {
        if (!_nodes.TryGetValue(node, out var link))
        {
            return false;
        }

        await _table!.JoinManyAsync([.. seats.Select(s => (ITableSubscriber)link.Seat(s.Player, s.AccountId, s.SessionKey))]).ConfigureAwait(true);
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

    public async Task<BetAnswer[]> BetManyAsync(string node, BetRequest[] bets)
    {
        // Every bet is checked and joins its booking lane before the first is awaited, so the
        // batch is booked side by side with the others waiting.
        var answers = bets.Select(b => BetAsync(node, b.Player, b.Slip)).ToArray();
        return await Task.WhenAll(answers).ConfigureAwait(true);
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
            await RoundRecovery.CompleteSettledRoundsAsync(books.Store, books.Log, books.Tables).ConfigureAwait(true);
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

/// <summary>A table grain's own state as it goes to its next activation: the players' nodes and seats, and the running round.</summary>
[GenerateSerializer, Immutable]
internal sealed record TableHandOver([property: Id(0)] Guid Activation, [property: Id(1)] int FromOwner, [property: Id(2)] RunningRound Round, [property: Id(3)] HandedNode[] Nodes);

[GenerateSerializer, Immutable]
internal sealed record HandedNode([property: Id(0)] string Name, [property: Id(1)] ITableWatcher? Watcher, [property: Id(2)] long SeenTicks, [property: Id(3)] HandedSeat[] Seats);

[GenerateSerializer, Immutable]
internal sealed record HandedSeat([property: Id(0)] long Player, [property: Id(1)] long AccountId, [property: Id(2)] string SessionKey);
