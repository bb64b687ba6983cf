using Microsoft.Extensions.Logging;
using Orleans;
using Velmora.Server.Game;

namespace Velmora.Server.Cluster;

/// <summary>
/// A node's end of the cluster's tables: it tells every table, every <see cref="WatchEvery"/>, that the
/// node is alive and where its players' messages go (which also brings a table back up, on some node,
/// after the node that held it went away), and hands each batch of messages to the node's
/// <see cref="ClusterTable"/>. A table that answers with another activation moved: the node's players
/// are seated at it again.
/// </summary>
internal sealed class NodeGateway : ITableWatcher, IAsyncDisposable
{
    public static readonly TimeSpan WatchEvery = TimeSpan.FromSeconds(2);

    private readonly IGrainFactory _grains;
    private readonly ILogger _log;
    private readonly Dictionary<string, ClusterTable> _tables = [];
    private readonly Dictionary<string, Guid> _activations = [];
    private readonly CancellationTokenSource _stop = new();
    private ITableWatcher? _reference;
    private Task _watching = Task.CompletedTask;

    public NodeGateway(string name, IEnumerable<TableProfile> tables, IGrainFactory grains, ILogger log)
    {
        Name = name;
        _grains = grains;
        _log = log;
        foreach (var profile in tables)
        {
            _tables[profile.Name] = new ClusterTable(profile, grains.GetGrain<ITableGrain>(profile.Name), this, log);
        }
    }

    /// <summary>False while the node cannot reach the books: it then watches no table, so that none starts here.</summary>
    public Func<bool> Serving { get; init; } = () => true;

    /// <summary>True where the tables send this node's messages on its broadcast channel: the node keeps its inbox grain open here.</summary>
    public bool Inbox { get; init; }

    /// <summary>The node's name, unique in the cluster.</summary>
    public string Name { get; }

    /// <summary>The table the sessions of this node use for a profile.</summary>
    public ITimedTable TableFor(TableProfile profile) => _tables[profile.Name];

    /// <summary>Watches every table once (bringing them up) and goes on watching them in the background.</summary>
    public async Task StartAsync()
    {
        _reference = _grains.CreateObjectReference<ITableWatcher>(this);
        foreach (var table in _tables.Values)
        {
            await WatchAsync(table).ConfigureAwait(false);
        }

        _watching = Task.Run(WatchLoopAsync);
    }

    public Task DeliverAsync(string table, TableMessages messages)
    {
        if (_tables.TryGetValue(table, out var t))
        {
            t.Deliver(messages);
        }

        return Task.CompletedTask;
    }

    internal async Task WatchAsync(ClusterTable table)
    {
        if (Inbox)
        {
            await _grains.GetGrain<INodeInboxGrain>(Name).OpenAsync().ConfigureAwait(false);
        }

        var activation = await table.Grain.WatchAsync(Name, _reference!).ConfigureAwait(false);
        table.Observed(await table.Grain.StateAsync().ConfigureAwait(false));
        bool moved;
        lock (_activations)
        {
            moved = _activations.TryGetValue(table.Name, out var before) && before != activation;
            _activations[table.Name] = activation;
        }

        if (moved)
        {
            _log.LogWarning("Table {Table} moved to another node; this node's players are seated at it again", table.Name);
            await table.SeatEveryoneAgainAsync().ConfigureAwait(false);
        }
        else
        {
            await table.SeatUnseatedAsync().ConfigureAwait(false);
        }
    }

    private async Task WatchLoopAsync()
    {
        var failing = new HashSet<string>();
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(WatchEvery, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            foreach (var table in _tables.Values)
            {
                if (!Serving())
                {
                    break;
                }

                try
                {
                    await WatchAsync(table).ConfigureAwait(false);
                    if (failing.Remove(table.Name))
                    {
                        _log.LogInformation("Table {Table} answers again", table.Name);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    if (failing.Add(table.Name))
                    {
                        _log.LogWarning("Table {Table} does not answer ({Error}); asked again every {Seconds} s", table.Name, e.Message, WatchEvery.TotalSeconds);
                    }
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _watching.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        _stop.Dispose();
        if (_reference is not null)
        {
            _grains.DeleteObjectReference<ITableWatcher>(_reference);
        }
    }
}
