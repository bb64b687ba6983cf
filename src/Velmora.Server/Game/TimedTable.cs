using Microsoft.Extensions.Logging;
using Velmora.Server.Data;
using Velmora.Server.Net;

namespace Velmora.Server.Game;

/// <summary>
/// A timed multi-player table (Tamzel, Vessik): fixed rounds on the server's clock, one clock for all
/// players. At 12 seconds left every seated player gets the timer update; at 0 a number is drawn,
/// every booked bet is settled and every seated player gets the result. Bets are taken until
/// 2 seconds before the draw. The rounds run from a timer of the server's <see cref="TimeProvider"/>,
/// so a fake clock advanced by a test drives them without real waiting. The table publishes its
/// messages to its <see cref="ITableSubscriber"/>s and never calls the books while holding its lock:
/// what a step needs is taken under the lock, the books are awaited without it, and the outcome is
/// applied under it again. No thread waits for the books.
/// </summary>
public sealed partial class TimedTable : IDisposable, ITimedTable
{
    private static readonly TimeSpan UpdateAt = TimeSpan.FromSeconds(12);
    private static readonly TimeSpan BetsCloseAt = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan SettleRetry = TimeSpan.FromSeconds(1);

    private readonly TableProfile _profile;
    private readonly IWallet _wallet;
    private readonly IRoundBook _rounds;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly Lock _gate = new();
    private readonly HashSet<ITableSubscriber> _joined = [];
    private readonly List<PendingBet> _bets = [];
    private readonly Dictionary<long, RoundStakes> _stakes = [];
    private readonly HashSet<long> _settling = [];
    private readonly List<int> _history = [];
    private readonly List<string> _uncertain = [];
    // Bookings waiting, in one lane per writer the books take (the lanes hold accounts no other
    // lane holds, so their transactions never wait on each other's rows and an account's bets keep
    // their order); a lane's writer books what waits in it, one transaction after another.
    private readonly List<Booking>[] _waiting;
    private readonly bool[] _writing;
    private int _writers;
    private TaskCompletionSource _drained = Completed();
    private ITimer? _timer;
    private DateTimeOffset _drawAt;
    private bool _updateSent;
    private bool _ticking;
    private long _roundId;
    // The running round's draw, whose hash every player holds before its bets are taken.
    private DrawSeed? _seed;
    // Between a draw and its successor's commitment: the next round's bets wait for the commitment.
    private bool _committing;
    // The next round's row, opened at the timer update.
    private Task<long>? _nextRound;
    private long _sequence;
    private long _roundsDrawn;

    internal TimedTable(TableProfile profile, IWallet wallet, IRoundBook rounds, TimeProvider time, ILogger log)
    {
        _profile = profile;
        _wallet = wallet;
        _rounds = rounds;
        _time = time;
        _log = log;
        _waiting = [.. Enumerable.Range(0, Math.Max(1, wallet.SettlementParts)).Select(_ => new List<Booking>())];
        _writing = new bool[_waiting.Length];
        // The client draws every slot of its strip, so a new table starts with a full history.
        for (var i = 0; i < 13; i++)
        {
            _history.Add(Wheel.Draw());
        }
    }

    /// <summary>The table's scene name, "Tamzel" or "Vessik".</summary>
    public string Name => _profile.Name;

    /// <summary>Length of one round.</summary>
    public TimeSpan RoundLength => TimeSpan.FromSeconds(_profile.RoundSeconds);

    /// <summary>When the current round's number is drawn, on the server's clock.</summary>
    public DateTimeOffset DrawAt
    {
        get
        {
            lock (_gate)
            {
                return _drawAt;
            }
        }
    }

    /// <summary>Whole seconds left in the current round, rounded up (75 right after a Tamzel draw).</summary>
    public int SecondsLeft
    {
        get
        {
            lock (_gate)
            {
                return SecondsLeftLocked();
            }
        }
    }

    /// <summary>The last winning numbers, latest first.</summary>
    public IReadOnlyList<int> WinningHistory
    {
        get
        {
            lock (_gate)
            {
                return [.. _history];
            }
        }
    }

