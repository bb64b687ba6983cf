using System.Net;

namespace Velmora.Server.Accounts;

/// <summary>
/// Failed password checks per account, from every address together: after a failure the account's
/// next check waits 1 s, then 2 s, 4 s, ... up to <see cref="Longest"/>, and a success starts it
/// afresh. One check of an account runs at a time. A try that comes at most <see cref="First"/>
/// before the next check is due waits for it (a player retyping a password); other tries in
/// between are answered as failures without a check, so guesses spread over many addresses get no
/// more checks than guesses from one.
/// An address the account logged in from since the server started is not held back, so that a
/// flood of guesses does not lock the player out of their own usual address. Names that are no
/// account are counted the same way, so that the answers cannot tell the two apart. It also keeps
/// which addresses failed lately, for the hashing pool's order. This one keeps it all in the
/// process's memory. Thread-safe.
/// </summary>
internal sealed class AccountBackOff : IAccountBackOff
{
    public static readonly TimeSpan First = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan Longest = TimeSpan.FromMinutes(5);

    /// <summary>How long a failure is remembered for the order of the hashing pool, and an account's failures at the latest.</summary>
    public static readonly TimeSpan Memory = TimeSpan.FromMinutes(15);

    /// <summary>Most names and addresses remembered each; past it the forgotten ones go first and new ones are not held back.</summary>
    private const int MaxEntries = 100_000;

    private const int MaxTrusted = 8;

    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, State> _accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, DateTimeOffset> _failedFrom = [];

    public AccountBackOff(TimeProvider time) => _time = time;

    public Task<(bool Begun, TimeSpan Wait)> TryBeginAsync(string name, IPAddress from) =>
        Task.FromResult((TryBegin(name, from, out var wait), wait));

    public Task<int> FailedAsync(string name, IPAddress from) => Task.FromResult(Failed(name, from));

    public Task SucceededAsync(string name, IPAddress from)
    {
        Succeeded(name, from);
        return Task.CompletedTask;
    }

    public Task AbandonedAsync(string name)
    {
        Abandoned(name);
        return Task.CompletedTask;
    }

    public Task<HashingPriority> PriorityOfAsync(string name, IPAddress from) => Task.FromResult(PriorityOf(name, from));

    /// <summary>
    /// Starts a check of <paramref name="name"/> from <paramref name="from"/>, to run after
    /// <paramref name="wait"/>. False, starting nothing, while the account backs off for longer or
    /// another check of it runs or waits; every true is followed by <see cref="Failed"/>,
    /// <see cref="Succeeded"/> or <see cref="Abandoned"/>.
    /// </summary>
    public bool TryBegin(string name, IPAddress from, out TimeSpan wait)
    {
        wait = TimeSpan.Zero;
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            if (!_accounts.TryGetValue(name, out var state))
            {
                // The first check of a name is one at a time too: a burst of guesses at a fresh
                // account gets one check, not one each.
                if (_accounts.Count >= MaxEntries && !Prune(now))
                {
                    return true;
                }

                state = new State { Checking = true };
                _accounts[name] = state;
                return true;
            }

            if (state.Trusted?.Contains(from) is true)
            {
                return true;
            }

            if (state.Checking || state.Until - now > First)
            {
                return false;
            }

            state.Checking = true;
            wait = state.Until > now ? state.Until - now : TimeSpan.Zero;
            return true;
        }
    }

    /// <summary>The check failed: the account's wait doubles. Returns the failures in a row now.</summary>
    public int Failed(string name, IPAddress from)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            if (_failedFrom.Count < MaxEntries || Prune(now))
            {
                _failedFrom[from] = now;
            }

            if (!_accounts.TryGetValue(name, out var state))
            {
                if (_accounts.Count >= MaxEntries && !Prune(now))
                {
                    return 1;
                }

                state = new State();
                _accounts[name] = state;
            }

            state.Checking = false;
            if (state.LastFailure <= now - Memory)
            {
                state.Failures = 0;
            }

            state.Failures++;
            state.LastFailure = now;
            var wait = First * Math.Pow(2, Math.Min(state.Failures - 1, 20));
            state.Until = now + (wait < Longest ? wait : Longest);
            return state.Failures;
        }
    }

    /// <summary>The check succeeded: the account starts afresh and <paramref name="from"/> is one of its own addresses.</summary>
    public void Succeeded(string name, IPAddress from)
    {
        lock (_gate)
        {
            if (!_accounts.TryGetValue(name, out var state))
            {
                if (_accounts.Count >= MaxEntries && !Prune(_time.GetUtcNow()))
                {
                    return;
                }

                state = new State();
                _accounts[name] = state;
            }

            state.Checking = false;
            state.Failures = 0;
            state.Until = default;
            state.Trusted ??= [];
            if (state.Trusted.Count < MaxTrusted)
            {
                state.Trusted.Add(from);
            }
        }
    }

    /// <summary>Takes a name's back-off as the books kept it: its failures in a row, the last one, when its next check is due, and its own addresses.</summary>
    public void Restore(string name, int failures, DateTimeOffset lastFailure, DateTimeOffset until, IEnumerable<IPAddress> own)
    {
        lock (_gate)
        {
            if (!_accounts.TryGetValue(name, out var state))
            {
                if (_accounts.Count >= MaxEntries)
                {
                    return;
                }

                state = new State();
                _accounts[name] = state;
            }

            (state.Failures, state.LastFailure, state.Until) = (failures, lastFailure, until);
            foreach (var address in own)
            {
                state.Trusted ??= [];
                if (state.Trusted.Count < MaxTrusted)
                {
                    state.Trusted.Add(address);
                }
            }
        }
    }

    /// <summary>A check begun did not end in an answer (the connection closed, the server stops).</summary>
    public void Abandoned(string name)
    {
        lock (_gate)
        {
            if (_accounts.TryGetValue(name, out var state))
            {
                state.Checking = false;
            }
        }
    }

    /// <summary>
    /// The lane of a check in the hashing pool: first when the account logged in from the address
    /// before, last when the account or the address failed lately.
    /// </summary>
    public HashingPriority PriorityOf(string name, IPAddress from)
    {
        var since = _time.GetUtcNow() - Memory;
        lock (_gate)
        {
            var known = _accounts.TryGetValue(name, out var state);
            return known && state!.Trusted?.Contains(from) is true ? HashingPriority.Own
                : (known && state!.Failures > 0 && state.LastFailure > since) || (_failedFrom.TryGetValue(from, out var failed) && failed > since) ? HashingPriority.Suspect
                : HashingPriority.Clean;
        }
    }

    // Forgets what is older than the memory; true when there is room now.
    private bool Prune(DateTimeOffset now)
    {
        var since = now - Memory;
        foreach (var (address, failed) in _failedFrom.Where(f => f.Value <= since).ToList())
        {
            _failedFrom.Remove(address);
        }

        foreach (var (name, _) in _accounts.Where(a => !a.Value.Checking && a.Value.Trusted is null && a.Value.LastFailure <= since).ToList())
        {
            _accounts.Remove(name);
        }

        return _failedFrom.Count < MaxEntries && _accounts.Count < MaxEntries;
    }

    private sealed class State
    {
        public int Failures { get; set; }

        public DateTimeOffset LastFailure { get; set; }

        public DateTimeOffset Until { get; set; }

        public bool Checking { get; set; }

        public HashSet<IPAddress>? Trusted { get; set; }
    }
}
