using System.Runtime.CompilerServices;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Orleans;
using Orleans.Runtime;
using Velmora.Server.Data;

namespace Velmora.Server.Cluster;

/// <summary>
/// A node's watch on the cluster's books, every <see cref="Every"/>: while they cannot be reached (three
/// questions in a row unanswered, or answered without the lock of the grains' opening, after PostgreSQL
/// restarted) the node takes no new players, watches no table, starts no grain and gives up the tables
/// it runs (their rounds go on elsewhere once the books are back; the accounts it keeps stay, with the
/// sessions they know). That is one log line; once the books answer again the grains get a fresh
/// opening of them (the rounds of the old one count as lost with a node: the next table to start
/// refunds or completes them) and the node serves again, one more line.
/// </summary>
internal sealed class NodeHealth : IHostedService
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(3);

    /// <summary>Questions in a row left unanswered before the books count as gone: a busy PostgreSQL is not a lost one.</summary>
    private const int UnansweredLimit = 3;

    private readonly NodeBooks _books;
    private readonly string _database;
    private readonly Func<Task<ICasinoStore>> _open;
    private readonly CancellationTokenSource _stop = new();
    // The tables seen here, with the outage count when they were first called: their own is the start's.
    private readonly ConditionalWeakTable<IGrainContext, StrongBox<long>> _tables = [];
    private Task _watching = Task.CompletedTask;
    private ICasinoStore? _fresh;
    private NpgsqlConnection? _watch;
    private int _unanswered;
    private int _serving = 1;
    private long _epoch;

    /// <param name="books">The grains' books, which this watch guards from now on.</param>
    /// <param name="database">Their connection string: the watch asks on a connection of its own, outside the books' pool, so that a busy pool is not taken for an outage.</param>
    /// <param name="open">Opens the books afresh, for the grains once they are back.</param>
    public NodeHealth(NodeBooks books, string database, Func<Task<ICasinoStore>> open)
    {
        _books = books;
        _database = new NpgsqlConnectionStringBuilder(database) { Pooling = false, ApplicationName = "velmora-node-watch" }.ConnectionString;
        _open = open;
        books.Health = this;
    }

    /// <summary>False while the books cannot be reached: no new player, no table here.</summary>
    public bool Serving => Volatile.Read(ref _serving) == 1;

    /// <summary>Counts the outages: a table that started before the last one is given up.</summary>
    public long Epoch => Interlocked.Read(ref _epoch);

    /// <summary>Starts watching, with the node's silo.</summary>
    public Task StartAsync(CancellationToken cancellationToken)
    {
        _watching = Task.Run(WatchAsync, CancellationToken.None);
        return Task.CompletedTask;
    }

    /// <summary>What a grain of this node answers while the node does not serve.</summary>
    public static InvalidOperationException NotServing() => new("this node cannot reach the books; asked again, the call is served on another node");

    /// <summary>
    /// Whether a call to the table may run here: true while the node serves and the table started
    /// since the last outage; otherwise the table is given up (deactivated, so that the next call
    /// starts it where the books are reached).
    /// </summary>
    public bool Admit(IGrainContext table)
    {
        var epoch = Epoch;
        if (Serving && _tables.GetValue(table, _ => new StrongBox<long>(epoch)).Value == epoch)
        {
            return true;
        }

        GiveUp(table);
        return false;
    }

    private static void GiveUp(IGrainContext table) =>
        table.Deactivate(new DeactivationReason(DeactivationReasonCode.ApplicationRequested, "this node cannot reach the books"), CancellationToken.None);

    private async Task WatchAsync()
    {
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                if (Serving)
                {
                    if (await LostAsync().ConfigureAwait(false) is { } error)
                    {
                        Interlocked.Increment(ref _epoch);
                        Volatile.Write(ref _serving, 0);
                        _unanswered = 0;
                        _books.Log.LogError("The books cannot be reached ({Error}): this node refuses new players and gives up its tables until they are back", error);
                        foreach (var (table, _) in _tables)
                        {
                            GiveUp(table);
                        }
                    }
                }
                else if (await ReopenedAsync().ConfigureAwait(false))
                {
                    _books.Renew(_fresh!);
                    _fresh = null;
                    Volatile.Write(ref _serving, 1);
                    _books.Log.LogInformation("The books answer again: this node takes new players and tables again");
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    /// <summary>
    /// Null while the books answer with the grains' lock held, or have left fewer than
    /// <see cref="UnansweredLimit"/> questions in a row unanswered; otherwise why they count as gone.
    /// </summary>
    private async Task<string?> LostAsync()
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(AnswerLimit);
        try
        {
            if (_watch is null)
            {
                _watch = new NpgsqlConnection(_database);
                await _watch.OpenAsync(limit.Token).ConfigureAwait(false);
            }

            await using var ask = new NpgsqlCommand($"SELECT $1 IN ({PostgresStore.LiveOwners})", _watch) { Parameters = { new() { Value = ((PostgresStore)_books.Current).Owner } } };
            var held = (bool)(await ask.ExecuteScalarAsync(limit.Token).ConfigureAwait(false))!;
            _unanswered = 0;
            return held ? null : "PostgreSQL answers without this node's lock: it restarted or cut the node off";
        }
        catch (Exception e) when (e is not OutOfMemoryException && !_stop.IsCancellationRequested)
        {
            await ForgetWatchAsync().ConfigureAwait(false);
            return ++_unanswered >= UnansweredLimit ? e.Message : null;
        }
    }

    private async Task ForgetWatchAsync()
    {
        if (_watch is not null)
        {
            await _watch.DisposeAsync().ConfigureAwait(false);
            _watch = null;
        }
    }

    /// <summary>True once a fresh opening of the books, which only a PostgreSQL that answers gives, is at hand.</summary>
    private async Task<bool> ReopenedAsync()
    {
        try
        {
            _fresh ??= await _open().WaitAsync(_stop.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException && !_stop.IsCancellationRequested)
        {
            return false;
        }
    }

    /// <summary>Stops watching, with the node's silo.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _watching.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (_fresh is not null)
        {
            await _fresh.DisposeAsync().ConfigureAwait(false);
            _fresh = null;
        }

        await ForgetWatchAsync().ConfigureAwait(false);
    }
}
