using Prometheus;

namespace Velmora.Server.Metrics;

/// <summary>
/// The server's metrics in Prometheus's text format, each server with its own registry (several may
/// run in one process). Figures the server keeps anyway (connections, hashings, rounds) are read at
/// each scrape; the rest are counted where they happen.
/// </summary>
internal sealed class ServerMetrics
{
    private readonly CollectorRegistry _registry = Prometheus.Metrics.NewCustomRegistry();
    private readonly Counter _operatorLogins;

    public ServerMetrics(ServerServices services, ConnectionCounts game, ConnectionCounts history)
    {
        var factory = Prometheus.Metrics.WithCustomRegistry(_registry);
        var open = factory.CreateGauge("velmora_connections_open", "Connections held now, per port.", "port");
        var refused = factory.CreateCounter("velmora_connections_refused_total", "Connections refused because a cap was reached, per port.", "port");
        var hashings = factory.CreateCounter("velmora_password_hashings_total", "Password hashings done (checks and changes).");
        var drawn = factory.CreateCounter("velmora_rounds_drawn_total", "Rounds drawn, settled and recorded, per table.", "table");
        var seated = factory.CreateGauge("velmora_players_seated", "Players at each timed table now.", "table");
        var staked = factory.CreateGauge("velmora_stakes_in_play_coins", "Coins staked on each timed table's current round.", "table");
        _operatorLogins = factory.CreateCounter("velmora_operator_logins_total", "Back-office sign-ins by outcome.", "outcome");
        _registry.AddBeforeCollectCallback(() =>
        {
            open.WithLabels("game").Set(game.Open());
            open.WithLabels("history").Set(history.Open());
            refused.WithLabels("game").IncTo(game.Refused());
            refused.WithLabels("history").IncTo(history.Refused());
            hashings.IncTo(services.Hashing.Done);
            foreach (var table in new[] { services.Tamzel, services.Vessik })
            {
                drawn.WithLabels(table.Name).IncTo(table.RoundsDrawn);
                seated.WithLabels(table.Name).Set(table.JoinedCount);
                staked.WithLabels(table.Name).Set(table.InPlay.StakedCents / 100.0);
            }
        });
        DotNetStats.Register(_registry);
    }

    public void OperatorLogin(string outcome) => _operatorLogins.WithLabels(outcome).Inc();

    public Task WriteAsync(Stream to, CancellationToken cancel) => _registry.CollectAndExportAsTextAsync(to, cancel);
}

/// <summary>How a listener's connection counts are read.</summary>
internal sealed record ConnectionCounts(Func<int> Open, Func<long> Refused);
