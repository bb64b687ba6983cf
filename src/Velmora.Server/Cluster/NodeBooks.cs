using Microsoft.Extensions.Logging;
using Velmora.Server.Data;

namespace Velmora.Server.Cluster;

/// <summary>What the grains of one node share: the node's name, its books (on the cluster's PostgreSQL database), its log, its tables and the round lengths.</summary>
internal sealed class NodeBooks(string node, ICasinoStore store, ILogger log, int? roundSeconds = null) : IAsyncDisposable
{
    private readonly List<ICasinoStore> _earlier = [];
    private ICasinoStore _store = store;

    /// <summary>The node's name in the cluster.</summary>
    public string Node { get; } = node;

    /// <summary>The books; while the node cannot reach them (<see cref="Health"/>) asking for them throws, so that no grain starts here.</summary>
    public ICasinoStore Store
    {
        get
        {
            return Health is { Serving: false } ? throw NodeHealth.NotServing() : Volatile.Read(ref _store);
        }
    }

    /// <summary>The books as they are now, whether the node reaches them or not: for the watch on them.</summary>
    public ICasinoStore Current => Volatile.Read(ref _store);

    /// <summary>Where the node's table grains count their rounds' coins and timings, served by the node's <c>/metrics</c>.</summary>
    public Metrics.ServerMetrics Metrics { get; } = new();

    public ILogger Log { get; } = log;

    /// <summary>A round length in seconds for every timed table in place of its own (for tests and benchmarks); null: the tables' own.</summary>
    public int? RoundSeconds { get; } = roundSeconds;

    /// <summary>How the tables of this node send the other nodes their players' messages.</summary>
    public FanOut FanOut { get; init; }

    /// <summary>The timed tables of the cluster, the list <c>serve</c> runs (<see cref="ReferenceServerOptions.TimedTables"/>): one grain each.</summary>
    public IReadOnlyList<Game.TableProfile> Tables { get; init; } = Game.TableProfile.Timed;

    /// <summary>The node's watch on the books; null where nothing watches them (tests of the grains alone).</summary>
    public NodeHealth? Health { get; set; }

    /// <summary>
    /// Gives the grains a fresh opening of the books after an outage. The one before stays open until
    /// the node stops, for a grain of the outage still finishing a call on it.
    /// </summary>
    public void Renew(ICasinoStore fresh)
    {
        lock (_earlier)
        {
            _earlier.Add(Interlocked.Exchange(ref _store, fresh));
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var earlier in _earlier)
        {
            await earlier.DisposeAsync().ConfigureAwait(false);
        }

        await _store.DisposeAsync().ConfigureAwait(false);
    }
}
