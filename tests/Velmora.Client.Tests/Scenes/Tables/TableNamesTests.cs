using Velmora.Games.Roulette.Timed;
using Velmora.Scenes;
using Velmora.Scenes.Tamzel;
using Velmora.Scenes.Vessik;
using ServerProfile = Velmora.Server.Game.TableProfile;

namespace Velmora.Client.Tests.Scenes.Tables;

/// <summary>
/// The timed tables' names are derived from the table's name: each one must still be the name the
/// peers and the other parts use, spelled as they spell it ("Reconect…" included).
/// </summary>
public sealed class TableNamesTests
{
    public static TheoryData<string, string, string> Names => new()
    {
        // what                      Tamzel                                   Vessik
        { "scene",                   "Tamzel",                                "Vessik" },
        { "current-time event",      "TAMZEL_CURRENT_TIME",                   "VESSIK_CURRENT_TIME" },
        { "timer-update event",      "TAMZEL_12TH_TIMER_UPDATE",              "VESSIK_12TH_TIMER_UPDATE" },
        { "server result event",     "TAMZEL_RESULT",                         "VESSIK_RESULT" },
        { "winning event",           "TAMZEL_WINNING_EVENT",                  "VESSIK_WINNING_EVENT" },
        { "bet rejected event",      "TAMZEL_BET_REJECTED",                   "VESSIK_BET_REJECTED" },
        { "bet event",               "TAMZEL_BET_EVENT",                      "VESSIK_BET_EVENT" },
        { "off-trophy event",        "TAMZEL_OFF_TROPHY_EVENT",               "VESSIK_OFF_TROPHY_EVENT" },
        { "result event",            "TAMZEL_RESULT_EVENT",                   "VESSIK_RESULT_EVENT" },
        { "hand-id event",           "TAMZEL_HAND_ID_EVENT",                  "VESSIK_HAND_ID_EVENT" },
        { "bet accepted event",      "TAMZEL_BET_ACCEPTED",                   "VESSIK_BET_ACCEPTED" },
        { "join",                    "add_me_in_tamzel_roulette_timer",       "add_me_in_vessik_roulette_timer" },
        { "leave",                   "leave_me_from_tamzel_roulette_timer",   "leave_me_from_vessik_roulette_timer" },
        { "bet",                     "tamzel_roulette_timer_bet",             "vessik_roulette_timer_bet" },
        { "confirm",                 "tamzel_roulette_timer_bet_confirm",     "vessik_roulette_timer_bet_confirm" },
        // A new bet record carries the confirm as its msg.
        { "new record's msg",        "tamzel_roulette_timer_bet_confirm",     "vessik_roulette_timer_bet_confirm" },
        { "game_type",               "TAMZEL_roulette_timer",                 "VESSIK_roulette_timer" },
        { "history game code",       "tamzel_ti",                             "vessik_ti" },
        { "current-time message",    "TAMZEL_roulette_current_time",          "VESSIK_roulette_current_time" },
        { "reconnect response",      "Reconnect_response_tamzel_timer",       "Reconnect_response_vessik_timer" },
        { "timer-update message",    "TAMZEL_roulette_timer_update",          "VESSIK_roulette_timer_update" },
        { "result message",          "TAMZEL_roulette_timer_result",          "VESSIK_roulette_timer_result" },
        { "current-time state word", "TamzelCurrentTime",                     "VessikCurrentTime" },
        { "reconnect state word",    "ReconectResponseTamzelTimer",           "ReconectResponseVessikTimer" },
        { "timer-update state word", "TamzelTimerUpdate",                     "VessikTimerUpdate" },
        { "result state word",       "TamzelResult",                          "VessikResult" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_derived_name_is_the_one_the_peers_use(string what, string tamzel, string vessik)
    {
        // Protects the wire and the event table from a pattern that drifts from what the server and the listeners spell.
        Assert.Equal(tamzel, Name(TamzelScene.Table.Profile, what));
        Assert.Equal(vessik, Name(VessikScene.Table.Profile, what));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_server_names_each_request_and_message_as_the_client_does(string what, string tamzel, string vessik)
    {
        // Protects the two ends of the link, which derive the names each on its own side.
        if (ServerName(ServerProfile.Tamzel, what) is { } onServer)
        {
            Assert.Equal(tamzel, onServer);
            Assert.Equal(vessik, ServerName(ServerProfile.Vessik, what));
        }
    }

    private static string Name(TimedTableProfile p, string what) => what switch
    {
        "scene" => p.Name,
        "current-time event" => p.CurrentTimeEvent,
        "timer-update event" => p.TimerUpdateEvent,
        "server result event" => p.ServerResultEvent,
        "winning event" => p.WinningEvent,
        "bet rejected event" => p.BetRejectedEvent,
        "bet event" => p.BetEvent,
        "off-trophy event" => p.OffTrophyEvent,
        "result event" => p.ResultEvent,
        "hand-id event" => p.HandIdEvent,
        "bet accepted event" => p.BetAcceptedEvent,
        "join" => p.JoinMsg,
        "leave" => p.LeaveMsg,
        "bet" => p.BetMsg,
        "confirm" => p.ConfirmMsg,
        "new record's msg" => p.NewBet().msg,
        "game_type" => p.GameType,
        "history game code" => p.HistoryGame,
        "current-time message" => p.CurrentTimeMsg,
        "reconnect response" => p.ReconnectMsg,
        "timer-update message" => p.TimerUpdateMsg,
        "result message" => p.ResultMsg,
        "current-time state word" => p.CurrentTimeWord,
        "reconnect state word" => p.ReconnectWord,
        "timer-update state word" => p.TimerUpdateWord,
        "result state word" => p.ResultWord,
        _ => throw new ArgumentException(what),
    };

    private static string? ServerName(ServerProfile p, string what) => what switch
    {
        "scene" => p.Name,
        "join" => p.JoinMsg,
        "leave" => p.LeaveMsg,
        "bet" => p.BetMsg,
        "confirm" => p.ConfirmMsg,
        "game_type" => p.GameType,
        "history game code" => p.HistoryGame,
        "current-time message" => p.CurrentTimeMsg,
        "reconnect response" => p.ReconnectMsg,
        "timer-update message" => p.UpdateMsg,
        "result message" => p.ResultMsg,
        _ => null,
    };
}
