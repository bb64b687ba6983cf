using Microsoft.Extensions.Logging;
using Velmora.Server.Data;
using Velmora.Server.Net;

namespace Velmora.Server.Game;

/// <summary>
/// A timed multi-player table (Tamzel, Vessik): fixed rounds on the server's clock, one clock for all
/// players. At 12 seconds left every joined session gets the timer update; at 0 a number is drawn,
/// every booked bet is settled and every joined session gets the result. Bets are taken until
/// 2 seconds before the draw. The rounds run from a timer of the server's <see cref="TimeProvider"/>,
/// so a fake clock advanced by a test drives them without real waiting.
/// </summary>
public sealed class TimedTable : IDisposable
{
    private static readonly TimeSpan UpdateAt = TimeSpan.FromSeconds(12);
    private static readonly TimeSpan BetsCloseAt = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan CollectAt = TimeSpan.FromSeconds(1);

    // From this many players a draw's messages are worth a collection before it (see Tick).
    private const int CollectFromPlayers = 1000;

    private readonly TableProfile _profile;
    private readonly Casino _casino;
    private readonly Lock _gate = new();
    private readonly HashSet<GameSession> _joined = [];
    private readonly List<PendingBet> _bets = [];
    private readonly Dictionary<long, RoundStakes> _stakes = [];
    private readonly ManualResetEventSlim _drained = new(true);
    private List<Booking> _waiting = [];
    private bool _writing;
    private readonly List<int> _history = [];
    private ITimer? _timer;
    private DateTimeOffset _drawAt;
    private bool _updateSent;
    private bool _collected;
    private long _roundId;
    private DrawSeed? _seed;
    private long _roundsDrawn;

