namespace Velmora.Server.Data;

/// <summary>
/// The books: accounts, balances, the ledger, rounds, booked bets and hands, in the parts the
/// services use (<see cref="IWallet"/>, <see cref="IAccountBook"/>, <see cref="IRoundBook"/>,
/// <see cref="IHistoryBook"/>). Every method is one transaction. Every money movement carries an
/// idempotency key kept under a unique constraint, so a movement written again with the same key (a
/// retry after a lost answer) is booked once. Two implementations: <see cref="SqliteStore"/> (one file, embedded) and <see cref="PostgresStore"/>.
/// </summary>
internal interface ICasinoStore : IWallet, IAccountBook, IRoundBook, IHistoryBook, ISafePlayBook, IBackOfficeBook, IAsyncDisposable
{
    /// <summary>"SQLite" or "PostgreSQL", for log lines.</summary>
    string Kind { get; }

    /// <summary>
    /// True when other server processes may serve the same books, so that a top-up is announced to
    /// all of them instead of pushed by the process that booked it.
    /// </summary>
    bool Shared { get; }

    /// <summary>
    /// Calls <paramref name="pushed"/> for each top-up announced by another process until
    /// <paramref name="stop"/>; notices left while no server listened are dropped first, since the
    /// balances already hold them.
    /// </summary>
    Task ListenForTopUpsAsync(Action<long, long> pushed, CancellationToken stop);

    Task<LedgerSummary> SummaryAsync();

    Task<IReadOnlyList<LedgerEntry>> LedgerOfAsync(string userName);
}

/// <summary>
/// The wallet: every movement of a balance, each with an idempotency key kept under a unique
/// constraint, so that a movement written again with its key books once; and the balances.
/// </summary>
internal interface IWallet : ISpinWallet
{
    /// <summary>Balances of several accounts in one statement.</summary>
    Task<Dictionary<long, long>> BalancesAsync(IReadOnlyCollection<long> accountIds);

    /// <summary>
    /// Books several bets in one transaction, each one as it would be alone: the stake taken from
    /// the balance, the bet and its ledger row written. A bet whose balance does not cover it is
    /// skipped (null in its place); a bet whose key was booked before gets its earlier id.
    /// </summary>
    Task<long?[]> BookBetsAsync(IReadOnlyList<BetBooking> bets);

    /// <summary>
    /// Gives back the stakes of bets booked under <paramref name="keys"/> that are still open: bets
    /// whose booking was committed while the table heard only a failure and refused them. A key
    /// never booked is passed over. Returns how many were given back.
    /// </summary>
    Task<int> CancelBetsAsync(IReadOnlyList<string> keys);

    /// <summary>
    /// Settles the money of one draw in one transaction: the round is marked settled with its
    /// number, every win credited with a ledger row, and the balances of <paramref name="players"/>
    /// read in the same transaction. A round settled already is left alone and null is returned.
    /// </summary>
    Task<Dictionary<long, long>?> SettleDrawAsync(long roundId, int winningNo, IReadOnlyList<Payout> wins, IReadOnlyCollection<long> players, DrawProof? proof = null);

    /// <summary>
    /// How many parts a table splits a draw's settlement into: each part is a transaction of its own
    /// over a group of accounts no other part holds, written side by side on connections of their own.
    /// 1 where the books take one writer at a time (SQLite): the whole draw is one
    /// <see cref="SettleDrawAsync"/>.
    /// </summary>
    int SettlementParts { get; }

    /// <summary>
    /// Settles part <paramref name="part"/> of a draw: the wins of its accounts credited with their
    /// ledger rows and its players' balances read, in one transaction that also writes down that the
    /// part is in, with the draw's number and proof, so that a start after a crash between parts
    /// completes the round with the same number. The round itself is marked settled once every part
    /// is in, by <see cref="SettleDrawAsync"/> with no wins. Null when the round was settled with
    /// another number. Written again with the same keys, a part pays only what they did not.
    /// </summary>
    Task<Dictionary<long, long>?> SettlePartAsync(long roundId, int winningNo, int part, IReadOnlyList<Payout> wins, IReadOnlyCollection<long> players, DrawProof proof);

    /// <summary>
    /// Adds coins to a balance; null for an unknown user. With <paramref name="announce"/> the
    /// serving processes are told (a notice on SQLite, a notification on PostgreSQL). A key booked
    /// before adds nothing and is not announced again (<see cref="TopUpOutcome.Booked"/> false).
    /// </summary>
    Task<TopUpOutcome?> TopUpAsync(string userName, long cents, string key, bool announce);
}

