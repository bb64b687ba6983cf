namespace Velmora.Server.Data;

/// <summary>
/// What the back office needs of the books: its operators, the audit trail (append-only: the books
/// offer no way to change or remove an entry, and PostgreSQL refuses one by trigger), account locks,
/// and the read-only views of players, ledgers, hands and rounds.
/// </summary>
internal interface IBackOfficeBook
{
    /// <summary>Creates an operator; false when the name is taken.</summary>
    Task<bool> AddOperatorAsync(string name, string role, byte[] salt, byte[] hash, int iterations);

    Task<OperatorRecord?> FindOperatorAsync(string name);

    /// <summary>Appends one entry to the audit trail and returns its id.</summary>
    Task<long> AppendAuditAsync(string operatorName, string action, string target, string reason);

    /// <summary>The latest audit entries, newest first.</summary>
    Task<IReadOnlyList<AuditEntry>> AuditAsync(int count);

    /// <summary>Accounts whose name contains <paramref name="text"/> (matched literally), by name.</summary>
    Task<IReadOnlyList<PlayerRow>> SearchPlayersAsync(string text, int count);

    Task SetLockedAsync(long accountId, bool locked);

    Task<bool> IsLockedAsync(long accountId);

    /// <summary>The account's ledger with each line's time, newest first.</summary>
    Task<IReadOnlyList<LedgerLine>> LedgerLinesAsync(long accountId, int count);

    /// <summary>The account's hands at every table, newest first.</summary>
    Task<IReadOnlyList<HandLine>> HandLinesAsync(long accountId, int count);

    /// <summary>Every bet of a round with its player and return.</summary>
    Task<IReadOnlyList<RoundBet>> RoundBetsAsync(long roundId);

    /// <summary>The round a hand was played in; null for an unknown hand or one written before hands knew their round.</summary>
    Task<long?> RoundOfHandAsync(string handId);

    /// <summary>True when the books answer a trivial query.</summary>
    Task<bool> PingAsync();
}

/// <summary>An operator account; <paramref name="Role"/> is "viewer" or "admin".</summary>
internal sealed record OperatorRecord(long Id, string Name, string Role, byte[] Salt, byte[] Hash, int Iterations);

/// <summary>One operator action as the audit trail keeps it.</summary>
internal sealed record AuditEntry(long Id, long AtMs, string Operator, string Action, string Target, string Reason);

/// <summary>An account as the players page lists it.</summary>
internal sealed record PlayerRow(long Id, string UserName, long BalanceCents, bool Locked);

/// <summary>One ledger line with its time.</summary>
internal sealed record LedgerLine(long AtMs, string Kind, long DeltaCents, long BalanceAfterCents, string Reference);

/// <summary>One hand of a player at any table.</summary>
internal sealed record HandLine(long AtMs, string Game, string HandId, int WinningNo, long TotalBetCents, long WinningCents, long? RoundId);

/// <summary>One bet of a round: its player, stake, return (null until settled) and spots.</summary>
internal sealed record RoundBet(long BetId, string Game, string UserName, long StakeCents, long? ReturnCents, string? Spots, long AtMs);
