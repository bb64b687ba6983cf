using System.Collections.Concurrent;
using System.Net;
using Orleans;
using Orleans.Runtime;
using Velmora.Server.Accounts;

namespace Velmora.Server.Cluster;

/// <summary>
/// A node's way to the accounts' grains: the live sessions, failed logins and back-off the node's
/// <see cref="AccountService"/> and history server use, each call going to the grain of the name it is about.
/// </summary>
internal sealed class AccountGrains(IGrainFactory grains, SiloAddress silo, int owner) : ISessionRegistry, ILoginThrottle, IAccountBackOff
{
    // A release names only the account: the name it was claimed under, for every account claimed on this node.
    private readonly ConcurrentDictionary<long, string> _names = new();

    public AccountKeeping Keeping => new(this, this, this);

    private IAccountGrain Of(string name) => grains.GetGrain<IAccountGrain>(name);

    public Task<bool> IsThrottledAsync(string user, IPAddress from) => Of(user).IsThrottledAsync(from.ToString());

    Task<bool> ILoginThrottle.FailedAsync(string user, IPAddress from) => Of(user).FailedAsync(from.ToString());

    Task ILoginThrottle.SucceededAsync(string user, IPAddress from) => Of(user).SucceededAsync(from.ToString());

    public async Task<(bool Begun, TimeSpan Wait)> TryBeginAsync(string name, IPAddress from)
    {
        var start = await Of(name).TryBeginAsync(from.ToString()).ConfigureAwait(false);
        return (start.Begun, start.Wait);
    }

    Task<int> IAccountBackOff.FailedAsync(string name, IPAddress from) => Of(name).CheckFailedAsync(from.ToString());

    Task IAccountBackOff.SucceededAsync(string name, IPAddress from) => Of(name).CheckSucceededAsync(from.ToString());

    public Task AbandonedAsync(string name) => Of(name).AbandonedAsync();

    public async Task<HashingPriority> PriorityOfAsync(string name, IPAddress from) => (HashingPriority)await Of(name).PriorityOfAsync(from.ToString()).ConfigureAwait(false);

    public async Task<bool> ClaimAsync(long accountId, string userName, string sessionKey)
    {
        _names[accountId] = userName;
        return await Of(userName).ClaimAsync(accountId, sessionKey, owner, silo).ConfigureAwait(false);
    }

    public Task ReleaseAsync(long accountId, string sessionKey) =>
        _names.TryGetValue(accountId, out var name) ? Of(name).ReleaseAsync(accountId, sessionKey) : Task.CompletedTask;

    public Task<long?> LiveAccountAsync(string userName, string sessionKey) => Of(userName).LiveAccountAsync(sessionKey);
}
