using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Unicode;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Game;

namespace Velmora.Server.Net;

/// <summary>
/// One connection of the game server. The read loop frames bytes into requests and hands them to a
/// second loop, which handles them in order. The hand-over holds a few requests only: while they
/// wait, nothing more is read, so a peer that sends faster than it is served is held back by TCP
/// itself. Replies queue in the connection's <see cref="Outbox"/>, bounded in bytes; past the bound
/// the connection is closed. A closed connection's waiting requests are dropped and its session is
/// freed at once. Every line the peer can cause passes its <see cref="PeerLog"/>: one line, then a
/// count, per interval; a peer refused <see cref="PeerLog.MaxRefusalsInARow"/> times in a row is closed.
/// </summary>
internal sealed class GameSession : ITableSubscriber
{
    /// <summary>Largest request; a longer one closes the connection.</summary>
    public const int MaxRequestBytes = 16 * 1024;

    /// <summary>Most bytes of replies waiting for a peer that does not read; past it the connection closes.</summary>
    public const int MaxQueuedReplyBytes = 1024 * 1024;

    /// <summary>Requests read ahead of the one being handled.</summary>
    private const int ReadAhead = 8;

    private readonly Casino _casino;
    private readonly Socket _socket;
    private readonly Stream _stream;
    private readonly Outbox _outbox;
    private readonly CancellationTokenSource _closing = new();
    private readonly PeerLog _peer;
    private readonly Lock _state = new();
    private readonly Channel<(FrameKind Kind, byte[] Bytes)> _requests = Channel.CreateBounded<(FrameKind, byte[])>(
        new BoundedChannelOptions(ReadAhead) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });

    private bool _loggedInOnce;
    private int _closed;
    private long _accountId;
    private TimedTable? _table;

    /// <param name="casino">What the sessions share.</param>
    /// <param name="socket">The connection.</param>
    /// <param name="stream">The connection's stream: the socket's own, or TLS over it.</param>
    /// <param name="peer">The gate of the lines the peer can cause.</param>
    public GameSession(Casino casino, Socket socket, Stream stream, PeerLog peer)
    {
        _peer = peer;
        _casino = casino;
        _socket = socket;
        _stream = stream;
        _outbox = new Outbox(stream, TimeSpan.FromMilliseconds(casino.Options.MessageGapMs), MaxQueuedReplyBytes, OnOutboxGaveUp);
        Key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Remote = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
    }

    /// <summary>The session key issued on this connection: 128 random bits as hex.</summary>
    public string Key { get; }

    /// <summary>The peer's address.</summary>
    public IPAddress Remote { get; }

    /// <summary>The logged-in account, null before login and after logout.</summary>
    public AccountRecord? Account { get; private set; }

    /// <summary>The timed table the session is at.</summary>
    public TimedTable? Table => Volatile.Read(ref _table);

    /// <summary>The session's place at the single-player table and its draws there.</summary>
    public DrumelSeat Drumel { get; } = new();

    /// <summary>The account last logged in on the connection: what a table it sits at knows it by.</summary>
    long ITableSubscriber.AccountId => Volatile.Read(ref _accountId);

    string ITableSubscriber.SessionKey => Key;

    void ITableSubscriber.Deliver(byte[] message) => Send(message);

    /// <summary>True once the connection is closing: nothing more is handled or sent.</summary>
    public bool Closing => Volatile.Read(ref _closed) != 0;

    public void Send(byte[] message) => _outbox.Send(message);

    public async Task RunAsync(CancellationToken stop)
    {
        using var stopping = stop.Register(() => _closing.Cancel());
        Send(Wire.Message("user_session_key", w => w.WriteString("session_key", Key)));
        var worker = Task.Run(ProcessAsync, CancellationToken.None);
        using var loginTimer = _casino.Time.CreateTimer(_ => CloseIfNeverLoggedIn(), null, TimeSpan.FromSeconds(_casino.Options.LoginTimeoutSeconds), Timeout.InfiniteTimeSpan);
        var framer = new JsonObjectFramer(MaxRequestBytes);
        var frames = new List<(FrameKind, byte[])>();
        var buffer = new byte[4096];
        var peerClosed = false;
        try
        {
            while (true)
            {
                var read = await _stream.ReadAsync(buffer, _closing.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    peerClosed = true;
                    break;
                }

                var fits = framer.Feed(buffer.AsSpan(0, read), (kind, bytes) => frames.Add((kind, bytes)));
                foreach (var frame in frames)
                {
                    if (frame.Item1 != FrameKind.Oversize && !_requests.Writer.TryWrite(frame))
                    {
                        await HandOverAsync(frame).ConfigureAwait(false);
                    }
                }

                frames.Clear();
                if (!fits)
                {
                    Close("request over " + MaxRequestBytes + " bytes");
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or ChannelClosedException)
        {
            // The peer went away, the connection was closed here, or the server is stopping.
        }

        if (peerClosed && !Closing)
        {
            // The peer closed its side: what was already asked is still answered and sent.
            _requests.Writer.TryComplete();
            await worker.ConfigureAwait(false);
            EndSession("connection closed");
            await _outbox.CompleteAsync().WaitAsync(TimeSpan.FromSeconds(2), CancellationToken.None).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
        else
        {
            Close(null);
            await worker.ConfigureAwait(false);
        }

        EndSession("connection closed");
        _socket.Dispose();
    }

    /// <summary>
    /// Waits while the handler is behind, reading nothing more: back-pressure on the peer. Meanwhile
    /// the socket is looked at every 100 ms, so that a peer that aborts (as one that never reads
    /// does, its unread replies turning its close into a reset) ends the session at once instead of
    /// after the requests it left behind.
    /// </summary>
    private async Task HandOverAsync((FrameKind, byte[]) frame)
    {
        var space = _requests.Writer.WaitToWriteAsync(_closing.Token).AsTask();
        while (true)
        {
            if (await Task.WhenAny(space, Task.Delay(100, _closing.Token)).ConfigureAwait(false) == space)
            {
                if (!await space.ConfigureAwait(false))
                {
                    throw new ChannelClosedException();
                }

                if (_requests.Writer.TryWrite(frame))
                {
                    return;
                }

                space = _requests.Writer.WaitToWriteAsync(_closing.Token).AsTask();
                continue;
            }

            if ((SocketError)(int)_socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)! != SocketError.Success)
            {
                throw new SocketException((int)SocketError.ConnectionReset);
            }
        }
    }

    /// <summary>
    /// Closes the connection now: queued requests and replies are dropped and the session is freed
    /// at once. <paramref name="why"/> is logged; null closes quietly (the peer went away, the server stops).
    /// </summary>
    public void Close(string? why)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        if (why is not null && _peer.MayLog())
        {
            _casino.Log.LogWarning("Closing {Who}: {Why}", Who, why);
        }

        _outbox.Drop();
        _requests.Writer.TryComplete();
        while (_requests.Reader.TryRead(out _))
        {
        }

        EndSession("connection closed");
        try
        {
            _closing.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        _socket.Dispose();
    }

    /// <summary>Counts a refused request; true when a line about it may be written now (see <see cref="PeerLog"/>).</summary>
    internal bool MayLogRefusal() => _peer.Refused();

    internal string Who => Account is { } account ? account.UserName + " (session " + Key[..8] + ")" : "session " + Key[..8];

    // Called on the sender's thread, which may be a table's fan-out holding the table's lock while
    // other threads send for it: closing takes that lock (the session leaves its table), so it runs
    // on a thread of its own instead of waiting for the fan-out that waits for it.
    private void OnOutboxGaveUp(bool overflow) =>
        ThreadPool.UnsafeQueueUserWorkItem(
            session => session.Close(overflow ? "over " + MaxQueuedReplyBytes + " bytes of replies wait for a peer that does not read" : null),
            this,
            preferLocal: false);

    private void CloseIfNeverLoggedIn()
    {
        if (Volatile.Read(ref _loggedInOnce) || Closing)
        {
            return;
        }

        if (_peer.MayLog())
        {
            _casino.Log.LogInformation("Closing {Who}: no login within {Seconds} s", Who, _casino.Options.LoginTimeoutSeconds);
        }

        Close(null);
    }

    private async Task ProcessAsync()
    {
        await foreach (var (kind, bytes) in _requests.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (Closing)
            {
                return;
            }

            if (_peer.TooManyRefusals)
            {
                Close(PeerLog.MaxRefusalsInARow + " requests refused in a row");
                return;
            }

            _peer.NextRequest();
            if (kind == FrameKind.Garbage)
            {
                if (MayLogRefusal())
                {
                    _casino.Log.LogWarning("Refused request from {Who}: not a JSON object ({Length} bytes)", Who, bytes.Length);
                }

                continue;
            }

            if (!Utf8.IsValid(bytes))
            {
                if (MayLogRefusal())
                {
                    _casino.Log.LogWarning("Refused request from {Who}: not valid UTF-8 ({Length} bytes)", Who, bytes.Length);
                }

                continue;
            }

            try
            {
                using var doc = JsonDocument.Parse(bytes);
                await HandleAsync(doc.RootElement).ConfigureAwait(false);
            }
            catch (JsonException)
            {
                if (MayLogRefusal())
                {
                    _casino.Log.LogWarning("Refused request from {Who}: malformed JSON ({Length} bytes)", Who, bytes.Length);
                }
            }
            catch (Exception e)
            {
                if (MayLogRefusal())
                {
                    _casino.Log.LogError(e, "Request from {Who} failed", Who);
                }
            }
        }
    }

    private async Task HandleAsync(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || Text(root, "msg") is not { } msg)
        {
            if (MayLogRefusal())
            {
                _casino.Log.LogWarning("Refused request from {Who}: no msg", Who);
            }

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
                    // Only a logged-in session's logout is news; each needs a login first.
                    if (Account is not null)
                    {
                        _casino.Log.LogInformation("{Who} logged out", Who);
                    }

                    EndSession("logout");
                }

                break;
            case "change_my_password":
                await ChangePasswordAsync(root).ConfigureAwait(false);
                break;
            case "add_me_in_tamzel_roulette_timer":
                await JoinTableAsync(root, msg, _casino.Tamzel, reconnect: false).ConfigureAwait(false);
                break;
            case "add_me_in_vessik_roulette_timer":
                await JoinTableAsync(root, msg, _casino.Vessik, reconnect: false).ConfigureAwait(false);
                break;
            case "leave_me_from_tamzel_roulette_timer" or "leave_me_from_vessik_roulette_timer":
                // The single-player table sends the Tamzel leave too; either takes the session off its table.
                if (Check(root, msg, needsLogin: false))
                {
                    LeaveTable();
                }

                break;
            case "Reconnect_to_game":
                await ReconnectAsync(root).ConfigureAwait(false);
                break;
            case RejoinReply.Msg:
                await RejoinAsync(root).ConfigureAwait(false);
                break;
            case "tamzel_roulette_timer_bet" or "tamzel_roulette_timer_bet_confirm":
                await TimedBetAsync(root, msg, _casino.Tamzel).ConfigureAwait(false);
                break;
            case "vessik_roulette_timer_bet" or "vessik_roulette_timer_bet_confirm":
                await TimedBetAsync(root, msg, _casino.Vessik).ConfigureAwait(false);
                break;
            case "drumel_roulette_normal_history":
                if (Check(root, msg, needsLogin: true) && MayPlay("DrumelNormal", msg))
                {
                    await _casino.Drumel.HistoryAsync(this).ConfigureAwait(false);
                }

                break;
            case "set_client_seed":
                if (Check(root, msg, needsLogin: true))
                {
                    _casino.Drumel.SetClientSeed(this, root, atTimedTable: Table is not null);
                }

                break;
            case "drumel_roulette_normal_bet":
                await DrumelBetAsync(root).ConfigureAwait(false);
                break;
            default:
                if (MayLogRefusal())
                {
                    _casino.Log.LogWarning("Refused request from {Who}: unknown msg \"{Msg}\"", Who, Clip(msg));
                }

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
            if (MayLogRefusal())
            {
                _casino.Log.LogWarning("Refused login from {Who}: user_name or password missing", Who);
            }

            return;
        }

        var min = _casino.Options.MinClientVersion;
        if (!string.IsNullOrWhiteSpace(min))
        {
            var sent = Text(root, "version");
            if (!Version.TryParse(min, out var minimum) || sent is null || !Version.TryParse(sent, out var version) || version < minimum)
            {
                if (MayLogRefusal())
                {
                    _casino.Log.LogInformation("Login of {User} refused: client version \"{Version}\" below {Min}", Clip(user), Clip(sent ?? ""), min);
                }

                Send(Wire.Message("version_wrong"));
                return;
            }
        }

        var account = await _casino.Db.FindAccountAsync(user).ConfigureAwait(false);
        var refusal = account is null ? "user_not_exist" : "incorrect_password";
        if (await _casino.Logins.IsThrottledAsync(user, Remote).ConfigureAwait(false))
        {
            // Answered as a failure, after as long as a check takes, without spending a check on it.
            await Task.Delay(_casino.Hashing.LastDuration, CancellationToken.None).ConfigureAwait(false);
            Send(Wire.Message(refusal));
            return;
        }

        var iterations = _casino.Options.PasswordIterations;
        var ok = account is null
            ? await _casino.Hashing.RunAsync(Remote, () => PasswordHasher.Waste(password, iterations)).ConfigureAwait(false)
            : await _casino.Hashing.RunAsync(Remote, () => PasswordHasher.Verify(password, account.Salt, account.Hash, account.Iterations)).ConfigureAwait(false);
        if (!ok)
        {
            if (await _casino.Logins.FailedAsync(user, Remote).ConfigureAwait(false) && _peer.MayLog())
            {
                _casino.Log.LogWarning("Logins of \"{User}\" from {Address} throttled: {Count} failures within {Minutes} minutes",
                    Clip(user), Remote, LoginThrottle.MaxFailures, (int)LoginThrottle.Window.TotalMinutes);
            }

            if (MayLogRefusal())
            {
                if (account is null)
                {
                    _casino.Log.LogInformation("Login refused: no user \"{User}\"", Clip(user));
                }
                else
                {
                    _casino.Log.LogInformation("Login of {User} refused: incorrect password", account.UserName);
                }
            }

            Send(Wire.Message(refusal));
            return;
        }

        await _casino.Logins.SucceededAsync(user, Remote).ConfigureAwait(false);
        if (Closing || account is null)
        {
            return;
        }

        if (Account is { } current && current.Id != account.Id)
        {
            EndSession("another user logged in on the connection");
        }

        if (!await _casino.ClaimAsync(this, account).ConfigureAwait(false))
        {
            if (MayLogRefusal())
            {
                _casino.Log.LogInformation("Login of {User} refused: already logged in on another connection", account.UserName);
            }

            Send(Wire.Message("user_already_logged_in"));
            return;
        }

        lock (_state)
        {
            if (Closing)
            {
                // Closed while the claim was being written: the close found no account to end.
                _casino.Release(this, account.Id);
                return;
            }

            Account = account;
            Volatile.Write(ref _accountId, account.Id);
        }

        // The client comes back to its login screen on the same connection; it is off any table now.
        LeaveTable();
        var balance = await _casino.Db.BalanceAsync(account.Id).ConfigureAwait(false);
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
            w.WriteNumber("coin_balance", Wire.Coins(balance));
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
            if (MayLogRefusal())
            {
                _casino.Log.LogWarning("Refused {Msg} from {Who}: old_password or new_password missing", msg, Who);
            }

            return;
        }

        var account = (await _casino.Db.FindAccountAsync(Account!.UserName).ConfigureAwait(false))!;
        var iterations = _casino.Options.PasswordIterations;
        var ok = await _casino.Hashing.RunAsync(Remote, () => PasswordHasher.Verify(oldPassword, account.Salt, account.Hash, account.Iterations)).ConfigureAwait(false);
        if (!ok)
        {
            if (MayLogRefusal())
            {
                _casino.Log.LogInformation("Password change of {Who} refused: old password wrong", Who);
            }

            Send(Wire.Message("old_password_wrong", w => w.WriteString("session_key", Key)));
            return;
        }

        if (!PasswordHasher.IsAcceptable(newPassword))
        {
            if (MayLogRefusal())
            {
                _casino.Log.LogWarning("Refused {Msg} from {Who}: the new password is not printable 7-bit ASCII of 1 to 256 characters", msg, Who);
            }

            return;
        }

        var (salt, hash) = await _casino.Hashing.RunAsync(Remote, () => PasswordHasher.Hash(newPassword, iterations)).ConfigureAwait(false);
        await _casino.Db.UpdatePasswordAsync(account.Id, salt, hash, iterations).ConfigureAwait(false);
        Account = account with { Salt = salt, Hash = hash, Iterations = iterations };
        _casino.Log.LogInformation("{Who} changed the password", Who);
        Send(Wire.Message("password_update_success", w => w.WriteString("session_key", Key)));
    }

    private async Task JoinTableAsync(JsonElement root, string msg, TimedTable table, bool reconnect)
    {
        if (!Check(root, msg, needsLogin: true) || !MayPlay(table.Name, msg))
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

    private void LeaveTable()
    {
        Interlocked.Exchange(ref _table, null)?.Leave(this);
    }

    private async Task ReconnectAsync(JsonElement root)
    {
        const string msg = "Reconnect_to_game";
        if (!Check(root, msg, needsLogin: true))
        {
            return;
        }

        var gameType = Text(root, "game_type");
        var table = TableOf(gameType);
        if (table is null)
        {
            if (MayLogRefusal())
            {
                _casino.Log.LogWarning("Refused {Msg} from {Who}: unknown game_type \"{Type}\"", msg, Who, Clip(gameType ?? ""));
            }

            return;
        }

        if (Text(root, "user_name") is { } user && user != Account!.UserName)
        {
            if (MayLogRefusal())
            {
                _casino.Log.LogWarning("Refused {Msg} from {Who}: user_name \"{User}\" is not the session's", msg, Who, Clip(user));
            }

            return;
        }

        await JoinTableAsync(root, msg, table, reconnect: true).ConfigureAwait(false);
    }

    /// <summary>A player back at a timed table after a dropped link asks for the bet booked in the running round.</summary>
    private async Task RejoinAsync(JsonElement root)
    {
        const string msg = RejoinReply.Msg;
        if (!Check(root, msg, needsLogin: true))
        {
            return;
        }

        var gameType = Text(root, "game_type");
        var table = TableOf(gameType);
        if (table != Table || table is null || await table.RejoinReplyAsync(this).ConfigureAwait(false) is not { } reply)
        {
            if (MayLogRefusal())
            {
                _casino.Log.LogWarning("Refused {Msg} from {Who}: not at the table of game_type \"{Type}\"", msg, Who, Clip(gameType ?? ""));
            }

            return;
        }

        Send(reply);
    }

    private async Task TimedBetAsync(JsonElement root, string msg, TimedTable table)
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
            reason = await table.BetAsync(this, slip).ConfigureAwait(false);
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
        if (MayLogRefusal())
        {
            _casino.Log.LogWarning("Refused {Msg} from {Who}: {Reason}", msg, Who, reason);
        }

        Send(Wire.Message("BET_REJECTED"));
    }

    private async Task DrumelBetAsync(JsonElement root)
    {
        const string msg = "drumel_roulette_normal_bet";
        if (Account is null)
        {
            if (MayLogRefusal())
            {
                _casino.Log.LogWarning("Refused {Msg} from {Who}: not logged in", msg, Who);
            }

            return;
        }

        string? refusal = Text(root, "session_key") != Key ? "session key is not this connection's"
            : !Account.Games.Split('~').Contains("DrumelNormal") ? "the account may not play DrumelNormal"
            : null;
        await _casino.Drumel.SpinAsync(this, root, refusal).ConfigureAwait(false);
    }

    /// <summary>The timed table a request's <c>game_type</c> names, or null.</summary>
    private TimedTable? TableOf(string? gameType) =>
        gameType == _casino.Tamzel.Profile.GameType ? _casino.Tamzel
        : gameType == _casino.Vessik.Profile.GameType ? _casino.Vessik
        : null;

    /// <summary>Checks the session key and, where needed, the login; logs the refusal.</summary>
    private bool Check(JsonElement root, string msg, bool needsLogin)
    {
        if (Text(root, "session_key") != Key)
        {
            if (MayLogRefusal())
            {
                _casino.Log.LogWarning("Refused {Msg} from {Who}: session key is not this connection's", msg, Who);
            }

            return false;
        }

        if (needsLogin && Account is null)
        {
            if (MayLogRefusal())
            {
                _casino.Log.LogWarning("Refused {Msg} from {Who}: not logged in", msg, Who);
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
            _casino.Log.LogWarning("Refused {Msg} from {Who}: the account may not play {Scene}", msg, Who, scene);
        }

        return false;
    }

    private void EndSession(string why)
    {
        LeaveTable();
        // A draw committed to for this player is never played for another who logs in here.
        Drumel.Committed = null;
        lock (_state)
        {
            if (Account is { } account)
            {
                _casino.Release(this, account.Id);
                _casino.Log.LogInformation("Session of {User} ended: {Why}", account.UserName, why);
                Account = null;
            }
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
