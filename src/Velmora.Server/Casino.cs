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

    public Casino(ReferenceServerOptions options, ICasinoStore db, ILogger log, TimeProvider time)
    {
        Options = options;
        Db = db;
        Log = log;
        Time = time;
        Tamzel = new TimedTable(TableProfile.Tamzel, db, time, log);
        Vessik = new TimedTable(TableProfile.Vessik, db, time, log);
        Drumel = new DrumelTable(this);
        Hashing = new HashingPool(options.HashingThreads ?? HashingPool.DefaultThreads);
    }

    /// <summary>The threads that hash passwords.</summary>
    public HashingPool Hashing { get; }

    /// <summary>Failed logins per user name and address, where the books keep them.</summary>
    public ILoginThrottle Logins => Db.Logins;

    public ReferenceServerOptions Options { get; }

    public ICasinoStore Db { get; }

    public ILogger Log { get; }

    public TimeProvider Time { get; }

    public TimedTable Tamzel { get; }

    public TimedTable Vessik { get; }

    public DrumelTable Drumel { get; }

    /// <summary>
    /// Makes <paramref name="session"/> the live session of the account, in this process and in the
    /// books' registry (where other processes on the same books see it); false when another session
    /// holds it, here or in another process.
    /// </summary>
    public async Task<bool> ClaimAsync(GameSession session, AccountRecord account)
    {
        lock (_gate)
        {
            if (_live.TryGetValue(account.Id, out var holder) && holder != session)
            {
                return false;
            }

            _live[account.Id] = session;
        }

        try
        {
            if (await Db.Sessions.ClaimAsync(account.Id, account.UserName, session.Key).ConfigureAwait(false))
            {
                return true;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.LogError("Login of {User} refused: the sessions could not be reached ({Error})", account.UserName, e.Message);
        }

        Forget(session, account.Id);
        return false;
    }

    /// <summary>Ends the session's claim here and in the books' registry.</summary>
    public void Release(GameSession session, long accountId)
    {
        Forget(session, accountId);
        _ = ReleaseAsync();

        async Task ReleaseAsync()
        {
            try
            {
                await Db.Sessions.ReleaseAsync(accountId, session.Key).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The claim stays in the books until this process ends or the account logs in here again.
                Log.LogWarning("The end of a session of account {Account} could not be written ({Error})", accountId, e.Message);
            }
        }
    }

    private void Forget(GameSession session, long accountId)
    {
        lock (_gate)
        {
            if (_live.TryGetValue(accountId, out var holder) && holder == session)
            {
                _live.Remove(accountId);
            }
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
