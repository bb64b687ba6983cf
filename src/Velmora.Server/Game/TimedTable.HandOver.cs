using Microsoft.Extensions.Logging;
using Velmora.Server.Data;

namespace Velmora.Server.Game;

/// <summary>
/// A table that moves while it runs: the running round (its number, its draw's secret and time, the
/// bets booked in it) is taken out of one table and goes on in another, so that a round is neither
/// lost nor refunded when the process that runs it stops on purpose.
/// </summary>
public sealed partial class TimedTable
{
    private bool _pausing;

    /// <summary>
    /// Stops the table between two events for it to go on elsewhere: no new event starts, the one under
    /// way (a draw, its settlement and results, or a timer update) and the bookings being written
    /// finish, and then the running round is taken out and the timer stopped. Null when the event
    /// under way did not finish before <paramref name="cancellation"/> (the books not answering): the
    /// table is stopped all the same and its round is left to be refunded.
    /// </summary>
    internal async Task<RunningRound?> PauseForHandOverAsync(CancellationToken cancellation)
    {
        Task drained;
        lock (_gate)
        {
            _pausing = true;
        }

        try
        {
            while (true)
            {
                lock (_gate)
                {
                    if (!_ticking)
                    {
                        drained = _drained.Task;
                        break;
                    }
                }

                await Task.Delay(10, cancellation).ConfigureAwait(false);
            }

            await drained.WaitAsync(cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Dispose();
            return null;
        }

        lock (_gate)
        {
            _timer?.Dispose();
            _timer = null;
            return new RunningRound(_roundId, Convert.FromHexString(_seed!.Reveal().ServerSeed), _drawAt.ToUnixTimeMilliseconds(), _updateSent, _sequence, _roundsDrawn,
                [.. _history], [.. _bets.Select(b => new HandedBet(b.BetId, b.AccountId, b.Slip.Encode()))], [.. _uncertain]);
        }
    }

    /// <summary>
    /// Gives back every bet booked in a round taken out by <see cref="PauseForHandOverAsync"/> that
    /// will not go on anywhere (the table stops for good here); returns how many were given back.
    /// </summary>
    internal Task<int> RefundAsync(RunningRound round)
    {
        var keys = Enumerable.Range(1, (int)round.Sequence)
            .Select(i => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bet {_profile.HandPrefix}{round.RoundId}/{i}"))
            .Concat(round.Uncertain).ToList();
        return keys.Count == 0 ? Task.FromResult(0) : _wallet.CancelBetsAsync(keys);
    }

    /// <summary>
    /// Seats many players at once, as a node's players are seated again after the table moved: their
    /// balances read in one query, each told the table's time and the round's commitment.
    /// </summary>
    internal async Task JoinManyAsync(IReadOnlyList<ITableSubscriber> players)
    {
        var balances = await _wallet.BalancesAsync([.. players.Select(p => p.AccountId).Distinct()]).ConfigureAwait(false);
        lock (_gate)
        {
            var commitment = Net.FairnessWire.Commitment(_profile.GameType, _roundId, _seed!.Hash);
            foreach (var player in players)
            {
                _joined.Add(player);
                player.Deliver(Net.Wire.Round(_profile.CurrentTimeMsg, player.SessionKey, _history[0], 0, balances.GetValueOrDefault(player.AccountId), _history, SecondsLeftLocked(), ""));
                player.Deliver(commitment);
            }
        }
    }

    /// <summary>The running round's number.</summary>
    internal long RoundId
    {
        get
        {
            lock (_gate)
            {
                return _roundId;
            }
        }
    }

    /// <summary>Seats a player handed over with the table, who holds the round's time and commitment already.</summary>
    internal void Seat(ITableSubscriber player)
    {
        lock (_gate)
        {
            _joined.Add(player);
        }
    }

    /// <summary>A table that goes on with a round taken out of another by <see cref="PauseForHandOverAsync"/>.</summary>
    internal static TimedTable Resume(TableProfile profile, IWallet wallet, IRoundBook rounds, TimeProvider time, ILogger log, RunningRound round)
    {
        var table = new TimedTable(profile, wallet, rounds, time, log);
        lock (table._gate)
        {
            table._history.Clear();
            table._history.AddRange(round.History);
            table._roundId = round.RoundId;
            table._seed = DrawSeed.Restore(round.RoundId, round.Seed);
            table._drawAt = DateTimeOffset.FromUnixTimeMilliseconds(round.DrawAtMs);
            table._updateSent = round.UpdateSent;
            table._sequence = round.Sequence;
            table._roundsDrawn = round.RoundsDrawn;
            table._uncertain.AddRange(round.Uncertain);
            foreach (var bet in round.Bets)
            {
                var slip = BetSlip.Decode(bet.Slip) ?? throw new InvalidDataException($"bet {bet.BetId} of the handed-over round cannot be read");
                table._bets.Add(new PendingBet(bet.BetId, bet.AccountId, slip));
                if (!table._stakes.TryGetValue(bet.AccountId, out var stakes))
                {
                    stakes = new RoundStakes();
                    table._stakes[bet.AccountId] = stakes;
                }

                stakes.Add(slip);
            }

            table._timer = time.CreateTimer(_ => table.OnTimer(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            table.ScheduleLocked();
        }

        return table;
    }
}

/// <summary>A bet of a handed-over round: its row in the books, its account and its encoded slip.</summary>
[Orleans.GenerateSerializer, Orleans.Immutable]
internal sealed record HandedBet([property: Orleans.Id(0)] long BetId, [property: Orleans.Id(1)] long AccountId, [property: Orleans.Id(2)] string Slip);

/// <summary>
/// A table's running round as it goes from one process to the next: the round, its draw's secret
/// (never written anywhere; it travels between the two processes only), when it is drawn, where the
/// round's events are, the rounds drawn so far, the last numbers, the bets booked and the keys of
/// bets whose booking was not confirmed.
/// </summary>
[Orleans.GenerateSerializer, Orleans.Immutable]
internal sealed record RunningRound(
    [property: Orleans.Id(0)] long RoundId,
    [property: Orleans.Id(1)] byte[] Seed,
    [property: Orleans.Id(2)] long DrawAtMs,
    [property: Orleans.Id(3)] bool UpdateSent,
    [property: Orleans.Id(4)] long Sequence,
    [property: Orleans.Id(5)] long RoundsDrawn,
    [property: Orleans.Id(6)] int[] History,
    [property: Orleans.Id(7)] HandedBet[] Bets,
    [property: Orleans.Id(8)] string[] Uncertain);
