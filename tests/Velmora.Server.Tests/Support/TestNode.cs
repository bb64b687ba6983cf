using Microsoft.Extensions.Logging;
using Velmora.Server.Cluster;

namespace Velmora.Server.Tests.Support;

/// <summary>
/// A cluster node in this test process, as <c>node</c> starts one: an Orleans silo and the player
/// gateway on free loopback ports, on the test's PostgreSQL database, with its log lines kept; the
/// account "alice" (1,000 coins, <see cref="TestServer.Password"/>) is made by the first.
/// </summary>
internal sealed class TestNode : IAsyncDisposable
{
    private readonly TestServer.LogSink _sink;
    private readonly ILoggerFactory _logs;
    private RunningNode? _node;

    private TestNode(RunningNode node, TestServer.LogSink sink, ILoggerFactory logs, string name)
    {
        _node = node;
        _sink = sink;
        _logs = logs;
        Name = name;
    }

    public string Name { get; }

    public ReferenceServer Server => (_node ?? throw new ObjectDisposedException(Name)).Server;

    /// <summary>The node's grain factory: calls made as this node makes them.</summary>
    public Orleans.IGrainFactory Grains => Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Orleans.IGrainFactory>(_node!.Services);

    public int GamePort => Server.GamePort;

    public int HistoryPort => Server.HistoryPort;

    public IReadOnlyCollection<string> Logs => _sink.Lines;

    /// <summary>Starts the nodes one after the other, so that each joins the cluster the ones before made.</summary>
    public static async Task<List<TestNode>> StartAsync(string database, int count, Action<ReferenceServerOptions>? configure = null, int? roundSeconds = null)
    {
        var nodes = new List<TestNode>();
        try
        {
            for (var i = 0; i < count; i++)
            {
                nodes.Add(await StartOneAsync(database, "node" + i, configure, roundSeconds));
            }
        }
        catch
        {
            await DisposeAllAsync(nodes);
            throw;
        }

        return nodes;
    }

    public static async Task DisposeAllAsync(IEnumerable<TestNode> nodes)
    {
        foreach (var node in nodes)
        {
            await node.DisposeAsync();
        }
    }

    public bool Logged(string part) => Count(part) > 0;

    /// <summary>How many of the node's lines hold <paramref name="part"/>.</summary>
    public int Count(string part) => _sink.Lines.Count(l => l.Contains(part, StringComparison.Ordinal));

    private static async Task<TestNode> StartOneAsync(string database, string name, Action<ReferenceServerOptions>? configure, int? roundSeconds)
    {
        var (options, _, sink) = TestServer.Options(null, null, ["alice"]);
        // The real clock: the grains and the books' own times run on it, and so must a login's back-off.
        options.TimeProvider = null;
        options.Database = database;
        var logs = options.LoggerFactory!;
        configure?.Invoke(options);
        try
        {
            return new TestNode(await ClusterNode.StartAsync(options, name, siloPort: 0, gatewayPort: 0, roundSeconds), sink, logs, name);
        }
        catch
        {
            logs.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _node, null) is { } node)
        {
            await node.DisposeAsync();
            _logs.Dispose();
        }
    }
}
