using System.Net;
using Orleans;
using Orleans.Placement;
using Orleans.Runtime;
using Velmora.Server.Accounts;
using Velmora.Server.Data;

namespace Velmora.Server.Cluster;

/// <summary>
/// An account on the node that keeps it (first used where its player logs in): its failed logins and
/// back-off in the same <see cref="LoginThrottle"/> and <see cref="AccountBackOff"/> a single server
/// keeps in memory, its live session, and its last wallet commands. Every node asks this one
/// activation, one call at a time, so guesses spread over the nodes count together; a guess that is
/// held back costs no statement of the books. What changes is written through to the books (the
/// truth), and a new activation (the node that kept the account went away, or it was idle) reads it
/// back before its first answer.
/// </summary>
[PreferLocalPlacement]
internal sealed class AccountGrain(NodeBooks books, IClusterMembershipService membership) : Grain, IAccountGrain
{
    /// <summary>Wallet commands remembered with their hands, so that one asked again is answered with its hand without looking for its key in the books.</summary>
    private const int RememberedCommands = 8;

    private readonly LoginThrottle _throttle = new(TimeProvider.System);
    private readonly AccountBackOff _backOff = new(TimeProvider.System);
    private readonly Queue<(string Key, string HandId)> _commands = new();
    private Holder? _session;

    // Nothing of the name in the books nor asked of it since but whether a session is live: a history
    // request naming anyone at all does not keep a grain in memory.
    private bool _blank;

    private string Name => this.GetPrimaryKeyString();

    private IAccountRecords Records => (IAccountRecords)books.Store;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var records = await Records.LoadAsync(Name).ConfigureAwait(true);
        foreach (var (address, at) in records.Failures)
        {
            if (IPAddress.TryParse(address, out var from))
            {
                _throttle.Restore(Name, from, DateTimeOffset.FromUnixTimeMilliseconds(at));
            }
        }

        var (failures, last, until) = records.BackOff;
        _backOff.Restore(Name, failures, DateTimeOffset.FromUnixTimeMilliseconds(last), DateTimeOffset.FromUnixTimeMilliseconds(until),
            records.OwnAddresses.Select(a => IPAddress.TryParse(a, out var own) ? own : null).OfType<IPAddress>());
        _blank = records.Failures.Count == 0 && records.BackOff == default && records.OwnAddresses.Count == 0 && records.Session is null;
        if (records.Session is { } live)
        {
            // Its node is not known here: whether it still serves is asked of the books.
            _session = new Holder(live.AccountId, live.Key, null);
        }
    }

    public Task<bool> IsThrottledAsync(string address) => Task.FromResult(_throttle.IsThrottled(Name, IPAddress.Parse(address)));

    public async Task<bool> FailedAsync(string address)
    {
        _blank = false;
        var from = IPAddress.Parse(address);
        var started = _throttle.Failed(Name, from);
        await books.Store.Logins.FailedAsync(Name, from).ConfigureAwait(true);
        return started;
    }

    public async Task SucceededAsync(string address)
    {
        _blank = false;
        var from = IPAddress.Parse(address);
        _throttle.Succeeded(Name, from);
        await books.Store.Logins.SucceededAsync(Name, from).ConfigureAwait(true);
    }

    public Task<CheckStart> TryBeginAsync(string address)
    {
        _blank = false;
        var begun = _backOff.TryBegin(Name, IPAddress.Parse(address), out var wait);
        return Task.FromResult(new CheckStart(begun, wait));
    }

    public async Task<int> CheckFailedAsync(string address)
    {
        _blank = false;
        // Memory first: a check that ends while the books cannot be reached still ends here.
        var from = IPAddress.Parse(address);
        var inARow = _backOff.Failed(Name, from);
        await books.Store.BackOff.FailedAsync(Name, from).ConfigureAwait(true);
        return inARow;
    }

    public async Task CheckSucceededAsync(string address)
    {
        _blank = false;
        var from = IPAddress.Parse(address);
        _backOff.Succeeded(Name, from);
        await books.Store.BackOff.SucceededAsync(Name, from).ConfigureAwait(true);
    }

    public Task AbandonedAsync()
    {
        _backOff.Abandoned(Name);
        return Task.CompletedTask;
    }

    /// <summary>The account's own part from memory; whether the address failed lately at another account is known to the books.</summary>
    public async Task<int> PriorityOfAsync(string address)
    {
        var from = IPAddress.Parse(address);
        var priority = _backOff.PriorityOf(Name, from);
        return (int)(priority == HashingPriority.Clean ? await books.Store.BackOff.PriorityOfAsync(Name, from).ConfigureAwait(true) : priority);
    }

    public async Task<bool> ClaimAsync(long accountId, string sessionKey, int owner, SiloAddress silo)
    {
        _blank = false;
        // A session held on another node that the cluster knows to be up holds, even while the books
        // lost that node's lock (PostgreSQL restarted and the node has not taken it again yet). One
        // held on the claiming node gives way, as the node knows it has no other (its release was
        // lost); for any other the books decide.
        if (_session is { Silo: { } holder } held && held.Key != sessionKey && !holder.Equals(silo) && IsUp(holder))
        {
            return false;
        }

        if (!await Records.ClaimForAsync(owner, accountId, sessionKey).ConfigureAwait(true))
        {
            return false;
        }

        _session = new Holder(accountId, sessionKey, silo);
        return true;
    }

    public async Task ReleaseAsync(long accountId, string sessionKey)
    {
        if (_session?.Key == sessionKey)
        {
            _session = null;
        }

        await books.Store.Sessions.ReleaseAsync(accountId, sessionKey).ConfigureAwait(true);
    }

    public async Task<long?> LiveAccountAsync(string sessionKey)
    {
        if (_session is not { } holder || holder.Key != sessionKey)
        {
            if (_blank && _session is null)
            {
                this.DeactivateOnIdle();
            }

            return null;
        }

        if (holder.Silo is { } silo)
        {
            return IsUp(silo) ? holder.AccountId : null;
        }

        return await books.Store.Sessions.LiveAccountAsync(Name, sessionKey).ConfigureAwait(true);
    }

    public Task<long> BalanceAsync(long accountId) => books.Store.BalanceAsync(accountId);

    public async Task<SpinBooked?> SpinAsync(SpinOrder order)
    {
        foreach (var (key, handId) in _commands)
        {
            if (key == order.Key)
            {
                return new SpinBooked(handId, await books.Store.BalanceAsync(order.AccountId).ConfigureAwait(true));
            }
        }

        var proof = order.ServerSeed is null ? null : new DrawProof(order.ServerSeed, order.ServerSeedHash!, order.ClientSeed!, order.Nonce);
        var outcome = await books.Store.SpinAsync(order.AccountId, order.Game, order.StakeCents, order.ReturnCents, order.WinningNo, order.Key, order.RoundId, proof).ConfigureAwait(true);
        if (outcome is not { } booked)
        {
            return null;
        }

        if (_commands.Count == RememberedCommands)
        {
            _commands.Dequeue();
        }

        _commands.Enqueue((order.Key, booked.HandId));
        return new SpinBooked(booked.HandId, booked.BalanceCents);
    }

    private bool IsUp(SiloAddress silo) => membership.CurrentSnapshot.GetSiloStatus(silo) == SiloStatus.Active;

    /// <summary>The account's live session: its key and the node that holds it (null: read back from the books).</summary>
    private sealed record Holder(long AccountId, string Key, SiloAddress? Silo);
}
