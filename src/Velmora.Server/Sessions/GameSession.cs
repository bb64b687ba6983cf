using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Game;
using Velmora.Server.Net;

namespace Velmora.Server.Sessions;

/// <summary>
/// One player's session on a game connection: the account logged in on it and the table it sits
/// at. Each request goes to its row of <see cref="ServerServices.Routes"/>; the handlers check what the
/// row asks (the session key, a login, the table's scene among the account's games) and call the
/// services. The connection beneath knows only bytes; the tables know the session only as an
/// <see cref="ITableSubscriber"/>.
/// </summary>
internal sealed partial class GameSession : IRequestHandler, ILiveSession, ITableSubscriber
{
    private readonly ServerServices _services;
    private readonly GameConnection _connection;
    private readonly Lock _state = new();

    private bool _loggedInOnce;
    private long _accountId;
    private ITimedTable? _table;

    public GameSession(ServerServices services, GameConnection connection)
    {
        _services = services;
        _connection = connection;
        Drumel = services.DrumelFor();
    }

    /// <summary>The session key issued on the connection.</summary>
    public string Key => _connection.Key;

    /// <summary>The peer's address.</summary>
    public IPAddress Remote => _connection.Remote;

    /// <summary>The logged-in account, null before login and after logout.</summary>
    public AccountRecord? Account { get; private set; }

    /// <summary>The timed table the session is at.</summary>
    public ITimedTable? Table => Volatile.Read(ref _table);

    /// <summary>The session's way to the single-player table and its draws there.</summary>
    public IDrumelPlay Drumel { get; }

    public bool Closing => _connection.Closing;

    public string Who => Account is { } account ? account.UserName + " (session " + Key[..8] + ")" : "session " + Key[..8];

    /// <summary>The account last logged in on the connection: what a table it sits at knows it by.</summary>
    long ITableSubscriber.AccountId => Volatile.Read(ref _accountId);

    string ITableSubscriber.SessionKey => Key;

    internal ILogger Log => _services.Log;

    internal ServerServices Services => _services;

    void ITableSubscriber.Deliver(byte[] message) => Send(message);

    public void Send(byte[] message) => _connection.Send(message);

