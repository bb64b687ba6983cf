namespace Velmora.Server.Accounts;

/// <summary>The live sessions of books only one process serves (SQLite): kept in that process's memory.</summary>
internal sealed class LocalSessions : ISessionRegistry
{
    private readonly Lock _gate = new();
    private readonly Dictionary<long, (string UserName, string Key)> _live = [];

    public Task<bool> ClaimAsync(long accountId, string userName, string sessionKey)
    {
        lock (_gate)
        {
            _live[accountId] = (userName, sessionKey);
            return Task.FromResult(true);
        }
    }

    public Task ReleaseAsync(long accountId, string sessionKey)
    {
        lock (_gate)
        {
            if (_live.TryGetValue(accountId, out var holder) && holder.Key == sessionKey)
            {
                _live.Remove(accountId);
            }
        }

        return Task.CompletedTask;
    }

    public Task<long?> LiveAccountAsync(string userName, string sessionKey)
    {
        lock (_gate)
        {
            foreach (var (account, holder) in _live)
            {
                if (holder.Key == sessionKey && holder.UserName == userName)
                {
                    return Task.FromResult<long?>(account);
                }
            }
        }

        return Task.FromResult<long?>(null);
    }
}
