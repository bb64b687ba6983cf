using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Orleans;
using Velmora.Server.Game;

namespace Velmora.Server.Cluster;

/// <summary>
/// A timed table as the sessions of a node see it, while the table itself runs as a grain on
/// whichever node holds it: seating, bets and rejoins go to the grain; what the grain publishes
/// arrives through the node's <see cref="NodeGateway"/> and is written to the players' own
/// connections here. When the table moves to another node (its node went away), the node's players
/// are seated at it again. The back office and the metrics see the table as its grain last told
/// this node (every <see cref="NodeGateway.WatchEvery"/>): where it runs and its round.
/// </summary>
internal sealed class ClusterTable(TableProfile profile, ITableGrain grain, NodeGateway gateway, ILogger log) : ITimedTable, ITableView
{
    private readonly ConcurrentDictionary<ITableSubscriber, long> _seated = new();
    private readonly ConcurrentDictionary<long, ITableSubscriber> _byNumber = new();
    private readonly ConcurrentDictionary<long, long> _betsInRound = new();
    // Players whose seating did not go through (the table could not be reached): tried again at every watch.
    private readonly ConcurrentDictionary<long, byte> _unseated = new();
    private int _seatingFailed;
    private long _lastNumber;
    private long _roundsDrawn;
    private TableState? _state;
    private readonly BetSender _bets = new(profile.Name, bets => grain.BetManyAsync(gateway.Name, bets), log);

    public string Name => profile.Name;

    public string GameType => profile.GameType;

    public ITableGrain Grain => grain;

    public async Task JoinAsync(ITableSubscriber player, bool reconnect)
    {
        var number = _seated.GetOrAdd(player, _ => Interlocked.Increment(ref _lastNumber));
        _byNumber[number] = player;
        await SeatAsync(number, player, reconnect).ConfigureAwait(false);
    }

    public void Leave(ITableSubscriber player)
    {
        if (_seated.TryRemove(player, out var number))
        {
            _byNumber.TryRemove(number, out _);
            _ = LeaveAsync(number);
        }
    }

    public async Task<string?> BetAsync(ITableSubscriber player, BetSlip slip)
    {
        if (!_seated.TryGetValue(player, out var number))
        {
            return $"not at the {profile.Name} table";
        }

        try
        {
            var answer = await _bets.BetAsync(number, slip.Encode()).ConfigureAwait(false);
            if (answer.Refusal is null)
            {
                _betsInRound[player.AccountId] = answer.RoundsDrawn;
            }

            return answer.Refusal;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The sender logged it, once for the batch.
            return "the table could not be reached";
        }
    }

    public string? Node => Volatile.Read(ref _state)?.Node;

    public bool RunsHere => Node == gateway.Name;

    public DateTimeOffset DrawAt => Volatile.Read(ref _state) is { } state ? DateTimeOffset.FromUnixTimeMilliseconds(state.DrawAtMs) : DateTimeOffset.MinValue;

    public int SecondsLeft => Math.Max(0, (int)Math.Ceiling((DrawAt - DateTimeOffset.UtcNow).TotalSeconds));

    public int JoinedCount => Volatile.Read(ref _state)?.Players ?? 0;

    public (int Bets, int Players, long StakedCents) InPlay => Volatile.Read(ref _state) is { } state ? (state.Bets, state.Bettors, state.StakedCents) : (0, 0, 0);

    public long RoundsDrawn => Volatile.Read(ref _state)?.RoundsDrawn ?? 0;

    public IReadOnlyList<int> WinningHistory => Volatile.Read(ref _state)?.History ?? [];

    public bool Seats(long accountId) => _seated.Keys.Any(p => p.AccountId == accountId);

    /// <summary>The table as its grain told it last.</summary>
    internal void Observed(TableState state) => Volatile.Write(ref _state, state);

    public bool HasBetInPlay(long accountId) =>
        _betsInRound.TryGetValue(accountId, out var drawn) && drawn == Volatile.Read(ref _roundsDrawn);