/// <summary>The accounts in the books, who is logged in, and the failed logins.</summary>
internal interface IAccountBook
{
    /// <summary>Who is logged in: in this process's memory on SQLite, in the books on PostgreSQL.</summary>
    Accounts.ISessionRegistry Sessions { get; }

    /// <summary>Failed logins: in this process's memory on SQLite, in the books on PostgreSQL.</summary>
    Accounts.ILoginThrottle Logins { get; }

    /// <summary>Failed logins per account from every address: in this process's memory on SQLite, in the books on PostgreSQL.</summary>
    Accounts.IAccountBackOff BackOff { get; }

    /// <summary>Creates an account with its opening balance; false when the name is taken.</summary>
    Task<bool> CreateAccountAsync(string userName, byte[] salt, byte[] hash, int iterations, string games, long openingCents);

    Task<AccountRecord?> FindAccountAsync(string userName);

    Task<IReadOnlyList<AccountSummary>> ListAccountsAsync();

    Task UpdatePasswordAsync(long accountId, byte[] salt, byte[] hash, int iterations);
}

/// <summary>The rounds of the timed tables, their records, and what is completed or given back at start.</summary>
internal interface IRoundBook
{
    /// <summary>Opens a round of a timed table; its number makes hand ids unique across restarts.</summary>
    Task<long> NewRoundAsync(string game, long? accountId = null);

    /// <summary>The next nonce of a player's single-player draws: one more than the last drawn, 1 for the first.</summary>
    Task<long> NextNonceAsync(long accountId, string game);

    /// <summary>A round with its draw proof; null when there is no such round.</summary>
    Task<RoundRecord?> FindRoundAsync(long roundId);

    /// <summary>Marks a single-player round drawn, with its number and proof, when nothing was booked on it.</summary>
    Task SettleRoundAsync(long roundId, int winningNo, DrawProof proof);

    /// <summary>Writes down what each bet of a settled round returned and each player's hand.</summary>
    Task RecordRoundAsync(string game, int winningNo, IReadOnlyList<Settlement> settlements, IReadOnlyList<HandTotal> hands, long? roundId = null);

    /// <summary>
    /// Rounds of processes that no longer serve with some part of their settlement in and the round
    /// not marked settled, with the draw's number and proof and the round's open bets.
    /// </summary>
    Task<IReadOnlyList<PartlySettledRound>> PartlySettledRoundsAsync();

    /// <summary>Settled rounds whose record was not written, with their number and open bets.</summary>
    Task<IReadOnlyList<UnrecordedRound>> SettledRoundsWithoutRecordsAsync();

    /// <summary>What the ledger credited under <paramref name="reference"/> as a win, in cents.</summary>
    Task<long> WinCreditedAsync(long accountId, string reference);

    /// <summary>Gives back the stakes of bets whose draw never came; returns how many.</summary>
    Task<int> RefundUnsettledAsync();
}

/// <summary>The players' hands, for the history server and the single-player table.</summary>
internal interface IHistoryBook
{
    Task<IReadOnlyList<HandRecord>> RecentHandsAsync(long accountId, string game, int count);
}


/// <summary>One bet to book: <paramref name="Key"/> names it for ever, so booking it again books nothing more.</summary>
internal readonly record struct BetBooking(long AccountId, string Game, long RoundId, long StakeCents, string Spots, string Key);

/// <summary>A player's return in a draw, credited under <paramref name="Reference"/> (the hand) with its key.</summary>
internal readonly record struct Payout(long AccountId, long Cents, string Reference, string Key);

/// <summary>A player's hand in a round: what was staked and returned.</summary>
internal readonly record struct HandTotal(long AccountId, string HandId, long StakeCents, long ReturnCents);

/// <summary>A top-up: the balance after it, and whether this call booked it (false: its key was booked before).</summary>
internal readonly record struct TopUpOutcome(long AccountId, long BalanceCents, bool Booked);

/// <summary>A spin booked: its hand and the balance after it.</summary>
internal readonly record struct SpinOutcome(string HandId, long BalanceCents);

/// <summary>An open bet of a settled round, with the spots it was booked with (null from an earlier build).</summary>
internal readonly record struct OpenBet(long BetId, long AccountId, long StakeCents, string? Spots);

/// <summary>A round whose money was settled and whose record was not written.</summary>
internal sealed record UnrecordedRound(long RoundId, string Game, int? WinningNo, IReadOnlyList<OpenBet> Bets);

/// <summary>A round whose settlement was begun in parts and not finished: the draw's number and proof, and its open bets.</summary>
internal sealed record PartlySettledRound(long RoundId, string Game, int WinningNo, DrawProof Proof, IReadOnlyList<OpenBet> Bets);
