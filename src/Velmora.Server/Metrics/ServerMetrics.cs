using Prometheus;

namespace Velmora.Server.Metrics;

/// <summary>
/// The server's metrics in Prometheus's text format, each server with its own registry (several may
/// run in one process). Figures the server keeps anyway (connections, hashings, rounds, seats) are
/// read at each scrape; logins, bets, coins and timings are counted where they happen. Every label
/// takes one of a few fixed values, never a name or a text from outside.
/// </summary>
internal sealed class ServerMetrics
{
    private static readonly double[] DatabaseBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5];
    private static readonly double[] DrawBuckets = [0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    private readonly CollectorRegistry _registry = Prometheus.Metrics.NewCustomRegistry();
    private readonly Counter _logins;
    private readonly Counter _operatorLogins;
    private readonly Counter _bets;
    private readonly Counter _staked;
    private readonly Counter _returned;
    private readonly Histogram _drawToRecorded;
    private readonly Histogram _database;

    public ServerMetrics()
    {
        var factory = Prometheus.Metrics.WithCustomRegistry(_registry);
        _logins = factory.CreateCounter("velmora_logins_total", "Player logins by outcome: accepted, wrong (password or name) or throttled.", "outcome");
        _operatorLogins = factory.CreateCounter("velmora_operator_logins_total", "Back-office sign-ins by outcome.", "outcome");
        _bets = factory.CreateCounter("velmora_bets_total", "Bets at the timed tables by outcome and, for a refusal, its reason.", "outcome", "reason");
        _staked = factory.CreateCounter("velmora_coins_staked_total", "Coins staked on settled rounds, per table.", "table");
        _returned = factory.CreateCounter("velmora_coins_returned_total", "Coins returned to players by settled rounds, per table.", "table");
        _drawToRecorded = factory.CreateHistogram("velmora_draw_to_recorded_seconds", "From a table's draw to its round's last result written and the round recorded.",
            new HistogramConfiguration { LabelNames = ["table"], Buckets = DrawBuckets });
        _database = factory.CreateHistogram("velmora_database_call_seconds", "Time of the books' calls on a round's path.",
            new HistogramConfiguration { LabelNames = ["call"], Buckets = DatabaseBuckets });
        DotNetStats.Register(_registry);
    }

    /// <summary>Reads the server's own figures at each scrape: connections per port, hashings, and each table's state.</summary>
    public void Watch(ServerServices services, ConnectionCounts game, ConnectionCounts history)
    {
        var factory = Prometheus.Metrics.WithCustomRegistry(_registry);
        var open = factory.CreateGauge("velmora_connections_open", "Connections held now, per port.", "port");
        var refused = factory.CreateCounter("velmora_connections_refused_total", "Connections refused because a cap was reached, per port.", "port");
        var hashings = factory.CreateCounter("velmora_password_hashings_total", "Password hashings done (checks and changes).");
        var queue = factory.CreateGauge("velmora_hashing_queue_length", "Password hashings waiting for a hashing thread or running.");
        var drawn = factory.CreateCounter("velmora_rounds_drawn_total", "Rounds drawn, settled and recorded, per table.", "table");
        var seated = factory.CreateGauge("velmora_players_seated", "Players at each timed table now.", "table");
        var inPlay = factory.CreateGauge("velmora_stakes_in_play_coins", "Coins staked on each timed table's current round.", "table");
        var here = factory.CreateGauge("velmora_table_here", "1 when the timed table runs in this process, else 0 (on a cluster node every node reports the table's figures as read from it).", "table");
        _registry.AddBeforeCollectCallback(() =>
        {
            open.WithLabels("game").Set(game.Open());
            open.WithLabels("history").Set(history.Open());
            refused.WithLabels("game").IncTo(game.Refused());
            refused.WithLabels("history").IncTo(history.Refused());
            hashings.IncTo(services.Hashing.Done);
            queue.Set(Math.Max(0, services.Hashing.Pending));
            foreach (var table in services.TableViews)
            {
                here.WithLabels(table.Name).Set(table.RunsHere ? 1 : 0);
                drawn.WithLabels(table.Name).IncTo(table.RoundsDrawn);
                seated.WithLabels(table.Name).Set(table.JoinedCount);
                inPlay.WithLabels(table.Name).Set(table.InPlay.StakedCents / 100.0);
            }
        });
    }

    public void Login(string outcome) => _logins.WithLabels(outcome).Inc();

    public void OperatorLogin(string outcome) => _operatorLogins.WithLabels(outcome).Inc();

    /// <summary>A bet taken (<paramref name="refusal"/> null) or refused at one of the fixed stages.</summary>
    public void Bet(string? refusal) => _bets.WithLabels(refusal is null ? "accepted" : "refused", refusal ?? "").Inc();

    /// <summary>A settled round's stakes and returns in cents, and its time from the draw to its record.</summary>
    public void Round(string table, long stakedCents, long returnedCents, TimeSpan drawToRecorded)
    {
        _staked.WithLabels(table).Inc(stakedCents / 100.0);
        _returned.WithLabels(table).Inc(returnedCents / 100.0);
        _drawToRecorded.WithLabels(table).Observe(drawToRecorded.TotalSeconds);
    }

    /// <summary>One call to the books ("book_bets", "settle_draw", "record_round") and how long it took.</summary>
    public void Database(string call, TimeSpan took) => _database.WithLabels(call).Observe(took.TotalSeconds);

    public Task WriteAsync(Stream to, CancellationToken cancel) => _registry.CollectAndExportAsTextAsync(to, cancel);
}

/// <summary>How a listener's connection counts are read.</summary>
internal sealed record ConnectionCounts(Func<int> Open, Func<long> Refused);