    internal TimedTable(TableProfile profile, Casino casino)
    {
        _profile = profile;
        _casino = casino;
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

    /// <summary>Rounds drawn since the server started.</summary>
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

    /// <summary>Sessions at the table now.</summary>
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

    /// <summary>Stops the table's timer; bets still waiting stay booked and are refunded at the next start.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _timer?.Dispose();
            _timer = null;
        }
    }

    internal void Start()
    {
        lock (_gate)
        {
            _drawAt = _casino.Time.GetUtcNow() + RoundLength;
            OpenRoundLocked();
            _timer = _casino.Time.CreateTimer(_ => Tick(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            ScheduleLocked();
        }
    }

    /// <summary>Puts a session at the table and sends it the current time (or the reconnect response).</summary>
    internal void Join(GameSession session, bool reconnect)
    {
        var balance = _casino.Db.Balance(session.Account!.Id);
        lock (_gate)
        {
            _joined.Add(session);
            session.Table = this;
            session.Send(Wire.Round(reconnect ? _profile.ReconnectMsg : _profile.CurrentTimeMsg, session.Key, _history[0], 0, balance,
                _history, SecondsLeftLocked(), ""));
            // The round's bets are open from its start, so a joiner holds the commitment before it can bet.
            session.Send(CommitmentLocked());
        }
    }

    internal void Leave(GameSession session)
    {
        lock (_gate)
        {
            _joined.Remove(session);
            if (session.Table == this)
            {
                session.Table = null;
            }
        }
    }

    /// <summary>
    /// The bets the session's player has booked in the running round, as the rejoin reply; null when
    /// the session is not at this table.
    /// </summary>
    internal byte[]? RejoinReply(GameSession session)
    {
        var accountId = session.Account!.Id;
        var balance = _casino.Db.Balance(accountId);
        lock (_gate)
        {
            if (session.Table != this)
            {
                return null;
            }

            return Game.RejoinReply.Build(_profile.GameType, SecondsLeftLocked(), _bets.Where(b => b.AccountId == accountId).Select(b => b.Slip), balance);
        }
    }

    /// <summary>
    /// Books a bet in the current round. Completes with null when accepted, else the reason for
    /// refusing it. The checks run at once; the booking itself joins the ones waiting and they are
    /// written together in one transaction (one commit for many bets), by one writer at a time.
    /// </summary>
    internal Task<string?> BetAsync(GameSession session, BetSlip slip)
    {
        lock (_gate)
        {
            if (session.Table != this)
            {
                return Task.FromResult<string?>($"not at the {_profile.Name} table");
            }

            if (slip.Total == 0)
            {
                return Task.FromResult<string?>(null);
            }

            if (_casino.Time.GetUtcNow() >= _drawAt - BetsCloseAt)
            {
                return Task.FromResult<string?>("round closed");
            }

            var accountId = session.Account!.Id;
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
            var booking = new Booking(accountId, _roundId, slip, stakes);
            _waiting.Add(booking);
            _drained.Reset();
            if (!_writing)
            {
                _writing = true;
                _ = Task.Run(WriteBookingsAsync);
            }

            return booking.Done.Task;
        }
    }

    private Task WriteBookingsAsync()
    {
        while (true)
        {
            List<Booking> batch;
            lock (_gate)
            {
                if (_waiting.Count == 0)
                {
                    _writing = false;
                    _drained.Set();
                    return Task.CompletedTask;
                }

                batch = _waiting;
                _waiting = [];
            }

            long?[] ids;
            try
            {
                ids = _casino.Db.BookBets(batch.Select(b => (b.AccountId, _profile.HistoryGame, b.RoundId, b.Slip.StakeCents, b.Slip.Encode())).ToList());
            }
            catch (Exception e)
            {
                _casino.Log.LogError(e, "{Table} bets could not be booked", _profile.Name);
                ids = new long?[batch.Count];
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
                batch[i].Done.TrySetResult(ids[i] is null ? "balance too low" : null);
            }
        }
    }

    private void Tick()
    {
        try
        {
            var collect = false;
            for (var attempt = 0; ; attempt++)
            {
                // Bookings still being written belong to the round about to be drawn: the draw waits
                // for them (bets close 2 s before it, so normally there are none in play).
                _drained.Wait(TimeSpan.FromSeconds(10));
                if (!TickLocked(ref collect) || attempt == 100)
                {
                    break;
                }
            }

            if (collect)
            {
                GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            }
        }
        catch (Exception e)
        {
            _casino.Log.LogError(e, "{Table} round failed", _profile.Name);
        }
    }

    /// <summary>Plays the events that are due; true when the draw is due but a booking came in meanwhile, so the tick must wait again.</summary>
    private bool TickLocked(ref bool collect)
    {
        lock (_gate)
        {
            if (_timer is null)
            {
                return false;
            }

            // A clock may jump over several events at once; each is played in order.
            var now = _casino.Time.GetUtcNow();
            var again = false;
            while (true)
            {
                if (!_updateSent && now >= _drawAt - UpdateAt)
                {
                    SendUpdateLocked();
                    _updateSent = true;
                }
                else if (_updateSent && !_collected && now >= _drawAt - CollectAt)
                {
                    // Betting is closed and the draw is a second away: a collection now, while
                    // nothing waits, gives the draw's thousands of messages a fresh allocation
                    // budget instead of a pause in the middle of their fan-out. Not when the
                    // draw is due already, nor for a small table, whose draw allocates little.
                    _collected = true;
                    collect = now < _drawAt && _joined.Count >= CollectFromPlayers;
                }
                else if (_collected && now >= _drawAt)
                {
                    if (_waiting.Count > 0 || _writing)
                    {
                        again = true;
                        break;
                    }

                    DrawLocked();
                    _drawAt += RoundLength;
                    _updateSent = false;
                    _collected = false;
                }
                else
                {
                    break;
                }
            }

            ScheduleLocked();
            return again;
        }
    }

    private void SendUpdateLocked()
    {
        var sessions = _joined.ToArray();
        var balances = _casino.Db.Balances(sessions.Select(s => s.Account!.Id));
        FanOut(sessions, session => Wire.Round(_profile.UpdateMsg, session.Key, _history[0], 0, balances[session.Account!.Id], _history, 12, ""));
    }

    private void DrawLocked()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var seed = _seed!;
        var winning = seed.Draw();
        var proof = seed.Reveal();
        var roundId = _roundId;
        var settlements = _bets.Select(b => new Settlement(b.BetId, b.AccountId, b.Slip.StakeCents, b.Slip.ReturnCents(winning))).ToList();
        _bets.Clear();
        _stakes.Clear();
        var perPlayer = new Dictionary<long, (long Stake, long Return)>();
        foreach (var s in settlements)
        {
            var sums = perPlayer.GetValueOrDefault(s.AccountId);
            perPlayer[s.AccountId] = (sums.Stake + s.StakeCents, sums.Return + s.ReturnCents);
        }

        // The money is committed, and the balances read in the same transaction, before anyone is
        // told a balance; the round's record follows the results.
        var sessions = _joined.ToArray();
        var players = sessions.Select(s => s.Account!.Id).ToArray();
        var wins = perPlayer.Where(p => p.Value.Return > 0).Select(p => (p.Key, p.Value.Return, "hand " + HandId(roundId, p.Key))).ToList();
        var balances = _casino.Db.SettleDraw(roundId, winning, wins, players, proof);
        if (balances is null)
        {
            _casino.Log.LogError("{Table} round {Round} was settled already; nothing is paid again", _profile.Name, roundId);
            perPlayer.Clear();
            balances = _casino.Db.Balances(players);
        }

        var settledMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _roundsDrawn++;
        _history.Insert(0, winning);
        if (_history.Count > 13)
        {
            _history.RemoveRange(13, _history.Count - 13);
        }

        var history = _history.ToArray();
        FanOut(sessions, session =>
        {
            var id = session.Account!.Id;
            return Wire.Round(_profile.ResultMsg, session.Key, winning, perPlayer.GetValueOrDefault(id).Return, balances[id], history, 0, HandId(roundId, id));
        });
        var proofMessage = FairnessWire.Proof(_profile.GameType, roundId, proof, winning);
        FanOut(sessions, _ => proofMessage);

        var sentMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _casino.Db.RecordRound(_profile.HistoryGame, winning, settlements, perPlayer.Select(p => (p.Key, HandId(roundId, p.Key), p.Value.Stake, p.Value.Return)).ToList(), roundId);
        var recordedMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _casino.Log.LogInformation("{Table} round {Round}: drew {Number}, {Bets} bets settled and balances read in {SettledMs:F1} ms, results written to {Players} connections by {SentMs:F1} ms, round recorded by {RecordedMs:F1} ms",
            _profile.Name, roundId, winning, settlements.Count, settledMs, sessions.Length, sentMs, recordedMs);

        // The next round's bets are taken from now on: everyone at the table holds its commitment first.
        OpenRoundLocked();
        var commitment = CommitmentLocked();
        FanOut(sessions, _ => commitment);
    }

    private void OpenRoundLocked()
    {
        _roundId = _casino.Db.NewRound(_profile.HistoryGame);
        _seed = DrawSeed.ForRound(_roundId);
    }

    private byte[] CommitmentLocked() => FairnessWire.Commitment(_profile.GameType, _roundId, _seed!.Hash);

    /// <summary>
    /// Builds and sends one message per session, spread over the processors: each send writes to
    /// the socket on the calling thread when the connection is idle, so thousands of results go out
    /// side by side instead of one after another.
    /// </summary>
    private static void FanOut(GameSession[] sessions, Func<GameSession, byte[]> message)
    {
        const int Chunk = 128;
        if (sessions.Length <= Chunk)
        {
            foreach (var session in sessions)
            {
                session.Send(message(session));
            }

            return;
        }

        Parallel.For(0, (sessions.Length + Chunk - 1) / Chunk, c =>
        {
            var end = Math.Min(sessions.Length, (c + 1) * Chunk);
            for (var i = c * Chunk; i < end; i++)
            {
                sessions[i].Send(message(sessions[i]));
            }
        });
    }

    private void ScheduleLocked()
    {
        var next = !_updateSent ? _drawAt - UpdateAt : !_collected ? _drawAt - CollectAt : _drawAt;
        var due = next - _casino.Time.GetUtcNow();
        _timer?.Change(due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan);
    }

    private int SecondsLeftLocked() => (int)Math.Ceiling((_drawAt - _casino.Time.GetUtcNow()).TotalSeconds);

    private string HandId(long roundId, long accountId) => _profile.HandId(roundId, accountId);

    private sealed record Booking(long AccountId, long RoundId, BetSlip Slip, RoundStakes Stakes)
    {
        public TaskCompletionSource<string?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
