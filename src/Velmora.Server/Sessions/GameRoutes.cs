using System.Text.Json;
using Velmora.Server.Game;

namespace Velmora.Server.Sessions;

/// <summary>What a request must carry before its handler runs; a request that lacks it is refused with a log line and no answer.</summary>
internal enum Needs
{
    /// <summary>The handler checks everything itself (the requests that are always answered).</summary>
    Nothing,

    /// <summary>The connection's session key.</summary>
    SessionKey,

    /// <summary>The session key and a logged-in account.</summary>
    Login,
}

/// <summary>One request the game server handles: its <c>msg</c>, what it needs, and its handler (the session, the request, the msg).</summary>
internal sealed record GameRoute(string Msg, Needs Needs, Func<GameSession, JsonElement, string, Task> Handle);

/// <summary>
/// Every request of the game server, one row per message: the rows below and each timed table's
/// (<see cref="TimedTableRoutes"/>). A message without a row is refused ("unknown msg"). A new
/// message is a new row and a handler on <see cref="GameSession"/> or a service; nothing else changes.
/// </summary>
internal sealed class GameRoutes
{
    private static readonly GameRoute[] OwnRoutes =
    [
        //  msg                                     needs              handler
        new("login",                                Needs.SessionKey,  (s, r, _) => s.LoginAsync(r)),
        new("logout_me",                            Needs.SessionKey,  (s, _, _) => Done(s.Logout)),
        new("change_my_password",                   Needs.Login,       (s, r, m) => s.ChangePasswordAsync(r, m)),
        new("Reconnect_to_game",                    Needs.Login,       (s, r, m) => s.ReconnectAsync(r, m)),
        new(RejoinReply.Msg,                        Needs.Login,       (s, r, m) => s.RejoinAsync(r, m)),
        new("drumel_roulette_normal_history",       Needs.Login,       (s, _, m) => s.DrumelHistoryAsync(m)),
        // A spin is always answered, with a result that books nothing when its own checks fail.
        new("drumel_roulette_normal_bet",           Needs.Nothing,     (s, r, m) => s.DrumelBetAsync(r, m)),
        new("set_client_seed",                      Needs.Login,       (s, r, m) => s.SetClientSeedAsync(r, m)),
        new("set_limits",                           Needs.Login,       (s, r, m) => s.SetLimitsAsync(r, m)),
        new("self_exclude",                         Needs.Login,       (s, r, m) => s.SelfExcludeAsync(r, m)),
    ];

    private readonly Dictionary<string, GameRoute> _byMsg;

    private GameRoutes(IEnumerable<GameRoute> routes)
    {
        Routes = [.. routes];
        _byMsg = Routes.ToDictionary(r => r.Msg, StringComparer.Ordinal);
    }

    /// <summary>Every row, the timed tables' last.</summary>
    public IReadOnlyList<GameRoute> Routes { get; }

    /// <summary>The routes of a server that runs <paramref name="tables"/>.</summary>
    public static GameRoutes For(IEnumerable<TableProfile> tables) => new([.. OwnRoutes, .. tables.SelectMany(TimedTableRoutes)]);

    /// <summary>
    /// A timed table's rows: join, leave, and the bet as sent at the window's end and as confirmed. The
    /// single-player table sends the Tamzel leave too; any leave takes the session off its table.
    /// </summary>
    public static IEnumerable<GameRoute> TimedTableRoutes(TableProfile table) =>
    [
        new(table.JoinMsg,          Needs.Login,       (s, _, m) => s.JoinTableAsync(m, s.Services.Seat(table), reconnect: false)),
        new(table.LeaveMsg,         Needs.SessionKey,  (s, _, _) => Done(s.LeaveTable)),
        // A timed bet is always answered, BET_REJECTED when its own checks fail.
        new(table.BetMsg,           Needs.Nothing,     (s, r, m) => s.TimedBetAsync(r, m, s.Services.Seat(table))),
        new(table.ConfirmMsg,       Needs.Nothing,     (s, r, m) => s.TimedBetAsync(r, m, s.Services.Seat(table))),
    ];

    /// <summary>The row of <paramref name="msg"/>, or null.</summary>
    public GameRoute? Find(string msg) => _byMsg.GetValueOrDefault(msg);

    private static Task Done(Action action)
    {
        action();
        return Task.CompletedTask;
    }
}
