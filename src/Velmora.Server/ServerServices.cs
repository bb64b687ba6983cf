using Microsoft.Extensions.Logging;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Game;
using Velmora.Server.Play;

namespace Velmora.Server;

/// <summary>
/// The services one server process runs, each behind its own seam, which the game server's
/// sessions, the history server and the tables share: the books, the accounts, the tables, the
/// clock and the log.
/// </summary>
internal sealed class ServerServices
{
    public ServerServices(ReferenceServerOptions options, ICasinoStore db, ILogger log, TimeProvider time)
    {
        Options = options;
        Db = db;
        Log = log;
        Time = time;
        Hashing = new HashingPool(options.HashingThreads ?? HashingPool.DefaultThreads);
        Keeping = options.Keeping?.Invoke(db) ?? AccountKeeping.Of(db);
        Accounts = new AccountService(db, Keeping, Hashing, options.PasswordIterations, log, time);
        Tamzel = new TimedTable(TableProfile.Tamzel, db, db, time, log);
        Vessik = new TimedTable(TableProfile.Vessik, db, db, time, log);
        TamzelTable = options.Tables?.Invoke(TableProfile.Tamzel) ?? Tamzel;
        VessikTable = options.Tables?.Invoke(TableProfile.Vessik) ?? Vessik;
        Drumel = new DrumelTable(db, db);
        Rules = Jurisdiction.Find(options.Jurisdiction) ?? Jurisdiction.Open;
        Limits = new LimitsService(db, time);
        Cycles = new CycleGate(time);
        Tamzel.Meter = Vessik.Meter = Metrics;
    }

    /// <summary>The counters and timings <c>/metrics</c> serves.</summary>
    public Metrics.ServerMetrics Metrics { get; } = new();

    /// <summary>The rules of play of the jurisdiction served.</summary>
    public Jurisdiction Rules { get; }

    /// <summary>The players' own limits and exclusions.</summary>
    public LimitsService Limits { get; }

    /// <summary>When each player's last Drumel cycle started.</summary>
    public CycleGate Cycles { get; }

    /// <summary>The threads that hash passwords.</summary>
    public HashingPool Hashing { get; }

    /// <summary>Where the live sessions, failed logins and back-off are kept.</summary>
    public AccountKeeping Keeping { get; }

    /// <summary>Login checks, passwords, live sessions and throttling.</summary>
    public IAccountService Accounts { get; }

    public ReferenceServerOptions Options { get; }

    /// <summary>The books; the wallet's movements among them (<see cref="IWallet"/>).</summary>
    public ICasinoStore Db { get; }

    public ILogger Log { get; }

    public TimeProvider Time { get; }

    /// <summary>The open game connections.</summary>
    public Net.GameLinks Links { get; } = new();

    public TimedTable Tamzel { get; }

    public TimedTable Vessik { get; }

    public DrumelTable Drumel { get; }

    /// <summary>A new session's way to the single-player table: this process's table, or on a cluster node the player's grain.</summary>
    public IDrumelPlay DrumelFor() => Options.DrumelPlay?.Invoke() ?? new LocalDrumel(Drumel);

    /// <summary>The Tamzel table the sessions seat players at: <see cref="Tamzel"/>, or on a cluster node the table that runs as a grain.</summary>
    public ITimedTable TamzelTable { get; }

    /// <summary>The Vessik table the sessions seat players at, as <see cref="TamzelTable"/>.</summary>
    public ITimedTable VessikTable { get; }

    /// <summary>The timed table a request's <c>game_type</c> names, or null.</summary>
    public ITimedTable? TableOf(string? gameType) =>
        gameType == Tamzel.Profile.GameType ? TamzelTable
        : gameType == Vessik.Profile.GameType ? VessikTable
        : null;
}
