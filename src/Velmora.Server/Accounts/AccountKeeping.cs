using Velmora.Server.Data;

namespace Velmora.Server.Accounts;

/// <summary>
/// Where the accounts' live sessions, failed logins and back-off are kept: the books' own (in this
/// process's memory on SQLite, in the books on PostgreSQL), or on a cluster node each account's grain.
/// </summary>
internal sealed record AccountKeeping(ISessionRegistry Sessions, ILoginThrottle Logins, IAccountBackOff BackOff)
{
    public static AccountKeeping Of(IAccountBook books) => new(books.Sessions, books.Logins, books.BackOff);
}
