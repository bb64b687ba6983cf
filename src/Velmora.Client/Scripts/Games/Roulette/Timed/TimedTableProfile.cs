using Velmora.Engine.Json;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Games.Roulette.Timed;

/// <summary>
/// What tells one timed table from the other: its names, events, messages, state words, the times of
/// its timed actions and silence checks, its records, and the few steps it does its own way. The bet
/// table and the round controller run the same code on either profile.
/// </summary>
/// <remarks>
/// The names follow the table's name ("Tamzel": "TAMZEL_CURRENT_TIME", "add_me_in_tamzel_roulette_timer",
/// "TamzelResult", "tamzel_ti"), so the constructor derives every one of them; a table whose peers spell
/// one otherwise sets it in its initialiser. The times and the table's own ways have no pattern and are
/// always given.
/// </remarks>
public abstract class TimedTableProfile
{
    /// <summary>Derives every name from <paramref name="name"/>, the scene name.</summary>
    protected TimedTableProfile(string name)
    {
        Name = name;
        var upper = name.ToUpperInvariant();
        var lower = name.ToLowerInvariant();

        CurrentTimeEvent = upper + "_CURRENT_TIME";
        TimerUpdateEvent = upper + "_12TH_TIMER_UPDATE";
        ServerResultEvent = upper + "_RESULT";
        WinningEvent = upper + "_WINNING_EVENT";
        BetRejectedEvent = upper + "_BET_REJECTED";
        BetEvent = upper + "_BET_EVENT";
        OffTrophyEvent = upper + "_OFF_TROPHY_EVENT";
        ResultEvent = upper + "_RESULT_EVENT";
        HandIdEvent = upper + "_HAND_ID_EVENT";
        BetAcceptedEvent = upper + "_BET_ACCEPTED";

        JoinMsg = "add_me_in_" + lower + "_roulette_timer";
        LeaveMsg = "leave_me_from_" + lower + "_roulette_timer";
        BetMsg = lower + "_roulette_timer_bet";
        ConfirmMsg = lower + "_roulette_timer_bet_confirm";
        GameType = upper + "_roulette_timer";
        HistoryGame = lower + "_ti";

        CurrentTimeMsg = upper + "_roulette_current_time";
        ReconnectMsg = "Reconnect_response_" + lower + "_timer";
        TimerUpdateMsg = upper + "_roulette_timer_update";
        ResultMsg = upper + "_roulette_timer_result";

        CurrentTimeWord = name + "CurrentTime";
        ReconnectWord = "ReconectResponse" + name + "Timer";
        TimerUpdateWord = name + "TimerUpdate";
        ResultWord = name + "Result";
    }

    /// <summary>The scene name, which is also the active-game word.</summary>
    public string Name { get; }

    // Events the round controller subscribes.
    public string CurrentTimeEvent { get; init; }
    public string TimerUpdateEvent { get; init; }
    public string ServerResultEvent { get; init; }
    public string WinningEvent { get; init; }
    public string BetRejectedEvent { get; init; }

    // Events the round controller raises, and the acceptance the router raises.
    public string BetEvent { get; init; }
    public string OffTrophyEvent { get; init; }
    public string ResultEvent { get; init; }
    public string HandIdEvent { get; init; }
    public string BetAcceptedEvent { get; init; }

    /// <summary>The join and leave requests' <c>msg</c>.</summary>
    public string JoinMsg { get; init; }
    public string LeaveMsg { get; init; }

    /// <summary>The bet record's <c>msg</c> when the window closes and when the player confirms (the record's default).</summary>
    public string BetMsg { get; init; }
    public string ConfirmMsg { get; init; }

    /// <summary>The <c>game_type</c> of "Reconnect_to_game".</summary>
    public string GameType { get; init; }

    /// <summary>The game code of the history request.</summary>
    public string HistoryGame { get; init; }

    // The server's messages the router hands to this table.
    public string CurrentTimeMsg { get; init; }
    public string ReconnectMsg { get; init; }
    public string TimerUpdateMsg { get; init; }
    public string ResultMsg { get; init; }

