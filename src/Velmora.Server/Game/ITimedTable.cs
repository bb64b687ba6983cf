namespace Velmora.Server.Game;

/// <summary>
/// A timed table as a session uses it: seat a player, take a bet, answer a rejoin, let the player
/// go. The table publishes its round's messages to the players it seats.
/// </summary>
internal interface ITimedTable
{
    /// <summary>The scene name, "Tamzel" or "Vessik".</summary>
    string Name { get; }

    /// <summary>Seats a player and sends it the current time (or the reconnect response).</summary>
    Task JoinAsync(ITableSubscriber player, bool reconnect);

    void Leave(ITableSubscriber player);

    /// <summary>Books a bet in the current round: null when accepted, else why not.</summary>
    Task<string?> BetAsync(ITableSubscriber player, BetSlip slip);

    /// <summary>The <c>game_type</c> that names the table in requests and refusals ("TAMZEL_roulette_timer").</summary>
    string GameType { get; }

    /// <summary>True while a bet of the account is booked, or being booked, in the running round.</summary>
    bool HasBetInPlay(long accountId);

    /// <summary>The bets the player has booked in the running round, as the rejoin reply; null when the player is not seated here.</summary>
    Task<byte[]?> RejoinReplyAsync(ITableSubscriber player);
}