    public async Task<byte[]?> RejoinReplyAsync(ITableSubscriber player)
    {
        if (!_seated.TryGetValue(player, out var number))
        {
            return null;
        }

        try
        {
            return await grain.RejoinReplyAsync(gateway.Name, number).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("{Table}: a rejoin was not answered, the table could not be reached ({Error})", profile.Name, e.Message);
            return null;
        }
    }

    /// <summary>
    /// Writes the grain's messages to the players they are for, spread over the processors as the
    /// table's own fan-out on <c>serve</c> is: a delivery may write to the socket on the calling thread.
    /// </summary>
    internal void Deliver(TableMessages messages)
    {
        const int Chunk = 128;
        Volatile.Write(ref _roundsDrawn, messages.RoundsDrawn);
        var count = messages.Players.Length;
        if (count <= Chunk)
        {
            DeliverRange(messages, 0, count);
            return;
        }

        Parallel.For(0, (count + Chunk - 1) / Chunk, c => DeliverRange(messages, c * Chunk, Math.Min(count, (c + 1) * Chunk)));
    }

    private void DeliverRange(TableMessages messages, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            if (_byNumber.TryGetValue(messages.Players[i], out var player))
            {
                player.Deliver(messages.Messages[i]);
            }
        }
    }

    /// <summary>The table moved to another node: every player of this node is seated at it again.</summary>
    internal async Task SeatEveryoneAgainAsync()
    {
        // The round the bets were in went with the table's node: they are refunded, none is in play.
        _betsInRound.Clear();
        foreach (var number in _seated.Values)
        {
            _unseated[number] = 0;
        }

        await SeatUnseatedAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Seats the players whose seating has not gone through, in batches of <see cref="SeatBatch"/>;
    /// those the table cannot take now stay for the next watch.
    /// </summary>
    internal async Task SeatUnseatedAsync()
    {
        const int SeatBatch = 2000;
        if (_unseated.IsEmpty)
        {
            return;
        }

        foreach (var chunk in _unseated.Keys.Order().Chunk(SeatBatch))
        {
            var seats = new List<SeatRequest>(chunk.Length);
            foreach (var number in chunk)
            {
                if (_byNumber.TryGetValue(number, out var player))
                {
                    seats.Add(new SeatRequest(number, player.AccountId, player.SessionKey));
                }
                else
                {
                    _unseated.TryRemove(number, out _);
                }
            }

            try
            {
                if (!await grain.JoinManyAsync(gateway.Name, [.. seats]).ConfigureAwait(false))
                {
                    // The table does not know this node yet: the next watch introduces it and tries again.
                    return;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (Interlocked.Exchange(ref _seatingFailed, 1) == 0)
                {
                    log.LogWarning("{Table}: {Count} players could not be seated, the table could not be reached ({Error}); tried again at every watch", profile.Name, _unseated.Count, e.Message);
                }

                return;
            }

            Volatile.Write(ref _seatingFailed, 0);
            foreach (var seat in seats)
            {
                _unseated.TryRemove(seat.Player, out _);
                if (!_byNumber.ContainsKey(seat.Player))
                {
                    // Left while being seated: the table lets the seat go too.
                    _ = LeaveAsync(seat.Player);
                }
            }
        }
    }

    private async Task SeatAsync(long number, ITableSubscriber player, bool reconnect)
    {
        try
        {
            if (!await grain.JoinAsync(gateway.Name, number, player.AccountId, player.SessionKey, reconnect).ConfigureAwait(false))
            {
                await gateway.WatchAsync(this).ConfigureAwait(false);
                await grain.JoinAsync(gateway.Name, number, player.AccountId, player.SessionKey, reconnect).ConfigureAwait(false);
            }

            _unseated.TryRemove(number, out _);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _unseated[number] = 0;
            log.LogWarning("{Table}: a player could not be seated, the table could not be reached ({Error}); seated again when it answers", profile.Name, e.Message);
        }
    }

    private async Task LeaveAsync(long number)
    {
        try
        {
            await grain.LeaveAsync(gateway.Name, number).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogDebug("{Table}: a leave was not delivered ({Error})", profile.Name, e.Message);
        }
    }
}
