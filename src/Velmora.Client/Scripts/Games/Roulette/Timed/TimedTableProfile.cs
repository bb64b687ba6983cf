using Velmora.Engine.Json;

namespace Velmora;

/// <summary>
/// What tells one timed table from the other: its names, events, messages, state words, the times of
/// its timed actions and silence checks, its records, and the few steps it does its own way. The bet
/// table and the round controller run the same code on either profile.
/// </summary>
public sealed class TimedTableProfile
{
    /// <summary>The scene name, which is also the active-game word.</summary>
    public required string Name { get; init; }

    // Events the round controller subscribes.
    public required string CurrentTimeEvent { get; init; }
    public required string TimerUpdateEvent { get; init; }
    public required string ServerResultEvent { get; init; }
    public required string WinningEvent { get; init; }
    public required string BetRejectedEvent { get; init; }

    // Events the round controller raises, and the acceptance the router raises.
    public required string BetEvent { get; init; }
    public required string OffTrophyEvent { get; init; }
    public required string ResultEvent { get; init; }
    public required string HandIdEvent { get; init; }
    public required string BetAcceptedEvent { get; init; }

    public required Func<string> JoinMessage { get; init; }
    public required Func<string> LeaveMessage { get; init; }

    /// <summary>The bet record's <c>msg</c> when the window closes and when the player confirms.</summary>
    public required string BetMsg { get; init; }
    public required string ConfirmMsg { get; init; }

    /// <summary>The <c>game_type</c> of "Reconnect_to_game".</summary>
    public required string GameType { get; init; }

    /// <summary>The state words the silence check compares with <see cref="Receiver.ServerMsg"/>.</summary>
    public required string ResultWord { get; init; }
    public required string ReconnectWord { get; init; }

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

    /// <summary>The hand-id event carries the result's text; otherwise the stored result is used.</summary>
    public bool HandIdCarriesResult { get; init; }

    /// <summary>Confirming shows the accepted notice at once, before the server's acceptance.</summary>
    public bool ConfirmShowsAccepted { get; init; }

    public required Func<string, TimedBetRecord?> ReadBet { get; init; }
    public required Func<TimedBetRecord> NewBet { get; init; }
    public required Func<string, TimedRoundRecord?> ReadRound { get; init; }
    public required ReadResultRecord ReadResult { get; init; }

    /// <summary>Reads a result with the general reader; false with the reader's error text when it is none.</summary>
    public delegate bool ReadResultRecord(string json, out TimedRoundRecord? result, out string? error);

    public static TimedTableProfile Tamzel { get; } = new()
    {
        Name = "Tamzel",
        CurrentTimeEvent = EventsConstants.TAMZEL_CURRENT_TIME,
        TimerUpdateEvent = EventsConstants.TAMZEL_12TH_TIMER_UPDATE,
        ServerResultEvent = EventsConstants.TAMZEL_RESULT,
        WinningEvent = EventsConstants.TAMZEL_WINNING_EVENT,
        BetRejectedEvent = EventsConstants.TAMZEL_BET_REJECTED,
        BetEvent = EventsConstants.TAMZEL_BET_EVENT,
        OffTrophyEvent = EventsConstants.TAMZEL_OFF_TROPHY_EVENT,
        ResultEvent = EventsConstants.TAMZEL_RESULT_EVENT,
        HandIdEvent = EventsConstants.TAMZEL_HAND_ID_EVENT,
        BetAcceptedEvent = EventsConstants.TAMZEL_BET_ACCEPTED,
        JoinMessage = OutgoingMessages.JoinTamzel,
        LeaveMessage = OutgoingMessages.LeaveTamzel,
        BetMsg = "tamzel_roulette_timer_bet",
        ConfirmMsg = "tamzel_roulette_timer_bet_confirm",
        GameType = "TAMZEL_roulette_timer",
        ResultWord = "TamzelResult",
        ReconnectWord = "ReconectResponseTamzelTimer",
        RoundSeconds = 75,
        OpensAt = 60,
        WarningAt = 30,
        LastCallAt = 24,
        NoMoreBetsAt = 10,
        BetSentAt = 8,
        SilenceChecks = (70, 59, 55),
        WarningSound = true,
        ConfirmShowsAccepted = true,
        ReadBet = JsonUtility.FromJson<BetClass>,
        NewBet = () => new BetClass(),
        ReadRound = JsonUtility.FromJson<TamzelData>,
        ReadResult = Read<resultClass>,
    };

    public static TimedTableProfile Vessik { get; } = new()
    {
        Name = "Vessik",
        CurrentTimeEvent = EventsConstants.VESSIK_CURRENT_TIME,
        TimerUpdateEvent = EventsConstants.VESSIK_12TH_TIMER_UPDATE,
        ServerResultEvent = EventsConstants.VESSIK_RESULT,
        WinningEvent = EventsConstants.VESSIK_WINNING_EVENT,
        BetRejectedEvent = EventsConstants.VESSIK_BET_REJECTED,
        BetEvent = EventsConstants.VESSIK_BET_EVENT,
        OffTrophyEvent = EventsConstants.VESSIK_OFF_TROPHY_EVENT,
        ResultEvent = EventsConstants.VESSIK_RESULT_EVENT,
        HandIdEvent = EventsConstants.VESSIK_HAND_ID_EVENT,
        BetAcceptedEvent = EventsConstants.VESSIK_BET_ACCEPTED,
        JoinMessage = OutgoingMessages.JoinVessik,
        LeaveMessage = OutgoingMessages.LeaveVessik,
        BetMsg = "vessik_roulette_timer_bet",
        ConfirmMsg = "vessik_roulette_timer_bet_confirm",
        GameType = "VESSIK_roulette_timer",
        ResultWord = "VessikResult",
        ReconnectWord = "ReconectResponseVessikTimer",
        RoundSeconds = 55,
        OpensAt = 40,
        WarningAt = 16,
        LastCallAt = 14,
        NoMoreBetsAt = 8,
        BetSentAt = 6,
        SilenceChecks = (50, 40, 35),
        HideBonusBeforeBetEvent = true,
        ReconnectGatesJoin = true,
        HandIdCarriesResult = true,
        ReadBet = JsonUtility.FromJson<VessikBetClass>,
        NewBet = () => new VessikBetClass(),
        ReadRound = JsonUtility.FromJson<VessikData>,
        ReadResult = Read<VessikresultClass>,
    };

    private static bool Read<T>(string json, out TimedRoundRecord? result, out string? error) where T : TimedRoundRecord
    {
        var ok = JsonConvert.TryDeserializeObject<T>(json, out var record, out error);
        result = record;
        return ok && record is not null;
    }
}
