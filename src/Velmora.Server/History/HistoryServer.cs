using System.Globalization;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Server.Data;
using Velmora.Server.Net;

namespace Velmora.Server.History;

/// <summary>
/// The history server: one request per connection. It answers "info" with the player's last hands
/// at a timed table, only when the request carries the player's live game session and the key this
/// connection issued, and closes the connection after the reply. Its lines pass the connection's
/// <see cref="PeerLog"/>, and a connection sending nothing but refused frames is closed.
/// </summary>
internal sealed class HistoryServer
{
    /// <summary>At most this many hands per reply.</summary>
    public const int MaxHands = 10;

    /// <summary>A reply is sent in one piece of at most this many bytes, which a client reads at once.</summary>
    public const int MaxReplyBytes = 1024;

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    private readonly ServerServices _services;

    public HistoryServer(ServerServices services) => _services = services;

    public async Task HandleAsync(Socket socket, Stream stream, PeerLog peer, CancellationToken stop)
    {
        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await stream.WriteAsync(Wire.Message("user_session_key", w => w.WriteString("session_key", key)), stop).ConfigureAwait(false);

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(RequestTimeout);
        var request = await ReadRequestAsync(stream, peer, timeout.Token).ConfigureAwait(false);
        if (request is null)
        {
            return;
        }

        var reply = await AnswerAsync(request, key, peer).ConfigureAwait(false);
        await stream.WriteAsync(reply, stop).ConfigureAwait(false);
        await stream.FlushAsync(stop).ConfigureAwait(false);
        socket.Shutdown(SocketShutdown.Both);
    }

    private async Task<byte[]?> ReadRequestAsync(Stream stream, PeerLog peer, CancellationToken token)
    {
        var framer = new JsonObjectFramer(GameConnection.MaxRequestBytes);
        var buffer = new byte[4096];
        byte[]? found = null;
        try
        {
            while (found is null)
            {
                var read = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                if (read == 0)
                {
                    return null;
                }

                var fits = framer.Feed(buffer.AsSpan(0, read), (kind, bytes) =>
                {
                    if (kind == FrameKind.Object)
                    {
                        found ??= bytes;
                    }
                    else if (kind == FrameKind.Garbage && peer.Refused())
                    {
                        _services.Log.LogWarning("History request refused: not a JSON object");
                    }
                });
                if (!fits)
                {
                    if (peer.MayLog())
                    {
                        _services.Log.LogWarning("History connection closed: request over {Limit} bytes", GameConnection.MaxRequestBytes);
                    }

                    return null;
                }

                if (found is null && peer.TooManyRefusals)
                {
                    if (peer.MayLog())
                    {
                        _services.Log.LogWarning("History connection closed: {Count} frames refused in a row", PeerLog.MaxRefusalsInARow);
                    }

                    return null;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
            return null;
        }

        return found;
    }

    private async Task<byte[]> AnswerAsync(byte[] request, string connectionKey, PeerLog peer)
    {
        IReadOnlyList<HandRecord> hands = [];
        string game = "";
        Action<ILogger>? refused = null;
        long? accountId = null;
        var count = 0;
        try
        {
            using var doc = JsonDocument.Parse(System.Text.Unicode.Utf8.IsValid(request) ? request : throw new InvalidDataException("not valid UTF-8"));
            var root = doc.RootElement;
            string? Text(string name) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

            var user = Text("USER_NAME");
            game = Text("GAME") ?? "";
            if (Text("msg") != "info")
            {
                refused = log => log.LogWarning("History request refused: msg is not info");
            }
            else if (user is null || Text("session_id") is not { } sessionId
                || await _services.Keeping.Sessions.LiveAccountAsync(user, sessionId).ConfigureAwait(false) is not { } live)
            {
                refused = log => log.LogWarning("History request refused: session_id is not the live session of \"{User}\"", user);
            }
            else if (Text("session_key") != connectionKey)
            {
                refused = log => log.LogWarning("History request of {User} refused: session_key is not this connection's", user);
            }
            else if (!_services.Timed.Any(t => t.Profile.HistoryGame == game))
            {
                refused = log => log.LogWarning("History request of {User} refused: unknown game \"{Game}\"", user, game);
            }
            else if (!int.TryParse(Text("COUNT"), NumberStyles.None, CultureInfo.InvariantCulture, out count))
            {
                refused = log => log.LogWarning("History request of {User} refused: COUNT is not a number", user);
            }
            else
            {
                accountId = live;
            }
        }
        catch (InvalidDataException)
        {
            refused = log => log.LogWarning("History request refused: not valid UTF-8");
        }
        catch (JsonException)
        {
            refused = log => log.LogWarning("History request refused: malformed JSON");
        }

        if (refused is not null && peer.Refused())
        {
            refused(_services.Log);
        }

        if (accountId is { } id && count >= 1)
        {
            // COUNT says whether the player sent a bet here; the reply is always the last hands, up to ten.
            hands = await _services.Db.RecentHandsAsync(id, game, MaxHands).ConfigureAwait(false);
        }

        // Each hand's round and revealed seed make a row some 100 bytes long: the oldest hands give way
        // until the reply fits in one read.
        var reply = Reply(connectionKey, game, hands);
        while (reply.Length > MaxReplyBytes && hands.Count > 0)
        {
            hands = hands.Skip(1).ToList();
            reply = Reply(connectionKey, game, hands);
        }

        return reply;
    }

    /// <summary>The reply with the viewer's lists, then the rounds and revealed seeds, one per hand.</summary>
    private static byte[] Reply(string connectionKey, string game, IReadOnlyList<HandRecord> hands) =>
        Wire.Message("info_details_received", w =>
        {
            w.WriteString("session_key", connectionKey);
            w.WriteStartArray("winning_money");
            foreach (var h in hands)
            {
                w.WriteNumberValue(Wire.Coins(h.WinningCents));
            }

            w.WriteEndArray();
            w.WriteStartArray("total_bet");
            foreach (var h in hands)
            {
                w.WriteNumberValue(Wire.Coins(h.TotalBetCents));
            }

            w.WriteEndArray();
            w.WriteStartArray("hand_id");
            foreach (var h in hands)
            {
                w.WriteStringValue(h.HandId);
            }

            w.WriteEndArray();
            w.WriteNumbers("winning_no", hands.Select(h => h.WinningNo));
            w.WriteNumbers("slot_no", []);
            w.WriteString("game", game);
            w.WriteStartArray("round_id");
            foreach (var h in hands)
            {
                w.WriteNumberValue(h.RoundId);
            }

            w.WriteEndArray();
            w.WriteStartArray("server_seed");
            foreach (var h in hands)
            {
                w.WriteStringValue(h.ServerSeed);
            }

            w.WriteEndArray();
        });
}
