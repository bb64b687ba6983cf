using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Server.Data;
using Velmora.Server.Net;
using Velmora.Server.Play;

namespace Velmora.Server.Sessions;

/// <summary>The session's part in safer play: the profile after login, limits, self-exclusion and the logouts the server decides.</summary>
internal sealed partial class GameSession
{
    public const string DrumelGameType = "DRUMEL_roulette_normal";

    // Held while a request is handled, so a logout the server decides never lands in the middle of one.
    private readonly SemaphoreSlim _handling = new(1, 1);
    private SessionGuard? _guard;

    /// <summary>Handles one request while holding <see cref="_handling"/>.</summary>
    private async Task HandleOneAtATimeAsync(GameRoute route, JsonElement request, string msg)
    {
        await _handling.WaitAsync().ConfigureAwait(false);
        try
        {
            await route.Handle(this, request, msg).ConfigureAwait(false);
        }
        finally
        {
            _handling.Release();
        }
    }

    /// <summary>True while a bet of the logged-in player waits for its table's draw.</summary>
    public bool BetInPlay => Account is { } account && Table?.HasBetInPlay(account.Id) == true;

    /// <summary>
    /// Ends the session from the server's side once the request being handled is done: tells the
    /// client with "logged_out" and why, then frees the account.
    /// </summary>
    public async Task LogOutAsync(string reason, DateTimeOffset? until)
    {
        await _handling.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Account is null || Closing)
            {
                return;
            }

            Send(Wire.Message("logged_out", w =>
            {
                w.WriteString("reason", reason);
                if (until is { } end)
                {
                    w.WriteString("until", LimitsService.Iso(end));
                }
            }));
            Log.LogInformation("{Who} logged out by the server: {Reason}", Who, reason);
            EndSession(reason);
        }
        finally
        {
            _handling.Release();
        }
    }

    /// <summary>A logout the server decided (its timer, or the end of the round in play): in flight on the connection until it is done.</summary>
    public Task LogOutByServerAsync(string reason, DateTimeOffset? until) => _connection.InFlight(() => LogOutAsync(reason, until));

    /// <summary>After an accepted login: the profile, and the guard of idle time and session limit.</summary>
    private async Task StartSafePlayAsync(AccountRecord account)
    {
        Send(_services.Rules.PlayRules());
        _guard?.Dispose();
        _guard = new SessionGuard(_services, this, account.Id);
        await _guard.RefreshAsync().ConfigureAwait(false);
    }

    private void StopSafePlay()
    {
        _guard?.Dispose();
        _guard = null;
    }

    /// <summary>True (and answered with "user_excluded") when the account is excluded now.</summary>
    private async Task<bool> RefuseExcludedAsync(AccountRecord account)
    {
        if (await _services.Limits.ExcludedUntilAsync(account.Id).ConfigureAwait(false) is not { } until)
        {
            return false;
        }

        Log.LogInformation("Login of {User} refused: excluded until {Until}", account.UserName, LimitsService.Iso(until));
        Send(Wire.Message("user_excluded", w => w.WriteString("until", LimitsService.Iso(until))));
        return true;
    }

    /// <summary>Null when a bet of <paramref name="stakeCents"/> may be taken; else the "bet_refused" reason, logged.</summary>
    private async Task<string?> RefuseBetAsync(string gameType, long stakeCents)
    {
        var accountId = Account!.Id;
        var reason = stakeCents > 0 ? await _services.Limits.RefuseStakeAsync(accountId, stakeCents, _guard?.Rows).ConfigureAwait(false) : null;
        if (reason is null && gameType == DrumelGameType && _services.Rules.MinCycleMs > 0 && !_services.Cycles.TryStart(accountId, _services.Rules.MinCycleMs))
        {
            reason = "too_soon";
        }

        if (reason is not null)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused {Game} bet of {Coins} from {Who}: {Reason}", gameType, Wire.Coins(stakeCents), Who, reason);
            }

            Send(Wire.Message("bet_refused", w =>
            {
                w.WriteString("game_type", gameType);
                w.WriteString("reason", reason);
            }));
        }

        return reason;
    }

    private void BetTaken() => _guard?.Bet();

    /// <summary>An exclusion written since (by the operator's command line, or this session's own): out after the round in play.</summary>
    internal void Excluded(DateTimeOffset until) => _guard?.LogOutAfterRound("excluded", until);

    internal async Task SetLimitsAsync(JsonElement root, string msg)
    {
        var accountId = Account!.Id;
        var played = await _services.Db.HasBetAsync(accountId).ConfigureAwait(false);
        if (LimitsService.Parse(root, out var reason) is not { } changes)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused {Msg} from {Who}: {Reason}", msg, Who, reason);
            }

            Send(LimitsService.Message(await _services.Limits.ReadAsync(accountId).ConfigureAwait(false), played, reason));
            return;
        }

        var view = changes.Count == 0 ? await _services.Limits.ReadAsync(accountId).ConfigureAwait(false) : await _services.Limits.SetAsync(accountId, changes).ConfigureAwait(false);
        if (changes.Count > 0)
        {
            Log.LogInformation("{Who} set limits {Limits}", Who, string.Join(", ", changes.Select(c => c.Key + "=" + LimitsService.Shown(c.Key, c.Value))));
            if (_guard is { } guard)
            {
                await guard.RefreshAsync().ConfigureAwait(false);
            }
        }

        Send(LimitsService.Message(view, played));
    }

    internal async Task SelfExcludeAsync(JsonElement root, string msg)
    {
        if (!root.TryGetProperty("days", out var value) || value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var days)
            || Array.IndexOf(LimitsService.ExclusionDays, days) < 0)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused {Msg} from {Who}: days is not one of {Days}", msg, Who, string.Join(", ", LimitsService.ExclusionDays));
            }

            return;
        }

        var until = await _services.Limits.ExcludeAsync(Account!.Id, _services.Time.GetUtcNow().AddDays(days), "player").ConfigureAwait(false);
        Log.LogInformation("{Who} excluded themselves for {Days} days, until {Until}", Who, days, LimitsService.Iso(until));
        _guard?.LogOutAfterRound("self_excluded", until);
    }
}
