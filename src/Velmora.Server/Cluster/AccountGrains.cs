using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Velmora.Server.Accounts;

namespace Velmora.Server.Cluster;

/// <summary>
/// A node's way to the accounts' grains: the live sessions, failed logins and back-off the node's
/// <see cref="AccountService"/> and history server use, each call going to the grain of the name it is
/// about, and made again while that grain's node is being replaced (<see cref="CallAgain"/>): the players
/// of a node that went away log in on another without waiting for a second try of their own.
/// </summary>
internal sealed class AccountGrains(IGrainFactory grains, SiloAddress silo, int owner, ILogger log) : ISessionRegistry, ILoginThrottle, IAccountBackOff
{
    // A release names only the account: the name it was claimed under, for every account claimed on this node.
    private readonly ConcurrentDictionary<long, string> _names = new();

    public AccountKeeping Keeping => new(this, this, this);

    // The name is the player's typing: it stays out of the log line.
    private Task<T> Again<T>(string name, Func<IAccountGrain, Task<T>> call) => CallAgain.RunAsync(log, "An account's grain", () => call(grains.GetGrain<IAccountGrain>(name)));

    private Task Again(string name, Func<IAccountGrain, Task> call) => CallAgain.RunAsync(log, "An account's grain", () => call(grains.GetGrain<IAccountGrain>(name)));

    public Task<bool> IsThrottledAsync(string user, IPAddress from) => Again(user, g => g.IsThrottledAsync(from.ToString()));

    Task<bool> ILoginThrottle.FailedAsync(string user, IPAddress from) => Again(user, g => g.FailedAsync(from.ToString()));

    Task ILoginThrottle.SucceededAsync(string user, IPAddress from) => Again(user, g => g.SucceededAsync(from.ToString()));

    public async Task<(bool Begun, TimeSpan Wait)> TryBeginAsync(string name, IPAddress from)
    {
        var start = await Again(name, g => g.TryBeginAsync(from.ToString())).ConfigureAwait(false);
        return (start.Begun, start.Wait);
    }

    Task<int> IAccountBackOff.FailedAsync(string name, IPAddress from) => Again(name, g => g.CheckFailedAsync(from.ToString()));

    Task IAccountBackOff.SucceededAsync(string name, IPAddress from) => Again(name, g => g.CheckSucceededAsync(from.ToString()));

    public Task AbandonedAsync(string name) => Again(name, g => g.AbandonedAsync());

    public async Task<HashingPriority> PriorityOfAsync(string name, IPAddress from) => (HashingPriority)await Again(name, g => g.PriorityOfAsync(from.ToString())).ConfigureAwait(false);

    public async Task<bool> ClaimAsync(long accountId, string userName, string sessionKey)
    {
        _names[accountId] = userName;
        return await Again(userName, g => g.ClaimAsync(accountId, sessionKey, owner, silo)).ConfigureAwait(false);
    }

    public Task ReleaseAsync(long accountId, string sessionKey) =>
        _names.TryGetValue(accountId, out var name) ? Again(name, g => g.ReleaseAsync(accountId, sessionKey)) : Task.CompletedTask;

    public Task<long?> LiveAccountAsync(string userName, string sessionKey) => Again(userName, g => g.LiveAccountAsync(sessionKey));
}
