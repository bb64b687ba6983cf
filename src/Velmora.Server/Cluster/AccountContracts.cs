using Orleans;
using Orleans.Runtime;

namespace Velmora.Server.Cluster;

/// <summary>
/// One account of the cluster, keyed by the user name as typed (a name that is no account has one
/// too, so guesses at it are counted as at any other): its live session, its failed logins and
/// back-off, and its wallet commands. One activation serves every node, one call at a time, from
/// memory; what changes is written through to the books, which a new activation reads back.
/// Addresses travel as text.
/// </summary>
public interface IAccountGrain : IGrainWithStringKey
{
    Task<bool> IsThrottledAsync(string address);

    /// <summary>Counts a failed login from the address; true when it is the one that starts the throttling.</summary>
    Task<bool> FailedAsync(string address);

    Task SucceededAsync(string address);

    Task<CheckStart> TryBeginAsync(string address);

    /// <summary>The check failed: the back-off's wait doubles; returns the failures in a row.</summary>
    Task<int> CheckFailedAsync(string address);

    Task CheckSucceededAsync(string address);

    Task AbandonedAsync();

    /// <summary>The hashing lane of a check from the address, as the number of its <c>HashingPriority</c>.</summary>
    Task<int> PriorityOfAsync(string address);

    /// <summary>Makes the session the account's live one; <paramref name="owner"/> is the books' number of the session's process, <paramref name="silo"/> its node.</summary>
    Task<bool> ClaimAsync(long accountId, string sessionKey, int owner, SiloAddress silo);

    Task ReleaseAsync(long accountId, string sessionKey);

    /// <summary>The account whose live session <paramref name="sessionKey"/> is; null when it is none.</summary>
    Task<long?> LiveAccountAsync(string sessionKey);

    Task<long> BalanceAsync(long accountId);

    /// <summary>Books a single-player spin under its key: given again, it books nothing more and answers as it did.</summary>
    Task<SpinBooked?> SpinAsync(SpinOrder order);
}

/// <summary>Whether a password check may start, and after how long.</summary>
[GenerateSerializer, Immutable]
public sealed record CheckStart([property: Id(0)] bool Begun, [property: Id(1)] TimeSpan Wait);

/// <summary>A single-player spin to book, with its draw's proof.</summary>
[GenerateSerializer, Immutable]
public sealed record SpinOrder(
    [property: Id(0)] long AccountId,
    [property: Id(1)] string Game,
    [property: Id(2)] long StakeCents,
    [property: Id(3)] long ReturnCents,
    [property: Id(4)] int WinningNo,
    [property: Id(5)] string Key,
    [property: Id(6)] long? RoundId,
    [property: Id(7)] string? ServerSeed,
    [property: Id(8)] string? ServerSeedHash,
    [property: Id(9)] string? ClientSeed,
    [property: Id(10)] long Nonce);

/// <summary>A spin booked: its hand and the balance after it.</summary>
[GenerateSerializer, Immutable]
public sealed record SpinBooked([property: Id(0)] string HandId, [property: Id(1)] long BalanceCents);
