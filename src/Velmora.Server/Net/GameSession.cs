using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Game;

namespace Velmora.Server.Net;

/// <summary>
/// One connection of the game server. The read loop only frames bytes into requests; a second loop
/// handles the requests in order, so that slow work (password hashing) never stalls reading.
/// </summary>
internal sealed class GameSession
{
    /// <summary>Largest request; a longer one closes the connection.</summary>
    public const int MaxRequestBytes = 64 * 1024;

    private readonly Casino _casino;
    private readonly Socket _socket;
    private readonly Outbox _outbox;
    private bool _loggedInOnce;
    private readonly Channel<(FrameKind Kind, byte[] Bytes)> _requests = Channel.CreateUnbounded<(FrameKind, byte[])>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

    public GameSession(Casino casino, Socket socket)
    {
        _casino = casino;
        _socket = socket;
        _outbox = new Outbox(socket, TimeSpan.FromMilliseconds(casino.Options.MessageGapMs));
        Key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    }

    /// <summary>The session key issued on this connection: 128 random bits as hex.</summary>
    public string Key { get; }

    /// <summary>The logged-in account, null before login and after logout.</summary>
    public AccountRecord? Account { get; private set; }

    /// <summary>The timed table the session is at; written under that table's lock.</summary>
    public TimedTable? Table { get; set; }

    public void Send(byte[] message) => _outbox.Send(message);

    public async Task RunAsync(CancellationToken stop)
    {
        Send(Wire.Message("user_session_key", w => w.WriteString("session_key", Key)));
        var worker = Task.Run(ProcessAsync, CancellationToken.None);
        using var loginTimer = _casino.Time.CreateTimer(_ => CloseIfNeverLoggedIn(), null, TimeSpan.FromSeconds(_casino.Options.LoginTimeoutSeconds), Timeout.InfiniteTimeSpan);
        var framer = new JsonObjectFramer(MaxRequestBytes);
        var buffer = new byte[8192];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var read = await _socket.ReceiveAsync(buffer, SocketFlags.None, stop).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                if (!framer.Feed(buffer.AsSpan(0, read), (kind, bytes) => _requests.Writer.TryWrite((kind, bytes))))
                {
                    _casino.Log.LogWarning("Closing {Who}: request over {Limit} bytes", Who, MaxRequestBytes);
                    break;
                }
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer closed or the server is stopping.
        }

