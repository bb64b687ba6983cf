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
        Metrics = options.Metrics ?? new();
        Db = db;
        Log = log;
        Time = time;
        Hashing = new HashingPool(options.HashingThreads ?? HashingPool.DefaultThreads);
        Keeping = options.Keeping?.Invoke(db) ?? AccountKeeping.Of(db);
        Accounts = new AccountService(db, Keeping, Hashing, options.PasswordIterations, log, time);
        Timed = [.. options.TimedTables.Select(p => new TimedTable(p, db, db, time, log))];
        _seats = Timed.ToDictionary(t => t.Profile.GameType, t => options.Tables?.Invoke(t.Profile) ?? t, StringComparer.Ordinal);
        Routes = Sessions.GameRoutes.For(options.TimedTables);
        Drumel = new DrumelTable(db, db);
        Rules = Jurisdiction.Find(options.Jurisdiction) ?? Jurisdiction.Open;
        Limits = new LimitsService(db, time);
        Cycles = new CycleGate(time);
        foreach (var table in Timed)
        {
            table.Meter = Metrics;
        }
    }

    /// <summary>The counters and timings <c>/metrics</c> serves.</summary>
    public Metrics.ServerMetrics Metrics { get; }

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

    /// <summary>This process's own timed tables, in the order of <see cref="ReferenceServerOptions.TimedTables"/>.</summary>
    public IReadOnlyList<TimedTable> Timed { get; }

    /// <summary>Every request the sessions handle, the timed tables' included.</summary>
    public Sessions.GameRoutes Routes { get; }

    public DrumelTable Drumel { get; }

    /// <summary>A new session's way to the single-player table: this process's table, or on a cluster node the player's grain.</summary>
    public IDrumelPlay DrumelFor() => Options.DrumelPlay?.Invoke() ?? new LocalDrumel(Drumel);

    private readonly Dictionary<string, ITimedTable> _seats;

    /// <summary>This process's own table of <paramref name="profile"/>.</summary>
    public TimedTable Local(TableProfile profile) => Timed.First(t => t.Profile == profile);

    /// <summary>
    /// The timed table a request's <c>game_type</c> names, the one the sessions seat players at: this
    /// process's own, or on a cluster node the table that runs as a grain. Null for none.
    /// </summary>
    public ITimedTable? TableOf(string? gameType) => gameType is not null && _seats.TryGetValue(gameType, out var table) ? table : null;

    /// <summary>The table the sessions seat players at for <paramref name="profile"/>.</summary>
    public ITimedTable Seat(TableProfile profile) => _seats[profile.GameType];

    /// <summary>The timed tables as the back office and the metrics show them: this process's own, or on a node the cluster's.</summary>
    public IReadOnlyList<ITableView> TableViews => [.. Timed.Select(t => Seat(t.Profile) as ITableView ?? t)];
}
