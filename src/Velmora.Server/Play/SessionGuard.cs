using Microsoft.Extensions.Logging;
using Velmora.Server.Net;
using Velmora.Server.Sessions;

namespace Velmora.Server.Play;

/// <summary>
/// Watches one logged-in session on the server's clock: logs it out after the profile's idle time
/// without a bet, sends "session_limit_reached" at the player's session limit, and carries out a
/// logout that must wait for the round in play (session limit, self-exclusion). It ticks once a second,
/// and only while one of these can happen, so a session under the open profile with no limits costs nothing.
/// </summary>
internal sealed class SessionGuard : IDisposable
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(1);

    private readonly ServerServices _casino;
    private readonly GameSession _session;
    private readonly long _accountId;
    private readonly long _loginMs;
    private readonly Lock _gate = new();
    private long _lastBetMs;
    private bool _limitSent;
    private (string Reason, DateTimeOffset? Until)? _logout;
    private ITimer? _timer;
    private bool _disposed;
    private long? _limitMs;
    private IReadOnlyList<Data.LimitRow> _rows = [];

    public SessionGuard(ServerServices casino, GameSession session, long accountId)
    {
        _casino = casino;
        _session = session;
        _accountId = accountId;
        _loginMs = _lastBetMs = NowMs;
    }

    private long NowMs => _casino.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The player's limit rows as read at login or at the last change; bets are checked against them.</summary>
    public IReadOnlyList<Data.LimitRow> Rows
    {
        get
        {
            lock (_gate)
            {
                return _rows;
            }
        }
    }

    /// <summary>A bet was taken: the idle time starts again.</summary>
    public void Bet() => Volatile.Write(ref _lastBetMs, NowMs);

    /// <summary>
    /// Reads the player's session limit (at login and after every change of limits) and starts ticking
    /// if there is something to watch. A raise of the limit waiting its 24 h is read at the next change or login.
    /// </summary>
    public async Task RefreshAsync()
    {
        var rows = await _casino.Limits.RowsAsync(_accountId).ConfigureAwait(false);
        var minutes = _casino.Limits.View(rows).InForce[LimitsService.SessionMinutes];
        lock (_gate)
        {
            _limitMs = minutes > 0 ? minutes * 60_000 : null;
            _rows = rows;
        }

        Refresh();
    }

    private void Refresh()
    {
        lock (_gate)
        {
            if (_disposed || _timer is not null || !Watching())
            {
                return;
            }

            _timer = _casino.Time.CreateTimer(_ => Tick(), null, Period, Period);
        }
    }

    /// <summary>Logs the player out once no bet of theirs waits for a draw; <paramref name="reason"/> goes to the client.</summary>
    public void LogOutAfterRound(string reason, DateTimeOffset? until = null)
    {
        lock (_gate)
        {
            _logout ??= (reason, until);
        }

        Tick();
        Refresh();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
        }
    }

    private bool Watching() =>
        _logout is not null || _casino.Rules.IdleLogoutMinutes > 0 || !_limitSent && _limitMs is not null;

    private void Tick()
    {
        (string Reason, DateTimeOffset? Until)? logout;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            var now = NowMs;
            var idle = _casino.Rules.IdleLogoutMinutes;
            if (_logout is null && idle > 0 && now - Volatile.Read(ref _lastBetMs) >= idle * 60_000L)
            {
                _logout = ("idle", null);
            }

            if (!_limitSent && _limitMs is { } limit && now - _loginMs >= limit)
            {
                _limitSent = true;
                _session.Send(Wire.Message("session_limit_reached"));
                _casino.Log.LogInformation("{Who} reached the session limit", _session.Who);
                _logout ??= ("session_limit", null);
            }

            logout = _logout;
            if (logout is null || _session.BetInPlay)
            {
                return;
            }

            _disposed = true;
            _timer?.Dispose();
            _timer = null;
        }

        // Outside the lock: the logout waits for the request being handled, which may itself ask for a logout.
        // It counts as in flight on the connection from here, so the link is not seen idle before it lands.
        _ = _session.LogOutByServerAsync(logout.Value.Reason, logout.Value.Until);
    }
}
