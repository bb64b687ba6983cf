using System.Net;

namespace Velmora.Server.Accounts;

/// <summary>
/// Failed logins per user name and remote address. After <see cref="LoginThrottle.MaxFailures"/>
/// failures within <see cref="LoginThrottle.Window"/>, further tries of that name from that address
/// are answered as failures without checking the password, until the oldest failure ages out. Kept
/// with the books when they are shared, so that N processes do not allow N times the guesses.
/// </summary>
internal interface ILoginThrottle
{
    /// <summary>True when tries of <paramref name="user"/> from <paramref name="from"/> are throttled now.</summary>
    Task<bool> IsThrottledAsync(string user, IPAddress from);

    /// <summary>Counts one failure; true when it is the one that starts the throttling.</summary>
    Task<bool> FailedAsync(string user, IPAddress from);

    /// <summary>A successful login forgets the pair's failures.</summary>
    Task SucceededAsync(string user, IPAddress from);
}
