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
/// Every request of the game server, one row per message. A message without a row is refused
/// ("unknown msg"). A new message is a new row and a handler on <see cref="GameSession"/> or a
/// service; nothing else changes.
/// </summary>
internal static class GameRoutes
{
    public static readonly IReadOnlyList<GameRoute> Routes =
    [
        //  msg                                     needs              handler
        new("login",                                Needs.SessionKey,  (s, r, _) => s.LoginAsync(r)),
        new("logout_me",                            Needs.SessionKey,  (s, _, _) => Done(s.Logout)),
        new("change_my_password",                   Needs.Login,       (s, r, m) => s.ChangePasswordAsync(r, m)),
        new("add_me_in_tamzel_roulette_timer",      Needs.Login,       (s, _, m) => s.JoinTableAsync(m, s.Services.TamzelTable, reconnect: false)),
        new("add_me_in_vessik_roulette_timer",      Needs.Login,       (s, _, m) => s.JoinTableAsync(m, s.Services.VessikTable, reconnect: false)),
        // The single-player table sends the Tamzel leave too; either takes the session off its table.
        new("leave_me_from_tamzel_roulette_timer",  Needs.SessionKey,  (s, _, _) => Done(s.LeaveTable)),
        new("leave_me_from_vessik_roulette_timer",  Needs.SessionKey,  (s, _, _) => Done(s.LeaveTable)),
        new("Reconnect_to_game",                    Needs.Login,       (s, r, m) => s.ReconnectAsync(r, m)),
        new(RejoinReply.Msg,                        Needs.Login,       (s, r, m) => s.RejoinAsync(r, m)),
        // A timed bet is always answered, BET_REJECTED when its own checks fail.
        new("tamzel_roulette_timer_bet",            Needs.Nothing,     (s, r, m) => s.TimedBetAsync(r, m, s.Services.TamzelTable)),
        new("tamzel_roulette_timer_bet_confirm",    Needs.Nothing,     (s, r, m) => s.TimedBetAsync(r, m, s.Services.TamzelTable)),
        new("vessik_roulette_timer_bet",            Needs.Nothing,     (s, r, m) => s.TimedBetAsync(r, m, s.Services.VessikTable)),
        new("vessik_roulette_timer_bet_confirm",    Needs.Nothing,     (s, r, m) => s.TimedBetAsync(r, m, s.Services.VessikTable)),
        new("drumel_roulette_normal_history",       Needs.Login,       (s, _, m) => s.DrumelHistoryAsync(m)),
        // A spin is always answered, with a result that books nothing when its own checks fail.
        new("drumel_roulette_normal_bet",           Needs.Nothing,     (s, r, m) => s.DrumelBetAsync(r, m)),
        new("set_client_seed",                      Needs.Login,       (s, r, m) => s.SetClientSeedAsync(r, m)),
        new("set_limits",                           Needs.Login,       (s, r, m) => s.SetLimitsAsync(r, m)),
        new("self_exclude",                         Needs.Login,       (s, r, m) => s.SelfExcludeAsync(r, m)),
    ];

    private static readonly Dictionary<string, GameRoute> ByMsg = Routes.ToDictionary(r => r.Msg, StringComparer.Ordinal);

    /// <summary>The row of <paramref name="msg"/>, or null.</summary>
    public static GameRoute? Find(string msg) => ByMsg.GetValueOrDefault(msg);

    private static Task Done(Action action)
    {
        action();
        return Task.CompletedTask;
    }
}
