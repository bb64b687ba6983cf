using System.Net;
using Microsoft.Extensions.Logging;
using Velmora.Server.Data;
using Velmora.Server.Net;

namespace Velmora.Server.Accounts;

/// <summary>A logged-in session as the accounts see it: its key, its account, and where a notice for the player goes.</summary>
internal interface ILiveSession
{
    string Key { get; }

    AccountRecord? Account { get; }

    void Send(byte[] message);
}

/// <summary>What a password check found.</summary>
/// <param name="Account">The account of that name; null when there is none.</param>
/// <param name="Passed">True when the password is the account's.</param>
/// <param name="ThrottlingStarted">True when this failure is the one that throttles the name from that address.</param>
/// <param name="Throttled">True when the name was throttled from that address already, or its account backs off, so nothing was checked.</param>
/// <param name="BackOffStarted">True when this failure is the one after which the account's back-off is logged.</param>
internal readonly record struct PasswordCheck(AccountRecord? Account, bool Passed, bool ThrottlingStarted, bool Throttled = false, bool BackOffStarted = false);

/// <summary>How a password change ended.</summary>
internal enum PasswordChange
{
    Changed,
    OldPasswordWrong,
    NewPasswordNotAcceptable,
}

/// <summary>Accounts: login checks, passwords, the live sessions and throttling.</summary>
internal interface IAccountService
{
    /// <summary>
    /// Checks a login's password. A name throttled from <paramref name="from"/>, or whose account
    /// backs off (<see cref="AccountBackOff"/>), fails without a check, after as long as one takes;
    /// a failure is counted towards both, a pass forgets them. A name that is no account is checked
    /// and counted the same way.
    /// </summary>
    Task<PasswordCheck> CheckPasswordAsync(string user, string password, IPAddress from);

    /// <summary>Makes <paramref name="session"/> the live session of the account, here and wherever the books are served; false when another holds it.</summary>
    Task<bool> ClaimAsync(ILiveSession session, AccountRecord account);

    /// <summary>Ends the session's claim of the account.</summary>
    void Release(ILiveSession session, long accountId);

    /// <summary>Since when the account has a live session in this process; null when it has none here.</summary>
    DateTimeOffset? LiveSince(long accountId);

    /// <summary>Changes the password after checking the old one; returns the account as it is now with the outcome.</summary>
    Task<(PasswordChange Outcome, AccountRecord Account)> ChangePasswordAsync(string userName, string oldPassword, string newPassword, IPAddress from);

    /// <summary>Tells the account's live session in this process, if any, of a top-up with "add_user_coins".</summary>
    void PushTopUp(long accountId, long cents);

    /// <summary>The account's live session in this process, or null.</summary>
    ILiveSession? LiveSession(long accountId);
}

/// <summary>The accounts of one server process, on its books.</summary>
internal sealed class AccountService : IAccountService
{
    private readonly Lock _gate = new();
    private readonly Dictionary<long, ILiveSession> _live = [];
    private readonly Dictionary<long, DateTimeOffset> _since = [];
    /// <summary>Failures in a row of one account after which its back-off is logged, once.</summary>
    public const int BackOffLogAt = 5;

    private readonly ICasinoStore _books;
    private readonly AccountKeeping _keeping;
    private readonly HashingPool _hashing;
    private readonly int _iterations;
    private readonly ILogger _log;
    private readonly TimeProvider _time;

    public AccountService(ICasinoStore books, AccountKeeping keeping, HashingPool hashing, int iterations, ILogger log, TimeProvider time)
    {
        _books = books;
        _keeping = keeping;
        _hashing = hashing;
        _iterations = iterations;
        _log = log;
        _time = time;
    }

