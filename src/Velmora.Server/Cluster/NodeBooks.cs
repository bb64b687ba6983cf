using Microsoft.Extensions.Logging;
using Velmora.Server.Data;

namespace Velmora.Server.Cluster;

/// <summary>What the grains of one node share: the node's name, its books (on the cluster's PostgreSQL database), its log, and the round lengths.</summary>
internal sealed class NodeBooks(string node, ICasinoStore store, ILogger log, int? roundSeconds = null) : IAsyncDisposable
{
    /// <summary>The node's name in the cluster.</summary>
    public string Node { get; } = node;

    public ICasinoStore Store { get; } = store;

    /// <summary>Where the node's table grains count their rounds' coins and timings, served by the node's <c>/metrics</c>.</summary>
    public Metrics.ServerMetrics Metrics { get; } = new();

    public ILogger Log { get; } = log;

    /// <summary>A round length in seconds for every timed table in place of its own (for tests and benchmarks); null: the tables' own.</summary>
    public int? RoundSeconds { get; } = roundSeconds;

    public ValueTask DisposeAsync() => Store.DisposeAsync();
}
