using Microsoft.Extensions.Logging;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Game;
using Velmora.Server.Net;

namespace Velmora.Server;

/// <summary>What the game server, the history server and the tables share: the books, the clock, the tables and the live sessions.</summary>
internal sealed class Casino
{
    private readonly Lock _gate = new();
    private readonly Dictionary<long, GameSession> _live = [];

    public Casino(ReferenceServerOptions options, CasinoDatabase db, ILogger log, TimeProvider time)
    {
        Options = options;
        Db = db;
        Log = log;
        Time = time;
        Tamzel = new TimedTable(TableProfile.Tamzel, this);
        Vessik = new TimedTable(TableProfile.Vessik, this);
        Drumel = new DrumelTable(this);
        Hashing = new HashingPool(options.HashingThreads ?? HashingPool.DefaultThreads);
        Logins = new LoginThrottle(time);
        BackOff = new AccountBackOff(time);
    }

    /// <summary>Failed logins per account, from every address.</summary>
    public AccountBackOff BackOff { get; }

    /// <summary>The threads that hash passwords.</summary>
    public HashingPool Hashing { get; }

    /// <summary>Failed logins per user name and address.</summary>
    public LoginThrottle Logins { get; }

    public ReferenceServerOptions Options { get; }

    public CasinoDatabase Db { get; }

    public ILogger Log { get; }

    public TimeProvider Time { get; }

    public TimedTable Tamzel { get; }

    public TimedTable Vessik { get; }

    public DrumelTable Drumel { get; }

    /// <summary>Makes <paramref name="session"/> the live session of the account; false when another open connection holds it.</summary>
    public bool TryClaim(GameSession session, long accountId)
    {
        lock (_gate)
        {
            if (_live.TryGetValue(accountId, out var holder) && holder != session)
            {
                return false;
            }

            _live[accountId] = session;
            return true;
        }
    }

    public void Release(GameSession session, long accountId)
    {
        lock (_gate)
        {
            if (_live.TryGetValue(accountId, out var holder) && holder == session)
            {
                _live.Remove(accountId);
            }
        }
    }

    /// <summary>True when <paramref name="sessionKey"/> is the key of the live game session of <paramref name="userName"/>.</summary>
    public bool IsLiveSession(string userName, string sessionKey)
    {
        lock (_gate)
        {
            return _live.Values.Any(s => s.Account?.UserName == userName && s.Key == sessionKey);
        }
    }

    public long? LiveAccountId(string userName)
    {
        lock (_gate)
        {
            return _live.Values.FirstOrDefault(s => s.Account?.UserName == userName)?.Account?.Id;
        }
    }

    /// <summary>Tells the account's live session, if any, of a top-up with "add_user_coins".</summary>
    public void PushTopUp(long accountId, long cents)
    {
        GameSession? session;
        lock (_gate)
        {
            _live.TryGetValue(accountId, out session);
        }

        if (session is null)
        {
            return;
        }

        session.Send(Wire.Message("add_user_coins", w =>
        {
            w.WriteNumber("coins", Wire.Coins(cents));
            w.WriteString("session_id", session.Key);
        }));
        Log.LogInformation("Top-up of {Coins} pushed to {User}", Wire.Coins(cents), session.Account?.UserName);
    }
}