    public async Task<PasswordCheck> CheckPasswordAsync(string user, string password, IPAddress from)
    {
        var account = await _books.FindAccountAsync(user).ConfigureAwait(false);
        var name = account?.UserName ?? user;
        var (begun, wait) = await _keeping.Logins.IsThrottledAsync(user, from).ConfigureAwait(false)
            ? (false, TimeSpan.Zero)
            : await _keeping.BackOff.TryBeginAsync(name, from).ConfigureAwait(false);
        if (!begun)
        {
            // Answered as a failure, after as long as a check takes, without spending a check on it.
            await Task.Delay(_hashing.LastDuration, CancellationToken.None).ConfigureAwait(false);
            return new PasswordCheck(account, Passed: false, ThrottlingStarted: false, Throttled: true);
        }

        var iterations = _iterations;
        bool ok;
        try
        {
            if (wait > TimeSpan.Zero)
            {
                // One try per account waits at a time, so this line comes once per back-off step at most.
                _log.LogInformation("Login of \"{User}\" from {Address} waits {Ms} ms for the account's next check", user, from, (int)wait.TotalMilliseconds);
                await Task.Delay(wait, _time, CancellationToken.None).ConfigureAwait(false);
            }

            var priority = await _keeping.BackOff.PriorityOfAsync(name, from).ConfigureAwait(false);
            ok = account is null
                ? await _hashing.RunAsync(from, () => PasswordHasher.Waste(password, iterations), priority).ConfigureAwait(false)
                : await _hashing.RunAsync(from, () => PasswordHasher.Verify(password, account.Salt, account.Hash, account.Iterations), priority).ConfigureAwait(false);
        }
        catch
        {
            await _keeping.BackOff.AbandonedAsync(name).ConfigureAwait(false);
            throw;
        }

        if (!ok)
        {
            var inARow = await _keeping.BackOff.FailedAsync(name, from).ConfigureAwait(false);
            return new PasswordCheck(account, Passed: false, await _keeping.Logins.FailedAsync(user, from).ConfigureAwait(false), BackOffStarted: inARow == BackOffLogAt);
        }

        await _keeping.BackOff.SucceededAsync(name, from).ConfigureAwait(false);
        await _keeping.Logins.SucceededAsync(user, from).ConfigureAwait(false);
        return new PasswordCheck(account, Passed: true, ThrottlingStarted: false);
    }

    public async Task<bool> ClaimAsync(ILiveSession session, AccountRecord account)
    {
        lock (_gate)
        {
            if (_live.TryGetValue(account.Id, out var holder) && holder != session)
            {
                return false;
            }

            if (!_live.ContainsKey(account.Id))
            {
                _since[account.Id] = _time.GetUtcNow();
            }

            _live[account.Id] = session;
        }

        try
        {
            if (await _keeping.Sessions.ClaimAsync(account.Id, account.UserName, session.Key).ConfigureAwait(false))
            {
                return true;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogError("Login of {User} refused: the sessions could not be reached ({Error})", account.UserName, e.Message);
        }

        Forget(session, account.Id);
        return false;
    }

    public void Release(ILiveSession session, long accountId)
    {
        Forget(session, accountId);
        _ = ReleaseAsync();

        async Task ReleaseAsync()
        {
            try
            {
                await _keeping.Sessions.ReleaseAsync(accountId, session.Key).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The claim stays in the books until this process ends or the account logs in here again.
                _log.LogWarning("The end of a session of account {Account} could not be written ({Error})", accountId, e.Message);
            }
        }
    }

    public async Task<(PasswordChange Outcome, AccountRecord Account)> ChangePasswordAsync(string userName, string oldPassword, string newPassword, IPAddress from)
    {
        var account = (await _books.FindAccountAsync(userName).ConfigureAwait(false))!;
        if (!await _hashing.RunAsync(from, () => PasswordHasher.Verify(oldPassword, account.Salt, account.Hash, account.Iterations)).ConfigureAwait(false))
        {
            return (PasswordChange.OldPasswordWrong, account);
        }

        if (!PasswordHasher.IsAcceptable(newPassword))
        {
            return (PasswordChange.NewPasswordNotAcceptable, account);
        }

        var iterations = _iterations;
        var (salt, hash) = await _hashing.RunAsync(from, () => PasswordHasher.Hash(newPassword, iterations)).ConfigureAwait(false);
        await _books.UpdatePasswordAsync(account.Id, salt, hash, iterations).ConfigureAwait(false);
        return (PasswordChange.Changed, account with { Salt = salt, Hash = hash, Iterations = iterations });
    }

    public ILiveSession? LiveSession(long accountId)
    {
        lock (_gate)
        {
            return _live.GetValueOrDefault(accountId);
        }
    }

    public void PushTopUp(long accountId, long cents)
    {
        ILiveSession? session;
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
        _log.LogInformation("Top-up of {Coins} pushed to {User}", Wire.Coins(cents), session.Account?.UserName);
    }

    private void Forget(ILiveSession session, long accountId)
    {
        lock (_gate)
        {
            if (_live.TryGetValue(accountId, out var holder) && holder == session)
            {
                _live.Remove(accountId);
                _since.Remove(accountId);
            }
        }
    }

    public DateTimeOffset? LiveSince(long accountId)
    {
        lock (_gate)
        {
            return _since.TryGetValue(accountId, out var since) ? since : null;
        }
    }
}