    /// <summary>Runs the connection with this session handling its requests; a connection that never logs in is closed.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        using var loginTimer = _services.Time.CreateTimer(_ => CloseIfNeverLoggedIn(), null, TimeSpan.FromSeconds(_services.Options.LoginTimeoutSeconds), Timeout.InfiniteTimeSpan);
        await _connection.RunAsync(this, stop).ConfigureAwait(false);
    }

    public Task HandleAsync(JsonElement request)
    {
        if (request.ValueKind != JsonValueKind.Object || Text(request, "msg") is not { } msg)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused request from {Who}: no msg", Who);
            }

            return Task.CompletedTask;
        }

        if (_services.Routes.Find(msg) is not { } route)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused request from {Who}: unknown msg \"{Msg}\"", Who, Clip(msg));
            }

            return Task.CompletedTask;
        }

        if (route.Needs != Needs.Nothing && !Check(request, msg, needsLogin: route.Needs == Needs.Login))
        {
            return Task.CompletedTask;
        }

        return HandleOneAtATimeAsync(route, request, msg);
    }

    public void Ended(string why) => EndSession(why);

    /// <summary>Counts a refused request; true when a line about it may be written now.</summary>
    internal bool MayLogRefusal() => _connection.MayLogRefusal();

    internal void Logout()
    {
        // Only a logged-in session's logout is news; each needs a login first.
        if (Account is not null)
        {
            Log.LogInformation("{Who} logged out", Who);
        }

        EndSession("logout");
    }

    internal async Task LoginAsync(JsonElement root)
    {
        if (Text(root, "user_name") is not { } user || Text(root, "password") is not { } password)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused login from {Who}: user_name or password missing", Who);
            }

            return;
        }

        var min = _services.Options.MinClientVersion;
        if (!string.IsNullOrWhiteSpace(min))
        {
            var sent = Text(root, "version");
            if (!Version.TryParse(min, out var minimum) || sent is null || !Version.TryParse(sent, out var version) || version < minimum)
            {
                if (MayLogRefusal())
                {
                    Log.LogInformation("Login of {User} refused: client version \"{Version}\" below {Min}", Clip(user), Clip(sent ?? ""), min);
                }

                Send(Wire.Message("version_wrong"));
                return;
            }
        }

        // A name that is no account is answered as a wrong password, after the same wait and the same
        // work, unless the operator asks for the distinct answer.
        var check = await _services.Accounts.CheckPasswordAsync(user, password, Remote).ConfigureAwait(false);
        var account = check.Account;
        var refusal = account is null && _services.Options.AnswerUserNotExist ? "user_not_exist" : "incorrect_password";
        if (check.Throttled || !check.Passed || account is null)
        {
            _services.Metrics.Login(check.Throttled ? "throttled" : "wrong");
        }

        if (check.Throttled)
        {
            if (MayLogRefusal())
            {
                Log.LogInformation("Login of \"{User}\" from {Address} refused without a check: its failures hold it back", Clip(user), Remote);
            }

            Send(Wire.Message(refusal));
            return;
        }

        if (!check.Passed || account is null)
        {
            if (check.BackOffStarted && _connection.Peer.MayLog())
            {
                Log.LogWarning("Logins of \"{User}\" back off from every address: {Count} failures in a row", Clip(user), AccountService.BackOffLogAt);
            }

            if (check.ThrottlingStarted && _connection.Peer.MayLog())
            {
                Log.LogWarning("Logins of \"{User}\" from {Address} throttled: {Count} failures within {Minutes} minutes",
                    Clip(user), Remote, LoginThrottle.MaxFailures, (int)LoginThrottle.Window.TotalMinutes);
            }

            if (MayLogRefusal())
            {
                if (account is null)
                {
                    Log.LogInformation("Login refused: no user \"{User}\"", Clip(user));
                }
                else
                {
                    Log.LogInformation("Login of {User} refused: incorrect password", account.UserName);
                }
            }

            Send(Wire.Message(refusal));
            return;
        }

        if (Closing || await RefuseExcludedAsync(account).ConfigureAwait(false) || await RefuseLockedAsync(account).ConfigureAwait(false))
        {
            return;
        }

        if (Account is { } current && current.Id != account.Id)
        {
            EndSession("another user logged in on the connection");
        }

        if (!await _services.Accounts.ClaimAsync(this, account).ConfigureAwait(false))
        {
            if (MayLogRefusal())
            {
                Log.LogInformation("Login of {User} refused: already logged in on another connection", account.UserName);
            }

            Send(Wire.Message("user_already_logged_in"));
            return;
        }

        lock (_state)
        {
            if (Closing)
            {
                // Closed while the claim was being written: the close found no account to end.
                _services.Accounts.Release(this, account.Id);
                return;
            }

            Account = account;
            Volatile.Write(ref _accountId, account.Id);
        }

        // The client comes back to its login screen on the same connection; it is off any table now.
        LeaveTable();
        var balance = await _services.Db.BalanceAsync(account.Id).ConfigureAwait(false);
        Volatile.Write(ref _loggedInOnce, true);
        Log.LogInformation("{Who} logged in", Who);
        _services.Metrics.Login("accepted");
        Send(Wire.Message("user_login_accepted", w =>
        {
            w.WriteString("user_name", account.UserName);
            w.WriteString("password", "");
            w.WriteString("ROULETTE_GAMES", account.Games);
            foreach (var name in new[] { "CARD_GAMES", "DRAW_GAMES", "VIP_DRAW_GAMES", "VIP_ROULETTE_GAMES", "JETX_GAMES", "SLOT_GAMES" })
            {
                w.WriteString(name, "");
            }

            w.WriteStartArray("eligibleGame");
            foreach (var game in account.Games.Split('~', StringSplitOptions.RemoveEmptyEntries))
            {
                w.WriteStringValue(game);
            }

            w.WriteEndArray();
            w.WriteNumber("coin_balance", Wire.Coins(balance));
        }));
        await StartSafePlayAsync(account).ConfigureAwait(false);
    }

    internal async Task ChangePasswordAsync(JsonElement root, string msg)
    {
        if (Text(root, "old_password") is not { } oldPassword || Text(root, "new_password") is not { } newPassword)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused {Msg} from {Who}: old_password or new_password missing", msg, Who);
            }

            return;
        }

        var (outcome, account) = await _services.Accounts.ChangePasswordAsync(Account!.UserName, oldPassword, newPassword, Remote).ConfigureAwait(false);
        switch (outcome)
        {
            case PasswordChange.OldPasswordWrong:
                if (MayLogRefusal())
                {
                    Log.LogInformation("Password change of {Who} refused: old password wrong", Who);
                }

                Send(Wire.Message("old_password_wrong", w => w.WriteString("session_key", Key)));
                break;
            case PasswordChange.NewPasswordNotAcceptable:
                if (MayLogRefusal())
                {
                    Log.LogWarning("Refused {Msg} from {Who}: the new password is not printable 7-bit ASCII of 1 to 256 characters", msg, Who);
                }

                break;
            default:
                Account = account;
                Log.LogInformation("{Who} changed the password", Who);
                Send(Wire.Message("password_update_success", w => w.WriteString("session_key", Key)));
                break;
        }
    }

    internal async Task JoinTableAsync(string msg, ITimedTable table, bool reconnect)
    {
        if (!MayPlay(table.Name, msg))
        {
            return;
        }

        if (Table is { } current && current != table)
        {
            LeaveTable();
        }

        Volatile.Write(ref _table, table);
        await table.JoinAsync(this, reconnect).ConfigureAwait(false);
        if (Closing || Account is null)
        {
            // Ended while the join was under way: off the table again.
            LeaveTable();
        }
    }

    internal void LeaveTable() => Interlocked.Exchange(ref _table, null)?.Leave(this);

    internal async Task ReconnectAsync(JsonElement root, string msg)
    {
        var gameType = Text(root, "game_type");
        if (_services.TableOf(gameType) is not { } table)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused {Msg} from {Who}: unknown game_type \"{Type}\"", msg, Who, Clip(gameType ?? ""));
            }

            return;
        }

        if (Text(root, "user_name") is { } user && user != Account!.UserName)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused {Msg} from {Who}: user_name \"{User}\" is not the session's", msg, Who, Clip(user));
            }

            return;
        }

        await JoinTableAsync(msg, table, reconnect: true).ConfigureAwait(false);
    }

    /// <summary>A player back at a timed table after a dropped link asks for the bet booked in the running round.</summary>
    internal async Task RejoinAsync(JsonElement root, string msg)
    {
        var gameType = Text(root, "game_type");
        var table = _services.TableOf(gameType);
        if (table != Table || table is null || await table.RejoinReplyAsync(this).ConfigureAwait(false) is not { } reply)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused {Msg} from {Who}: not at the table of game_type \"{Type}\"", msg, Who, Clip(gameType ?? ""));
            }

            return;
        }

        Send(reply);
    }

    /// <summary>Every refusal of a timed bet is answered, since the client waits for an answer; the log says why.</summary>
    internal async Task TimedBetAsync(JsonElement root, string msg, ITimedTable table)
    {
        string? reason;
        string stage;
        if (Account is null)
        {
            reason = "not logged in";
            stage = "not_logged_in";
        }
        else if (Text(root, "session_key") != Key)
        {
            reason = "session key is not this connection's";
            stage = "session_key";
        }
        else if (!BetParser.TryParse(root, timed: true, out var slip, out reason))
        {
            // reason set by the parser
            stage = "malformed";
        }
        else if (await BooksRefusalAsync(() => RefuseBetAsync(table.GameType, slip.StakeCents)).ConfigureAwait(false) is { } refused)
        {
            stage = "safer_play";
            if (refused.Length == 0)
            {
                // Answered already, with the limit it would pass.
                _services.Metrics.Bet(stage);
                return;
            }

            reason = refused;
        }
        else
        {
            reason = await table.BetAsync(this, slip).ConfigureAwait(false);
            stage = "table";
            if (reason is null)
            {
                _services.Metrics.Bet(null);
                BetTaken();
                if (slip.Total > 0)
                {
                    BetAcceptedLine(table.Name, slip.Total);
                }

                Send(Wire.Message("BET_ACCEPTED"));
                return;
            }
        }

        // The client answers a rejection by sending the player to the login screen; the log says why.
        if (MayLogRefusal())
        {
            Log.LogWarning("Refused {Msg} from {Who}: {Reason}", msg, Who, reason);
        }

        _services.Metrics.Bet(stage);

        Send(Wire.Message("BET_REJECTED"));
    }

    internal async Task DrumelHistoryAsync(string msg)
    {
        if (MayPlay("DrumelNormal", msg))
        {
            foreach (var reply in await Drumel.OpenAsync(Account!, Key).ConfigureAwait(false))
            {
                Send(reply);
            }
        }
    }

    internal async Task DrumelBetAsync(JsonElement root, string msg)
    {
        if (Account is not { } account)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused {Msg} from {Who}: not logged in", msg, Who);
            }

            return;
        }

        var (slip, refusal) = DrumelTable.Read(root, Text(root, "session_key") != Key ? "session key is not this connection's"
            : !account.Games.Split('~').Contains("DrumelNormal") ? "the account may not play DrumelNormal"
            : null);
        if (slip is not null && await RefuseBetAsync(DrumelGameType, slip.StakeCents).ConfigureAwait(false) is not null)
        {
            // Answered already, with the limit it would pass.
            return;
        }

        var spin = await Drumel.SpinAsync(account, Key, slip, refusal).ConfigureAwait(false);
        if (spin.Refusal is not null && MayLogRefusal())
        {
            Log.LogWarning("Refused Drumel bet from {User}: {Reason}; answered with a spin that books nothing", account.UserName, spin.Refusal);
        }

        BetTaken();
        foreach (var reply in spin.Replies)
        {
            Send(reply);
        }
    }

    /// <summary>
    /// Runs a check of the books before a bet: null when the bet may go on, "" when the check
    /// answered the player itself, or why the bet is refused when the books cannot be reached.
    /// </summary>
    private static async Task<string?> BooksRefusalAsync(Func<Task<string?>> check)
    {
        try
        {
            return await check().ConfigureAwait(false) is null ? null : "";
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or IOException)
        {
            return "the books could not be reached (" + e.Message + ")";
        }
    }

    internal static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    internal static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private void CloseIfNeverLoggedIn()
    {
        if (Volatile.Read(ref _loggedInOnce) || Closing)
        {
            return;
        }

        if (_connection.Peer.MayLog())
        {
            Log.LogInformation("Closing {Who}: no login within {Seconds} s", Who, _services.Options.LoginTimeoutSeconds);
        }

        _connection.Close(null);
    }

    /// <summary>Checks the session key and, where needed, the login; logs the refusal.</summary>
    private bool Check(JsonElement root, string msg, bool needsLogin)
    {
        if (Text(root, "session_key") != Key)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused {Msg} from {Who}: session key is not this connection's", msg, Who);
            }

            return false;
        }

        if (needsLogin && Account is null)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused {Msg} from {Who}: not logged in", msg, Who);
            }

            return false;
        }

        return true;
    }

    private bool MayPlay(string scene, string msg)
    {
        if (Account!.Games.Split('~').Contains(scene))
        {
            return true;
        }

        if (MayLogRefusal())
        {
            Log.LogWarning("Refused {Msg} from {Who}: the account may not play {Scene}", msg, Who, scene);
        }

        return false;
    }

    private void EndSession(string why)
    {
        StopSafePlay();
        LeaveTable();
        // A draw committed to for this player is never played for another who logs in here.
        Drumel.Forget();
        lock (_state)
        {
            if (Account is { } account)
            {
                _services.Accounts.Release(this, account.Id);
                Log.LogInformation("Session of {User} ended: {Why}", account.UserName, why);
                Account = null;
            }
        }
    }
}