    /// <summary>The state words the router sets for those messages, in the same order.</summary>
    public string CurrentTimeWord { get; init; }
    public string ReconnectWord { get; init; }
    public string TimerUpdateWord { get; init; }
    public string ResultWord { get; init; }

    /// <summary>Seconds the countdown restarts from at the end of a round.</summary>
    public required float RoundSeconds { get; init; }

    /// <summary>
    /// Seconds left at the top of each timed action's one-second window: betting opens (and the ring is
    /// full), the warning, the last call, no more bets, the bet is sent.
    /// </summary>
    public required float OpensAt { get; init; }
    public required float WarningAt { get; init; }
    public required float LastCallAt { get; init; }
    public required float NoMoreBetsAt { get; init; }
    public required float BetSentAt { get; init; }

    /// <summary>Rounded seconds of the three silence checks: first reconnect, second reconnect, give up.</summary>
    public required (float First, float Second, float GiveUp) SilenceChecks { get; init; }

    /// <summary>The warning plays the thirty-seconds sound as well as tinting the ring.</summary>
    public bool WarningSound { get; init; }

    /// <summary>At the bet-sent step the bonus panel is hidden before the bet event is raised, not after.</summary>
    public bool HideBonusBeforeBetEvent { get; init; }

    /// <summary>
    /// A join into an open window shows the place-your-bets image and lifts the cover only while no
    /// reconnect response is pending, and the time is logged as a number rather than the message.
    /// </summary>
    public bool ReconnectGatesJoin { get; init; }

    /// <summary>
    /// The router marks a reconnect response after raising the current-time event, so the controller's
    /// handler sees the mark an earlier response left; otherwise it marks it before.
    /// </summary>
    public bool ReconnectMarkedAfterEvent { get; init; }

    /// <summary>The hand-id event carries the result's text; otherwise the stored result is used.</summary>
    public bool HandIdCarriesResult { get; init; }

    /// <summary>Confirming shows the accepted notice at once, before the server's acceptance.</summary>
    public bool ConfirmShowsAccepted { get; init; }

    /// <summary>Reads the table's bet record with the engine's reader.</summary>
    public abstract TimedBetRecord? ReadBet(string json);

    /// <summary>A new bet record of the table, its <c>msg</c> the record's default.</summary>
    public abstract TimedBetRecord NewBet();

    /// <summary>Reads the table's round record (current time, reconnect response, timer update) with the engine's reader.</summary>
    public abstract TimedRoundRecord? ReadRound(string json);

    /// <summary>Reads a result as the table's result record with the general reader, once for every listener of the result's events.</summary>
    public abstract IMessageRead<TimedRoundRecord> ReadResultMessage(string json);

    /// <summary>Reads a result already parsed (the router's one parse) as the table's result record, by the same rules.</summary>
    public abstract IMessageRead<TimedRoundRecord> ReadResultMessage(JsonObjectText message);

    /// <summary>The join request, as the server expects it.</summary>
    public string JoinMessage() => OutgoingMessages.JoinTimedTable(JoinMsg);

    /// <summary>The leave request, as the table sends it.</summary>
    public string LeaveMessage() => OutgoingMessages.LeaveTimedTable(LeaveMsg);
}

/// <summary>A timed table's profile with its records: the bet, the round and the result record.</summary>
public sealed class TimedTableProfile<TBet, TRound, TResult> : TimedTableProfile
    where TBet : TimedBetRecord, new()
    where TRound : TimedRoundRecord
    where TResult : TimedRoundRecord
{
    public TimedTableProfile(string name)
        : base(name)
    {
    }

    public override TimedBetRecord? ReadBet(string json) => JsonUtility.FromJson<TBet>(json);

    public override TimedBetRecord NewBet() => new TBet();

    public override TimedRoundRecord? ReadRound(string json) => JsonUtility.FromJson<TRound>(json);

    public override IMessageRead<TimedRoundRecord> ReadResultMessage(string json) => MessageRead<TResult>.Of(json);

    public override IMessageRead<TimedRoundRecord> ReadResultMessage(JsonObjectText message) => MessageRead<TResult>.Of(message);
}