        _requests.Writer.TryComplete();
        await worker.ConfigureAwait(false);
        EndSession("connection closed");
        await _outbox.CompleteAsync().WaitAsync(TimeSpan.FromSeconds(2), CancellationToken.None).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        _socket.Dispose();
    }

    private void CloseIfNeverLoggedIn()
    {
        if (Volatile.Read(ref _loggedInOnce))
        {
            return;
        }

        _casino.Log.LogInformation("Closing {Who}: no login within {Seconds} s", Who, _casino.Options.LoginTimeoutSeconds);
        _socket.Dispose();
    }

    private string Who => Account is null ? "session " + Key[..8] : Account.UserName + " (session " + Key[..8] + ")";

    private async Task ProcessAsync()
    {
        await foreach (var (kind, bytes) in _requests.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (kind == FrameKind.Garbage)
            {
                _casino.Log.LogWarning("Refused request from {Who}: not a JSON object ({Length} bytes)", Who, bytes.Length);
                continue;
            }

            try
            {
                using var doc = JsonDocument.Parse(bytes);
                await HandleAsync(doc.RootElement).ConfigureAwait(false);
            }
            catch (JsonException)
            {
                _casino.Log.LogWarning("Refused request from {Who}: malformed JSON ({Length} bytes)", Who, bytes.Length);
            }
            catch (Exception e)
            {
                _casino.Log.LogError(e, "Request from {Who} failed", Who);
            }
        }
    }

    private async Task HandleAsync(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || Text(root, "msg") is not { } msg)
        {
            _casino.Log.LogWarning("Refused request from {Who}: no msg", Who);
            return;
        }

        switch (msg)
        {
            case "login":
                await LoginAsync(root).ConfigureAwait(false);
                break;
            case "logout_me":
                if (Check(root, msg, needsLogin: false))
                {
                    _casino.Log.LogInformation("{Who} logged out", Who);
                    EndSession("logout");
                }

                break;
            case "change_my_password":
                await ChangePasswordAsync(root).ConfigureAwait(false);
                break;
            case "add_me_in_tamzel_roulette_timer":
                JoinTable(root, msg, _casino.Tamzel, reconnect: false);
                break;
            case "add_me_in_vessik_roulette_timer":
                JoinTable(root, msg, _casino.Vessik, reconnect: false);
                break;
            case "leave_me_from_tamzel_roulette_timer" or "leave_me_from_vessik_roulette_timer":
                // The single-player table sends the Tamzel leave too; either takes the session off its table.
                if (Check(root, msg, needsLogin: false))
                {
                    Table?.Leave(this);
                }

                break;
            case "Reconnect_to_game":
                Reconnect(root);
                break;
            case "tamzel_roulette_timer_bet" or "tamzel_roulette_timer_bet_confirm":
                TimedBet(root, msg, _casino.Tamzel);
                break;
            case "vessik_roulette_timer_bet" or "vessik_roulette_timer_bet_confirm":
                TimedBet(root, msg, _casino.Vessik);
                break;
            case "drumel_roulette_normal_history":
                if (Check(root, msg, needsLogin: true) && MayPlay("DrumelNormal", msg))
                {
                    Send(_casino.Drumel.History(this));
                }

                break;
            case "drumel_roulette_normal_bet":
                DrumelBet(root);
                break;
            default:
                _casino.Log.LogWarning("Refused request from {Who}: unknown msg \"{Msg}\"", Who, Clip(msg));
                break;
        }
    }

    private async Task LoginAsync(JsonElement root)
    {
        if (!Check(root, "login", needsLogin: false))
        {
            return;
        }

        if (Text(root, "user_name") is not { } user || Text(root, "password") is not { } password)
        {
            _casino.Log.LogWarning("Refused login from {Who}: user_name or password missing", Who);
            return;
        }

        var min = _casino.Options.MinClientVersion;
        if (!string.IsNullOrWhiteSpace(min))
        {
            var sent = Text(root, "version");
            if (!Version.TryParse(min, out var minimum) || sent is null || !Version.TryParse(sent, out var version) || version < minimum)
            {
                _casino.Log.LogInformation("Login of {User} refused: client version \"{Version}\" below {Min}", Clip(user), Clip(sent ?? ""), min);
                Send(Wire.Message("version_wrong"));
                return;
            }
        }

        var account = _casino.Db.FindAccount(user);
        if (account is null)
        {
            await Task.Run(() => PasswordHasher.Waste(password, _casino.Options.PasswordIterations)).ConfigureAwait(false);
            _casino.Log.LogInformation("Login refused: no user \"{User}\"", Clip(user));
            Send(Wire.Message("user_not_exist"));
            return;
        }

        var ok = await Task.Run(() => PasswordHasher.Verify(password, account.Salt, account.Hash, account.Iterations)).ConfigureAwait(false);
        if (!ok)
        {
            _casino.Log.LogInformation("Login of {User} refused: incorrect password", account.UserName);
            Send(Wire.Message("incorrect_password"));
            return;
        }

        if (Account is { } current && current.Id != account.Id)
        {
            EndSession("another user logged in on the connection");
        }

        if (!_casino.TryClaim(this, account.Id))
        {
            _casino.Log.LogInformation("Login of {User} refused: already logged in on another connection", account.UserName);
            Send(Wire.Message("user_already_logged_in"));
            return;
        }

        // The client comes back to its login screen on the same connection; it is off any table now.
        Table?.Leave(this);
        Account = account;
        Volatile.Write(ref _loggedInOnce, true);
        _casino.Log.LogInformation("{Who} logged in", Who);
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
            w.WriteNumber("coin_balance", Wire.Coins(_casino.Db.Balance(account.Id)));
        }));
    }

    private async Task ChangePasswordAsync(JsonElement root)
    {
        const string msg = "change_my_password";
        if (!Check(root, msg, needsLogin: true))
        {
            return;
        }

        if (Text(root, "old_password") is not { } oldPassword || Text(root, "new_password") is not { } newPassword)
        {
            _casino.Log.LogWarning("Refused {Msg} from {Who}: old_password or new_password missing", msg, Who);
            return;
        }

        var account = _casino.Db.FindAccount(Account!.UserName)!;
        var iterations = _casino.Options.PasswordIterations;
        var ok = await Task.Run(() => PasswordHasher.Verify(oldPassword, account.Salt, account.Hash, account.Iterations)).ConfigureAwait(false);
        if (!ok)
        {
            _casino.Log.LogInformation("Password change of {Who} refused: old password wrong", Who);
            Send(Wire.Message("old_password_wrong", w => w.WriteString("session_key", Key)));
            return;
        }

        if (!PasswordHasher.IsAcceptable(newPassword))
        {
            _casino.Log.LogWarning("Refused {Msg} from {Who}: the new password is not printable 7-bit ASCII of 1 to 256 characters", msg, Who);
            return;
        }

        var (salt, hash) = await Task.Run(() => PasswordHasher.Hash(newPassword, iterations)).ConfigureAwait(false);
        _casino.Db.UpdatePassword(account.Id, salt, hash, iterations);
        Account = account with { Salt = salt, Hash = hash, Iterations = iterations };
        _casino.Log.LogInformation("{Who} changed the password", Who);
        Send(Wire.Message("password_update_success", w => w.WriteString("session_key", Key)));
    }

    private void JoinTable(JsonElement root, string msg, TimedTable table, bool reconnect)
    {
        if (!Check(root, msg, needsLogin: true) || !MayPlay(table.Name, msg))
        {
            return;
        }

        if (Table is { } current && current != table)
        {
            current.Leave(this);
        }

        table.Join(this, reconnect);
    }

    private void Reconnect(JsonElement root)
    {
        const string msg = "Reconnect_to_game";
        if (!Check(root, msg, needsLogin: true))
        {
            return;
        }

        var gameType = Text(root, "game_type");
        var table = gameType == _casino.Tamzel.Profile.GameType ? _casino.Tamzel
            : gameType == _casino.Vessik.Profile.GameType ? _casino.Vessik
            : null;
        if (table is null)
        {
            _casino.Log.LogWarning("Refused {Msg} from {Who}: unknown game_type \"{Type}\"", msg, Who, Clip(gameType ?? ""));
            return;
        }

        if (Text(root, "user_name") is { } user && user != Account!.UserName)
        {
            _casino.Log.LogWarning("Refused {Msg} from {Who}: user_name \"{User}\" is not the session's", msg, Who, Clip(user));
            return;
        }

        JoinTable(root, msg, table, reconnect: true);
    }

    private void TimedBet(JsonElement root, string msg, TimedTable table)
    {
        string? reason;
        if (Account is null)
        {
            reason = "not logged in";
        }
        else if (Text(root, "session_key") != Key)
        {
            reason = "session key is not this connection's";
        }
        else if (!BetParser.TryParse(root, timed: true, out var slip, out reason))
        {
            // reason set by the parser
        }
        else
        {
            reason = table.TryBet(this, slip);
            if (reason is null)
            {
                if (slip.Total > 0)
                {
                    _casino.Log.LogInformation("{Table} bet of {Total} from {Who} accepted", table.Name, slip.Total, Who);
                }

                Send(Wire.Message("BET_ACCEPTED"));
                return;
            }
        }

        // The client answers a rejection by sending the player to the login screen; the log says why.
        _casino.Log.LogWarning("Refused {Msg} from {Who}: {Reason}", msg, Who, reason);
        Send(Wire.Message("BET_REJECTED"));
    }

    private void DrumelBet(JsonElement root)
    {
        const string msg = "drumel_roulette_normal_bet";
        if (Account is null)
        {
            _casino.Log.LogWarning("Refused {Msg} from {Who}: not logged in", msg, Who);
            return;
        }

        string? refusal = Text(root, "session_key") != Key ? "session key is not this connection's"
            : !Account.Games.Split('~').Contains("DrumelNormal") ? "the account may not play DrumelNormal"
            : null;
        Send(_casino.Drumel.Spin(this, root, refusal));
    }

    /// <summary>Checks the session key and, where needed, the login; logs the refusal.</summary>
    private bool Check(JsonElement root, string msg, bool needsLogin)
    {
        if (Text(root, "session_key") != Key)
        {
            _casino.Log.LogWarning("Refused {Msg} from {Who}: session key is not this connection's", msg, Who);
            return false;
        }

        if (needsLogin && Account is null)
        {
            _casino.Log.LogWarning("Refused {Msg} from {Who}: not logged in", msg, Who);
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

        _casino.Log.LogWarning("Refused {Msg} from {Who}: the account may not play {Scene}", msg, Who, scene);
        return false;
    }

    private void EndSession(string why)
    {
        Table?.Leave(this);
        if (Account is { } account)
        {
            _casino.Release(this, account.Id);
            _casino.Log.LogInformation("Session of {User} ended: {Why}", account.UserName, why);
            Account = null;
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
