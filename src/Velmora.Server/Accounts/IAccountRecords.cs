namespace Velmora.Server.Accounts;

/// <summary>
/// What the books hold of one name, read back by the grain that keeps the name's account on a
/// cluster node when it starts (first use, or after the node that kept it went away); and the claim
/// it writes for a session of another process.
/// </summary>
internal interface IAccountRecords
{
    /// <summary>The name's failed logins within the throttle's window, its back-off and own addresses, and the live session of its account.</summary>
    Task<AccountRecords> LoadAsync(string name);

    /// <summary>As <see cref="ISessionRegistry.ClaimAsync"/>, for a session of the process that serves the books as <paramref name="owner"/>.</summary>
    Task<bool> ClaimForAsync(int owner, long accountId, string sessionKey);
}

/// <summary>One name's records in the books.</summary>
/// <param name="Failures">Failed logins within <see cref="LoginThrottle.Window"/>: the address and when, oldest first.</param>
/// <param name="BackOff">The account's back-off: failures in a row, the last one and when the next check is due (Unix ms).</param>
/// <param name="OwnAddresses">Addresses the account logged in from.</param>
/// <param name="Session">The live session of the account: its id, key and the process that holds it; null when none.</param>
internal sealed record AccountRecords(
    IReadOnlyList<(string Address, long AtMs)> Failures,
    (int Failures, long LastFailureMs, long UntilMs) BackOff,
    IReadOnlyList<string> OwnAddresses,
    (long AccountId, string Key, int Owner)? Session);
