namespace Velmora.Server.Data;

/// <summary>The player's own limits, the exclusions and the sums they are checked against; what the limits service needs of the books.</summary>
internal interface ISafePlayBook
{
    /// <summary>Rows kept per account and kind: the latest changes, so a player who changes a limit over and over cannot grow the books without end.</summary>
    const int KeptRows = 20;

    /// <summary>Every limit row of an account, in force or waiting, oldest first per kind.</summary>
    Task<IReadOnlyList<LimitRow>> LimitRowsAsync(long accountId);

    /// <summary>
    /// Writes one limit that takes effect at <paramref name="fromMs"/>, in one transaction: rows of that kind
    /// still waiting are dropped first, and only the latest <see cref="KeptRows"/> of the kind are kept.
    /// </summary>
    Task SetLimitAsync(long accountId, string kind, long value, long fromMs);

    /// <summary>Cents lost after <paramref name="sinceMs"/>: stakes less wins and refunds (negative after a net win).</summary>
    Task<long> NetLossSinceAsync(long accountId, long sinceMs);

    /// <summary>Cents topped up after <paramref name="sinceMs"/>.</summary>
    Task<long> TopUpsSinceAsync(long accountId, long sinceMs);

    /// <summary>True once the account has staked anything at any table.</summary>
    Task<bool> HasBetAsync(long accountId);

    /// <summary>Excludes an account until <paramref name="untilMs"/>; <paramref name="setBy"/> says who ("player", "operator").</summary>
    Task ExcludeAsync(long accountId, long untilMs, string setBy);

    /// <summary>The exclusions written after the one numbered <paramref name="afterId"/> (by this or another process), oldest first.</summary>
    Task<IReadOnlyList<(long Id, long AccountId, long UntilMs)>> ExclusionsAfterAsync(long afterId);

    /// <summary>The end of the latest exclusion of the account that lies after <paramref name="nowMs"/>, or null.</summary>
    Task<long?> ExcludedUntilAsync(long accountId, long nowMs);
}
