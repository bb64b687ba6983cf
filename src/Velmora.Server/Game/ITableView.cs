namespace Velmora.Server.Game;

/// <summary>
/// What the back office and the metrics show of a timed table: this process's own table on
/// <c>serve</c>, or on a cluster node the table's grain as last read from wherever it runs.
/// </summary>
internal interface ITableView
{
    /// <summary>The scene name, "Tamzel" or "Vessik".</summary>
    string Name { get; }

    /// <summary>The node the table runs on; null for the one table of a single server.</summary>
    string? Node { get; }

    /// <summary>True when the table runs on this process.</summary>
    bool RunsHere { get; }

    /// <summary>When the current round is drawn; <see cref="DateTimeOffset.MinValue"/> when not known.</summary>
    DateTimeOffset DrawAt { get; }

    /// <summary>Whole seconds left in the current round.</summary>
    int SecondsLeft { get; }

    /// <summary>Players at the table now (on a node: of every node).</summary>
    int JoinedCount { get; }

    /// <summary>The bets taken for the current round: how many, from how many players, and their stakes in cents.</summary>
    (int Bets, int Players, long StakedCents) InPlay { get; }

    /// <summary>Rounds drawn, settled and recorded.</summary>
    long RoundsDrawn { get; }

    /// <summary>The last winning numbers, latest first.</summary>
    IReadOnlyList<int> WinningHistory { get; }

    /// <summary>True when the account has a seat at the table (on a node: through this node).</summary>
    bool Seats(long accountId);

    /// <summary>True while a bet of the account is in play at the table.</summary>
    bool HasBetInPlay(long accountId);
}
