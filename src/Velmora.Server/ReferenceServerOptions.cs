using System.Net;
using Microsoft.Extensions.Logging;

namespace Velmora.Server;

/// <summary>Settings of a <see cref="ReferenceServer"/>. Port 0 takes a free port; the started server reports the ports it took.</summary>
public sealed class ReferenceServerOptions
{
    /// <summary>Game server port (<c>Server:GamePort</c>); 19888 by default.</summary>
    public int GamePort { get; set; } = 19888;

    /// <summary>History server port (<c>Server:HistoryPort</c>); 24000 by default.</summary>
    public int HistoryPort { get; set; } = 24000;

    /// <summary>Content host port (<c>Server:ContentPort</c>); 24080 by default.</summary>
    public int ContentPort { get; set; } = 24080;

    /// <summary>Back office port (<c>Server:AdminPort</c>, <c>serve --admin-port</c>); null (the default) leaves the back office off.</summary>
    public int? AdminPort { get; set; }

    /// <summary>Address the back office listens on (<c>Server:AdminAddress</c>); loopback by default.</summary>
    public IPAddress AdminAddress { get; set; } = IPAddress.Loopback;

    /// <summary>Address the game and history servers listen on; loopback by default.</summary>
    public IPAddress ListenAddress { get; set; } = IPAddress.Loopback;

    /// <summary>Folder of the database file (<c>Server:Data</c>); null keeps the database in memory.</summary>
    public string? DataFolder { get; set; }

    /// <summary>
    /// An Npgsql connection string (<c>Server:Database</c>): the books live on that PostgreSQL
    /// server, which other server processes may share, instead of in the data folder's SQLite file.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>
    /// Folder the content host serves (<c>Server:Content</c>). Null: "content" in the data folder, or a
    /// temporary folder (removed on stop) for an in-memory server.
    /// </summary>
    public string? ContentFolder { get; set; }

    /// <summary>Whether to start the content host at all.</summary>
    public bool EnableContentHost { get; set; } = true;

    /// <summary>PKCS#12 certificate file; when set the content host speaks HTTPS.</summary>
    public string? CertificatePath { get; set; }

    /// <summary>Password of <see cref="CertificatePath"/>.</summary>
    public string? CertificatePassword { get; set; }

    /// <summary>
    /// Least time between two messages on one game connection, in milliseconds (<c>Server:MessageGapMs</c>),
    /// so that a client taking one read as one message gets each alone. 1200 by default; 0 in tests.
    /// </summary>
    public int MessageGapMs { get; set; } = 1200;

    /// <summary>Lowest client version allowed to log in (<c>Server:MinClientVersion</c>); empty allows any.</summary>
    public string? MinClientVersion { get; set; }

    /// <summary>
    /// Whether a login with a name that is no account is answered "user_not_exist"
    /// (<c>Server:AnswerUserNotExist</c>). Off by default: it is answered "incorrect_password",
    /// after the same wait and work as a wrong password, so that the answers do not tell which
    /// names exist.
    /// </summary>
    public bool AnswerUserNotExist { get; set; }

    /// <summary>PBKDF2 iterations for new password hashes (<c>Server:PasswordIterations</c>); 600,000 by default.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>
    /// Most connections open at once on each port (<c>Server:MaxConnections</c>); one past it is
    /// refused. Null: a quarter of the process's open-file limit, at most 10,000.
    /// </summary>
    public int? MaxConnections { get; set; }

    /// <summary>
    /// Most connections open at once from one address on each port (<c>Server:MaxConnectionsPerAddress</c>),
    /// an IPv6 address counted by its /64; one past it is refused. Null: a fiftieth of <see cref="MaxConnections"/>, at least 16.
    /// </summary>
    public int? MaxConnectionsPerAddress { get; set; }

    /// <summary>Seconds a game connection may stay open without logging in (<c>Server:LoginTimeoutSeconds</c>); 30 by default.</summary>
    public int LoginTimeoutSeconds { get; set; } = 30;

    /// <summary>Threads that hash passwords (<c>Server:HashingThreads</c>); null: a quarter of the processors, at least one.</summary>
    public int? HashingThreads { get; set; }

    /// <summary>Whether to run the round's paths once on scratch data before the ports open, so the first round pays no first-use costs; on by default.</summary>
    public bool WarmUp { get; set; } = true;

    /// <summary>Clock of the timed tables and the ledger; the system clock when null. Tests pass a fake clock.</summary>
    public TimeProvider? TimeProvider { get; set; }

    /// <summary>When set, the content host publishes this version in its version file on start.</summary>
    public string? PublishVersion { get; set; }

    /// <summary>
    /// Rules of play of the jurisdiction served (<c>Server:Jurisdiction</c>): "open" (the default,
    /// no rules beyond the tables' own), "gb", "on" or "mt"; see docs/JURISDICTIONS.md.
    /// </summary>
    public string Jurisdiction { get; set; } = "open";

    /// <summary>Accounts created on start when missing.</summary>
    public IList<SeedAccount> Accounts { get; } = [];

    /// <summary>
    /// Folder of the rolling log files (<c>Server:LogFolder</c>), written beside the console when
    /// <see cref="LoggerFactory"/> is null; none when null. <c>serve</c> uses "logs" in the data folder.
    /// </summary>
    public string? LogFolder { get; set; }

    /// <summary>Most bytes the log files hold together (<c>Server:LogMaxMegabytes</c>); 100 MiB by default.</summary>
    public long LogMaxBytes { get; set; } = 100L * 1024 * 1024;

    /// <summary>Where log lines go; a console logger when null.</summary>
    public ILoggerFactory? LoggerFactory { get; set; }

    /// <summary>
    /// The timed tables the sessions use in place of this process's own (a cluster node's tables,
    /// which run as grains); null: the process runs its own (<see cref="TimedTables"/>).
    /// </summary>
    internal Func<Game.TableProfile, Game.ITimedTable>? Tables { get; set; }

    /// <summary>Where the live sessions, failed logins and back-off are kept in place of the books (a cluster node's account grains); null: the books.</summary>
    internal Func<Data.ICasinoStore, Accounts.AccountKeeping>? Keeping { get; set; }

    /// <summary>False while new game connections are refused (a cluster node that cannot reach the books): each is reset at once, so its client tries the next node.</summary>
    internal Func<bool>? Admitting { get; set; }

    /// <summary>The counters and timings <c>/metrics</c> serves, when made before the server (a cluster node's, which its table grains count in); null: the server's own.</summary>
    internal Metrics.ServerMetrics? Metrics { get; set; }

    /// <summary>Each session's way to the single-player table in place of this process's own (a cluster node's Drumel grains); null: the process's own.</summary>
    internal Func<Game.IDrumelPlay>? DrumelPlay { get; set; }

    /// <summary>
    /// The timed tables the process runs: every request, history code and round of a table follows from
    /// its profile. A cluster node runs the same list, each table as a grain.
    /// </summary>
    public IReadOnlyList<Game.TableProfile> TimedTables { get; set; } = Game.TableProfile.Timed;
}
