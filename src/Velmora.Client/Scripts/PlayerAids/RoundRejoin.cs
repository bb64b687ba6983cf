using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.SocketConnection;

namespace Velmora.PlayerAids;

/// <summary>
/// What the client remembers of a bet the server accepted at a timed table, across a dropped link
/// and a new login: the table, the total and when its round ends on the engine's real-time clock.
/// When the player comes back to that table within the same round, the table asks the server for
/// the bet it holds ("rejoin_round_bet") and shows it as accepted chips. Process-wide.
/// </summary>
public static class RoundRejoin
{
    /// <summary>The request's and the reply's name.</summary>
    public const string Msg = "rejoin_round_bet";

    /// <summary>The event the router raises with the reply's text; an event of our own, beside the table of the game's events.</summary>
    public const string Event = "REJOIN_ROUND_BET";

    /// <summary>How far two views of a round's end may lie apart and still be the same round: the link's delay and the rounding of whole seconds.</summary>
    public const double SameRoundSeconds = 3;

    /// <summary>Seconds after a request within which its reply is taken; a later or unasked reply is a fault of the server.</summary>
    public const double ReplySeconds = 10;

    private static Sent? _sent;
    private static Asked? _asked;

    /// <summary>A bet with a total above 0 left for the round that ends at <paramref name="roundEndsAt"/>.</summary>
    public static void BetSent(string gameType, int total, double roundEndsAt) =>
        _sent = total > 0 ? new Sent(gameType, total, roundEndsAt, Accepted: false) : _sent is { } s && s.GameType == gameType ? null : _sent;

    /// <summary>The server accepted the last bet sent at that table.</summary>
    public static void BetAccepted(string gameType)
    {
        if (_sent is { } s && s.GameType == gameType)
            _sent = s with { Accepted = true };
    }

    /// <summary>The round of that table was settled (or the bet rejected): nothing is left to rejoin.</summary>
    public static void Forget(string gameType)
    {
        if (_sent is { } s && s.GameType == gameType)
            _sent = null;
    }

    /// <summary>True when a bet was accepted at this table in the round that ends at <paramref name="roundEndsAt"/>.</summary>
    public static bool ShouldAsk(string gameType, double roundEndsAt) =>
        _sent is { Accepted: true } s && s.GameType == gameType && Math.Abs(s.RoundEndsAt - roundEndsAt) <= SameRoundSeconds;

    /// <summary>The total of the accepted bet that <see cref="ShouldAsk"/> refers to; 0 when none.</summary>
    public static int AcceptedTotal => _sent is { Accepted: true } s ? s.Total : 0;

    /// <summary>The request for that table's round that ends at <paramref name="roundEndsAt"/> goes out at <paramref name="now"/>.</summary>
    public static void Asking(string gameType, double roundEndsAt, double now) => _asked = new Asked(gameType, roundEndsAt, now);

    /// <summary>
    /// True, once, for a reply that answers the last request: the same table, at most
    /// <see cref="ReplySeconds"/> after it, for the same round (its seconds left end the round the
    /// request was for). Any other reply is logged and not taken.
    /// </summary>
    public static bool TakeReply(string gameType, int secondsLeft, double now)
    {
        if (_asked is not { } a || a.GameType != gameType || now - a.AskedAt > ReplySeconds
            || Math.Abs(now + secondsLeft - a.RoundEndsAt) > SameRoundSeconds)
        {
            Debug.LogWarning("Rejoin reply for " + gameType + " that answers no request of this table and round, ignored.");
            return false;
        }
        _asked = null;
        return true;
    }

    /// <summary>The request: <c>{"msg":"rejoin_round_bet","session_key":KEY,"game_type":TYPE,"soft":SOFT}</c>.</summary>
    public static string Request(string gameType) =>
        "{\"msg\":\"" + Msg + "\",\"session_key\":\"" + JsonUtility.Escape(Globe.SessionKey) + "\",\"game_type\":\"" + JsonUtility.Escape(gameType)
        + "\",\"soft\":\"" + JsonUtility.Escape(Receiver.Software) + "\"}";

    static RoundRejoin() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics()
    {
        _sent = null;
        _asked = null;
    }

    private sealed record Sent(string GameType, int Total, double RoundEndsAt, bool Accepted);

    private sealed record Asked(string GameType, double RoundEndsAt, double AskedAt);
}
