namespace Velmora.Server.Accounts;

/// <summary>
/// Who is logged in, wherever the books are served from: at most one live session per account over
/// every server process on the same books. A session is live while the process that claimed it
/// serves; a process that ends, however it ends, leaves no session behind.
/// </summary>
internal interface ISessionRegistry
{
    /// <summary>
    /// Makes <paramref name="sessionKey"/> the live session of the account; false when a live
    /// session of another process holds it. The caller has made sure that no other session of its
    /// own process holds the account, so a claim this process left behind (its release lost) gives way.
    /// </summary>
    Task<bool> ClaimAsync(long accountId, string userName, string sessionKey);

    /// <summary>Ends the claim of <paramref name="sessionKey"/>, if it still holds the account.</summary>
    Task ReleaseAsync(long accountId, string sessionKey);

    /// <summary>The account whose live session <paramref name="sessionKey"/> is, for the user named; null when it is none.</summary>
    Task<long?> LiveAccountAsync(string userName, string sessionKey);
}
