namespace Velmora.Server.Game;

/// <summary>
/// What tells one timed table from another: its name, the length of its round and the start of its
/// hand ids. Every request, message, <c>game_type</c> and history code is derived from the name.
/// </summary>
/// <param name="Name">Scene name, "Tamzel" or "Vessik".</param>
/// <param name="RoundSeconds">Length of one round.</param>
/// <param name="HandPrefix">Start of the table's hand ids.</param>
public sealed record TableProfile(string Name, int RoundSeconds, string HandPrefix)
{
    public static readonly TableProfile Tamzel = new("Tamzel", 75, "TZ");

    public static readonly TableProfile Vessik = new("Vessik", 55, "VS");

    public string Upper => Name.ToUpperInvariant();

    /// <summary>The name as the request names write it.</summary>
    public string Lower => Name.ToLowerInvariant();

    /// <summary>The game code of the history server and of the books' rounds.</summary>
    public string HistoryGame => Lower + "_ti";

    public string CurrentTimeMsg => Upper + "_roulette_current_time";

    public string ReconnectMsg => "Reconnect_response_" + Lower + "_timer";

    public string UpdateMsg => Upper + "_roulette_timer_update";

    /// <summary>The join request.</summary>
    public string JoinMsg => "add_me_in_" + Lower + "_roulette_timer";

    /// <summary>The leave request.</summary>
    public string LeaveMsg => "leave_me_from_" + Lower + "_roulette_timer";

    /// <summary>The bet as the window's end sends it.</summary>
    public string BetMsg => Lower + "_roulette_timer_bet";

    /// <summary>The bet as the player confirms it.</summary>
    public string ConfirmMsg => Lower + "_roulette_timer_bet_confirm";

    public string ResultMsg => Upper + "_roulette_timer_result";

    /// <summary>The timed tables a server runs unless told otherwise.</summary>
    public static IReadOnlyList<TableProfile> Timed { get; } = [Tamzel, Vessik];

    /// <summary>The hand id of one player in one round of this table.</summary>
    public string HandId(long roundId, long accountId) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{HandPrefix}{roundId}-{accountId}");

    /// <summary>The <c>game_type</c> of a reconnect request for this table.</summary>
    public string GameType => Upper + "_roulette_timer";
}
