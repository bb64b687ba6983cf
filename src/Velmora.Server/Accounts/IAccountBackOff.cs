using System.Net;

namespace Velmora.Server.Accounts;

/// <summary>
/// Failed password checks per account, from every address together (<see cref="AccountBackOff"/>
/// says how): in this process's memory on SQLite, in the books on PostgreSQL, so that guesses spread
/// over several processes get no more checks than guesses at one.
/// </summary>
internal interface IAccountBackOff
{
    /// <summary>
    /// Starts a check of <paramref name="name"/> from <paramref name="from"/>, to run after the wait
    /// returned. False, starting nothing, while the account backs off for longer than
    /// <see cref="AccountBackOff.First"/> or another check of it runs or waits; every start is
    /// followed by <see cref="FailedAsync"/>, <see cref="SucceededAsync"/> or <see cref="AbandonedAsync"/>.
    /// </summary>
    Task<(bool Begun, TimeSpan Wait)> TryBeginAsync(string name, IPAddress from);

    /// <summary>The check failed: the account's wait doubles. Returns the failures in a row now.</summary>
    Task<int> FailedAsync(string name, IPAddress from);

    /// <summary>The check succeeded: the account starts afresh and <paramref name="from"/> is one of its own addresses.</summary>
    Task SucceededAsync(string name, IPAddress from);

    /// <summary>A check begun did not end in an answer (the connection closed, the server stops).</summary>
    Task AbandonedAsync(string name);

    /// <summary>The lane of a check in the hashing pool.</summary>
    Task<HashingPriority> PriorityOfAsync(string name, IPAddress from);
}