    /// <summary>Rounds drawn, settled and recorded since the server started.</summary>
    public long RoundsDrawn
    {
        get
        {
            lock (_gate)
            {
                return _roundsDrawn;
            }
        }
    }

    /// <summary>Players at the table now.</summary>
    public int JoinedCount
    {
        get
        {
            lock (_gate)
            {
                return _joined.Count;
            }
        }
    }

    internal TableProfile Profile => _profile;

    /// <inheritdoc/>
    public string GameType => _profile.GameType;

    Task ITimedTable.JoinAsync(ITableSubscriber player, bool reconnect) => JoinAsync(player, reconnect);

    void ITimedTable.Leave(ITableSubscriber player) => Leave(player);

    Task<string?> ITimedTable.BetAsync(ITableSubscriber player, BetSlip slip) => BetAsync(player, slip);

    Task<byte[]?> ITimedTable.RejoinReplyAsync(ITableSubscriber player) => RejoinReplyAsync(player);

    /// <summary>True while the table plays its due events (a draw, its results).</summary>
    internal bool Ticking
    {
        get
        {
            lock (_gate)
            {
                return _ticking;
            }
        }
    }

    /// <summary>Stops the table's timer; bets still waiting stay booked and are refunded at the next start.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _timer?.Dispose();
            _timer = null;
        }
    }

    internal async Task StartAsync()
    {
        var roundId = await _rounds.NewRoundAsync(_profile.HistoryGame).ConfigureAwait(false);
        lock (_gate)
        {
            _drawAt = _time.GetUtcNow() + RoundLength;
            _roundId = roundId;
            _seed = DrawSeed.ForRound(roundId);
            _timer = _time.CreateTimer(_ => OnTimer(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            ScheduleLocked();
        }
    }

    /// <summary>Seats a player and sends it the current time (or the reconnect response).</summary>
    internal async Task JoinAsync(ITableSubscriber player, bool reconnect)
    {
        var balance = await _wallet.BalanceAsync(player.AccountId).ConfigureAwait(false);
        lock (_gate)
        {
            _joined.Add(player);
            player.Deliver(Wire.Round(reconnect ? _profile.ReconnectMsg : _profile.CurrentTimeMsg, player.SessionKey, _history[0], 0, balance,
                _history, SecondsLeftLocked(), ""));
            // The round's bets are open from its start, so a joiner holds the commitment before it can bet.
            player.Deliver(FairnessWire.Commitment(_profile.GameType, _roundId, _seed!.Hash));
        }
    }

    internal void Leave(ITableSubscriber player)
    {
        lock (_gate)
        {
            _joined.Remove(player);
        }
    }

    /// <summary>True while a bet of the account is booked, or being booked, in the running round, or being settled in its draw until the results are out.</summary>
    public bool HasBetInPlay(long accountId)
    {
        lock (_gate)
        {
            return _stakes.ContainsKey(accountId) || _settling.Contains(accountId);
        }
    }

    /// <summary>
    /// The bets the player has booked in the running round, as the rejoin reply; null when the
    /// player is not at this table.
    /// </summary>
    internal async Task<byte[]?> RejoinReplyAsync(ITableSubscriber player)
    {
        var balance = await _wallet.BalanceAsync(player.AccountId).ConfigureAwait(false);
        lock (_gate)
        {
            if (!_joined.Contains(player))
            {
                return null;
            }

            return Game.RejoinReply.Build(_profile.GameType, SecondsLeftLocked(), _bets.Where(b => b.AccountId == player.AccountId).Select(b => b.Slip), balance);
        }
    }

    /// <summary>
    /// Books a bet in the current round. Completes with null when accepted, else the reason for
    /// refusing it. The checks run at once; the booking itself joins the ones waiting and they are
    /// written together in one transaction (one commit for many bets), by the writer of the
    /// account's lane; the lanes write side by side where the books take several writers.
    /// </summary>
    internal Task<string?> BetAsync(ITableSubscriber player, BetSlip slip)
    {
        lock (_gate)
        {
            if (!_joined.Contains(player))
            {
                return Task.FromResult<string?>($"not at the {_profile.Name} table");
            }

            if (slip.Total == 0)
            {
                return Task.FromResult<string?>(null);
            }

            if (_committing || _time.GetUtcNow() >= _drawAt - BetsCloseAt)
            {
                return Task.FromResult<string?>("round closed");
            }

            var accountId = player.AccountId;
            if (!_stakes.TryGetValue(accountId, out var stakes))
            {
                stakes = new RoundStakes();
                _stakes[accountId] = stakes;
            }

            if (stakes.Check(slip) is { } overLimit)
            {
                return Task.FromResult<string?>(overLimit);
            }

            // Counted at once, so that a second bet of the player sees this one's amounts.
            stakes.Add(slip);
            var key = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bet {_profile.HandPrefix}{_roundId}/{++_sequence}");
            var booking = new Booking(accountId, _roundId, slip, stakes, key);
            var lane = (int)(accountId % _waiting.Length);
            _waiting[lane].Add(booking);
            if (!_writing[lane])
            {
                _writing[lane] = true;
                if (_writers++ == 0)
                {
                    _drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                }

                _ = Task.Run(() => WriteBookingsAsync(lane));
            }

            return booking.Done.Task;
        }
    }

    private async Task WriteBookingsAsync(int lane)
    {
        while (true)
        {
            List<Booking> batch;
            lock (_gate)
            {
                if (_waiting[lane].Count == 0)
                {
                    _writing[lane] = false;
                    if (--_writers == 0)
                    {
                        _drained.TrySetResult();
                    }

                    return;
                }

                batch = _waiting[lane];
                _waiting[lane] = [];
            }

            long?[] ids;
            var refusal = "balance too low";
            try
            {
                var booking = System.Diagnostics.Stopwatch.GetTimestamp();
                ids = await _wallet.BookBetsAsync([.. batch.Select(b => new BetBooking(b.AccountId, _profile.HistoryGame, b.RoundId, b.Slip.StakeCents, b.Slip.Encode(), b.Key))])
                    .ConfigureAwait(false);
                Meter?.Database("book_bets", System.Diagnostics.Stopwatch.GetElapsedTime(booking));
            }
            catch (Exception e)
            {
                _log.LogError("{Table}: {Count} bets refused, the books could not be reached ({Error})", _profile.Name, batch.Count, e.Message);
                ids = new long?[batch.Count];
                refusal = "the books could not be reached";
                lock (_gate)
                {
                    // Their booking may have been committed without the answer reaching us: they are
                    // given back by their keys once the books answer again.
                    _uncertain.AddRange(batch.Select(b => b.Key));
                }
            }

            lock (_gate)
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    if (ids[i] is { } betId)
                    {
                        _bets.Add(new PendingBet(betId, batch[i].AccountId, batch[i].Slip));
                    }
                    else
                    {
                        batch[i].Stakes.Remove(batch[i].Slip);
                    }
                }
            }

            for (var i = 0; i < batch.Count; i++)
            {
                batch[i].Done.TrySetResult(ids[i] is null ? refusal : null);
            }
        }
    }

    private void OnTimer()
    {
        lock (_gate)
        {
            if (_ticking || _timer is null || _pausing)
            {
                return;
            }

            _ticking = true;
        }

        _ = TickAsync();
    }

    /// <summary>Plays the events that are due, in order: a clock may jump over several at once.</summary>
    private async Task TickAsync()
    {
        try
        {
            while (true)
            {
                ITableSubscriber[] players = [];
                Task? drained = null;
                lock (_gate)
                {
                    var now = _time.GetUtcNow();
                    if (_timer is null)
                    {
                        _ticking = false;
                        return;
                    }

                    if (!_updateSent && now >= _drawAt - UpdateAt)
                    {
                        _updateSent = true;
                        players = [.. _joined];
                    }
                    else if (_updateSent && now >= _drawAt)
                    {
                        drained = _drained.Task;
                    }
                    else
                    {
                        _ticking = false;
                        ScheduleLocked();
                        return;
                    }
                }

                if (drained is null)
                {
                    OpenNextRound();
                    await SendUpdateAsync(players).ConfigureAwait(false);
                }
                else if (!drained.IsCompleted)
                {
                    // Bookings still being written belong to the round about to be drawn: the draw
                    // waits for them (bets close 2 s before it, so normally there are none in play).
                    await drained.ConfigureAwait(false);
                }
                else if (!await DrawAsync().ConfigureAwait(false))
                {
                    lock (_gate)
                    {
                        _ticking = false;
                    }

                    return;
                }
            }
        }
        catch (Exception e)
        {
            _log.LogError(e, "{Table} round failed", _profile.Name);
            lock (_gate)
            {
                _ticking = false;
                ScheduleLocked();
            }
        }
    }

    /// <summary>
    /// Opens the next round's row at the timer update, 12 s before the draw, so that the draw waits
    /// for no write of its own before the settlement. A failure is left to the draw, which opens it then.
    /// </summary>
    private void OpenNextRound()
    {
        var opening = _rounds.NewRoundAsync(_profile.HistoryGame);
        // Observed here, as the table may stop before its draw asks for it.
        _ = opening.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        lock (_gate)
        {
            _nextRound = opening;
        }
    }

    private async Task SendUpdateAsync(ITableSubscriber[] players)
    {
        if (players.Length == 0)
        {
            return;
        }

        var balances = await _wallet.BalancesAsync([.. players.Select(p => p.AccountId)]).ConfigureAwait(false);
        List<int> history;
        lock (_gate)
        {
            history = [.. _history];
        }

        FanOut(players, p => Wire.Round(_profile.UpdateMsg, p.SessionKey, history[0], 0, balances.GetValueOrDefault(p.AccountId), history, 12, ""));
    }

    /// <summary>Draws, settles, publishes and records the round, and opens the next; false when the table stopped meanwhile.</summary>
    private async Task<bool> DrawAsync()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawSeed seed;
        lock (_gate)
        {
            seed = _seed!;
        }

        var winning = seed.Draw();
        var proof = seed.Reveal();
        long roundId;
        List<Settlement> settlements;
        ITableSubscriber[] players;
        string[] uncertain;
        int[] history;
        Task<long>? opened;
        lock (_gate)
        {
            // Bets are closed from 2 s before the draw until the next round opens, so the bets
            // taken here are the round's last.
            roundId = _roundId;
            settlements = [.. _bets.Select(b => new Settlement(b.BetId, b.AccountId, b.Slip.StakeCents, b.Slip.ReturnCents(winning)))];
            _bets.Clear();
            // Their bets stay in play until the results are out, while the books settle them.
            _settling.UnionWith(_stakes.Keys);
            _stakes.Clear();
            players = [.. _joined];
            uncertain = [.. _uncertain];
            history = [winning, .. _history.Take(12)];
            opened = _nextRound;
            _nextRound = null;
        }

        var perPlayer = new Dictionary<long, (long Stake, long Return)>();
        foreach (var s in settlements)
        {
            var sums = perPlayer.GetValueOrDefault(s.AccountId);
            perPlayer[s.AccountId] = (sums.Stake + s.StakeCents, sums.Return + s.ReturnCents);
        }

        // The next round's row was opened at the timer update, so the draw does not wait for it.
        long? next = null;
        if (opened is not null)
        {
            try
            {
                next = await opened.ConfigureAwait(false);
            }
            catch (Exception e) when (e is not ObjectDisposedException)
            {
                _log.LogWarning("{Table}: the next round could not be opened before the draw ({Error}); it is opened now", _profile.Name, e.Message);
            }
        }

        // The next round is opened first: once this one is settled its players may bet again.
        next ??= await UntilTheBooksAnswerAsync(() => _rounds.NewRoundAsync(_profile.HistoryGame), roundId, winning).ConfigureAwait(false);
        if (next is null)
        {
            return false;
        }

        // The money is committed, and the balances read in the same transaction, before anyone is
        // told a balance; the round's record follows the results. While the books cannot be
        // reached the settlement is tried again with the same number and keys, so it pays once.
        // Where the books take several writers the draw is settled in parts over groups of
        // accounts no other part holds, side by side, and each part's players get their results as
        // soon as its own commit returns; the round is marked settled once every part is in.
        var parts = Math.Max(1, _wallet.SettlementParts);
        var groups = Enumerable.Range(0, parts).Select(_ => (Players: new List<ITableSubscriber>(), Accounts: new HashSet<long>(), Wins: new List<Payout>())).ToArray();
        foreach (var player in players)
        {
            var group = groups[player.AccountId % parts];
            group.Players.Add(player);
            group.Accounts.Add(player.AccountId);
        }

        foreach (var (account, sums) in perPlayer)
        {
            if (sums.Return > 0)
            {
                groups[account % parts].Wins.Add(new Payout(account, sums.Return, "hand " + HandId(roundId, account), "win " + HandId(roundId, account)));
            }
        }

        var settling = System.Diagnostics.Stopwatch.GetTimestamp();
        // A part with no player and no win has nothing to write (an idle table's rounds).
        var paidParts = await Task.WhenAll(groups.Select((group, part) => parts > 1 && group.Players.Count == 0 && group.Wins.Count == 0
            ? Task.FromResult<bool?>(true)
            : SettleAndPublishAsync(roundId, winning, proof, history, perPlayer, group.Players, group.Accounts, group.Wins, parts == 1 ? null : part))).ConfigureAwait(false);
        if (paidParts.Any(p => p is null))
        {
            return false;
        }

        if (parts > 1 && await UntilTheBooksAnswerAsync(async () => await _wallet.SettleDrawAsync(roundId, winning, [], [], proof).ConfigureAwait(false) is not null, roundId, winning)
            .ConfigureAwait(false) is null)
        {
            return false;
        }

        Meter?.Database("settle_draw", System.Diagnostics.Stopwatch.GetElapsedTime(settling));
        if (paidParts.Any(p => p == false))
        {
            // Settled already with another number: nothing was paid, so no hand is written.
            perPlayer.Clear();
        }

        var settledMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        bool running;
        lock (_gate)
        {
            _history.Clear();
            _history.AddRange(history);
            _roundId = next.Value;
            _seed = DrawSeed.ForRound(next.Value);
            _committing = true;
            _sequence = 0;
            _drawAt += RoundLength;
            _updateSent = false;
            running = _timer is not null;
        }

        try
        {
            var proofMessage = FairnessWire.Proof(_profile.GameType, roundId, proof, winning);
            FanOut(players, _ => proofMessage);
            byte[] commitment;
            lock (_gate)
            {
                commitment = FairnessWire.Commitment(_profile.GameType, _roundId, _seed!.Hash);
            }

            // The next round's bets are taken once everyone at the table holds its commitment.
            FanOut(players, _ => commitment);
        }
        finally
        {
            // Whatever a send did, the table takes bets again: a joiner gets the commitment with the time.
            lock (_gate)
            {
                _committing = false;
                _settling.Clear();
            }
        }

        var sentMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        await _rounds.RecordRoundAsync(_profile.HistoryGame, winning, settlements, [.. perPlayer.Select(p => new HandTotal(p.Key, HandId(roundId, p.Key), p.Value.Stake, p.Value.Return))], roundId)
            .ConfigureAwait(false);
        var recordedMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Meter?.Database("record_round", TimeSpan.FromMilliseconds(recordedMs - sentMs));
        Meter?.Round(_profile.Name, settlements.Sum(s => s.StakeCents), settlements.Sum(s => s.ReturnCents), TimeSpan.FromMilliseconds(recordedMs));
        lock (_gate)
        {
            _roundsDrawn++;
        }

        _log.LogInformation("{Table} round {Round}: drew {Number}, {Bets} bets settled and balances read in {SettledMs:F1} ms, results written to {Players} connections by {SentMs:F1} ms, round recorded by {RecordedMs:F1} ms",
            _profile.Name, roundId, winning, settlements.Count, settledMs, players.Length, sentMs, recordedMs);
        if (uncertain.Length > 0)
        {
            var given = await _wallet.CancelBetsAsync(uncertain).ConfigureAwait(false);
            lock (_gate)
            {
                _uncertain.RemoveRange(0, uncertain.Length);
            }

            if (given > 0)
            {
                _log.LogWarning("{Table}: {Count} bets refused while the books could not be reached had been booked; their stakes were given back", _profile.Name, given);
            }
        }

        return running;
    }

    /// <summary>
    /// Settles one part of a draw (the whole draw when <paramref name="part"/> is null) and sends its
    /// players their results once its money is committed. True when it paid, false when the round
    /// was settled already with another number (nothing paid, the balances read as they are), null
    /// when the table stopped while the books could not be reached.
    /// </summary>
    private async Task<bool?> SettleAndPublishAsync(long roundId, int winning, DrawProof proof, int[] history, Dictionary<long, (long Stake, long Return)> perPlayer,
        List<ITableSubscriber> players, HashSet<long> accounts, List<Payout> wins, int? part)
    {
        var settled = await UntilTheBooksAnswerAsync(async () =>
        {
            var balances = part is { } p
                ? await _wallet.SettlePartAsync(roundId, winning, p, wins, accounts, proof).ConfigureAwait(false)
                : await _wallet.SettleDrawAsync(roundId, winning, wins, accounts, proof).ConfigureAwait(false);
            if (balances is not null)
            {
                return (Balances: balances, Paid: true);
            }

            _log.LogError("{Table} round {Round} was settled already; nothing is paid again", _profile.Name, roundId);
            return (Balances: await _wallet.BalancesAsync(accounts).ConfigureAwait(false), Paid: false);
        }, roundId, winning).ConfigureAwait(false);
        if (settled is not { } outcome)
        {
            return null;
        }

        var (balances, paid) = outcome;
        FanOut([.. players], p => Wire.Round(_profile.ResultMsg, p.SessionKey, winning, paid ? perPlayer.GetValueOrDefault(p.AccountId).Return : 0,
            balances.GetValueOrDefault(p.AccountId), history, 0, HandId(roundId, p.AccountId)));
        return paid;
    }

    /// <summary>
    /// Runs a step of the draw until the books answer, once a second after the first failure (which
    /// is logged); the default when the table stopped meanwhile.
    /// </summary>
    private async Task<T?> UntilTheBooksAnswerAsync<T>(Func<Task<T>> step, long roundId, int winning)
        where T : struct
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await step().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not ObjectDisposedException)
            {
                if (attempt == 1)
                {
                    _log.LogError("{Table} round {Round} drew {Number} but could not be settled ({Error}); trying again until the books answer", _profile.Name, roundId, winning, e.Message);
                }

                await Task.Delay(SettleRetry).ConfigureAwait(false);
                lock (_gate)
                {
                    if (_timer is null)
                    {
                        return null;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Builds and publishes one message per player, spread over the processors: each delivery may
    /// write to the socket on the calling thread, so thousands of results go out side by side
    /// instead of one after another.
    /// </summary>
    private static void FanOut(ITableSubscriber[] players, Func<ITableSubscriber, byte[]> message)
    {
        const int Chunk = 128;
        if (players.Length <= Chunk)
        {
            foreach (var player in players)
            {
                player.Deliver(message(player));
            }

            return;
        }

        Parallel.For(0, (players.Length + Chunk - 1) / Chunk, c =>
        {
            var end = Math.Min(players.Length, (c + 1) * Chunk);
            for (var i = c * Chunk; i < end; i++)
            {
                players[i].Deliver(message(players[i]));
            }
        });
    }

    private void ScheduleLocked()
    {
        var next = !_updateSent ? _drawAt - UpdateAt : _drawAt;
        var due = next - _time.GetUtcNow();
        _timer?.Change(due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan);
    }

    private int SecondsLeftLocked() => (int)Math.Ceiling((_drawAt - _time.GetUtcNow()).TotalSeconds);

    private string HandId(long roundId, long accountId) => _profile.HandId(roundId, accountId);

    private static TaskCompletionSource Completed()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }

    private sealed record Booking(long AccountId, long RoundId, BetSlip Slip, RoundStakes Stakes, string Key)
    {
        public TaskCompletionSource<string?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
