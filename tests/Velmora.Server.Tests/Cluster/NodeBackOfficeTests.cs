using System.Text.RegularExpressions;
using Velmora.Server.Cluster;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Cluster;

/// <summary>The back office and the metrics of cluster nodes, two in this process on one PostgreSQL database.</summary>
public sealed partial class NodeBackOfficeTests
{
    private const string Password = "admin pass 1";

    // Each node's back office and metrics show the tables as they run, wherever that is: the same
    // node named on both, "this node" and the table's gauge only on that one, both ready. Once that
    // node has stopped (its tables handed over) the other shows the tables running on itself.
    [PostgresFact]
    public async Task Every_node_shows_where_each_table_runs_and_follows_it_when_it_moves()
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        var first = await StartAsync(books, "east");
        await using var second = await StartAsync(books, "west");
        var stopped = false;
        try
        {
            using var east = await SignedInAsync(first, "east");
            using var west = await SignedInAsync(second, "west");
            var runsOn = await WaitForAsync(west, page => RunsOn(page, "Tamzel") is not null, "/tables");
            var where = RunsOn(runsOn, "Tamzel")!;
            Assert.Contains(where, new[] { "east", "west" });
            var (host, hostClient, other, otherClient) = where == "east" ? (first, east, second, west) : (second, west, first, east);
            var hostPage = await WaitForAsync(hostClient, page => RunsOn(page, "Tamzel") is not null, "/tables");
            Assert.Equal(where, RunsOn(hostPage, "Tamzel"));
            Assert.Contains("Runs on node " + where + " (this node)", hostPage);
            Assert.DoesNotContain("(this node)", Section(await otherClient.TextAsync("/tables"), "Tamzel"));
            Assert.Contains("velmora_table_here{table=\"Tamzel\"} 1", await hostClient.TextAsync("/metrics"));
            Assert.Contains("velmora_table_here{table=\"Tamzel\"} 0", await otherClient.TextAsync("/metrics"));
            foreach (var client in new[] { east, west })
            {
                Assert.Equal("ready\n", await client.TextAsync("/readyz"));
                Assert.Contains("running", await client.TextAsync("/health"));
            }

            // The table's node stops in order: its tables go to the other, which shows them as its own.
            await host.DisposeAsync();
            stopped = true;
            var name = other == first ? "east" : "west";
            var after = await WaitForAsync(otherClient, page => RunsOn(page, "Tamzel") == name && RunsOn(page, "Vessik") == name, "/tables");
            Assert.Contains("Runs on node " + name + " (this node)", Section(after, "Tamzel"));
            Assert.Contains("velmora_table_here{table=\"Tamzel\"} 1", await otherClient.TextAsync("/metrics"));
        }
        finally
        {
            if (!stopped)
            {
                await first.DisposeAsync();
            }
        }
    }

    private static async Task<RunningNode> StartAsync(TestBooks books, string name)
    {
        var options = new ReferenceServerOptions { GamePort = 0, HistoryPort = 0, ContentPort = 0, AdminPort = 0, MessageGapMs = 0, PasswordIterations = 10, WarmUp = false };
        books.Configure(options);
        var node = await ClusterNode.StartAsync(options, name, 0, 0, 6);
        await node.Server.AddOperatorAsync("ada-" + name, "admin", Password);
        return node;
    }

    /// <summary>Signs in at the node's back office as its own operator (the operators of every node are in the one database).</summary>
    private static async Task<AdminClient> SignedInAsync(RunningNode node, string name)
    {
        var client = new AdminClient(node.Server.AdminBaseUrl!);
        Assert.Equal(System.Net.HttpStatusCode.Redirect, (await client.LoginAsync("ada-" + name, Password)).StatusCode);
        return client;
    }

    private static async Task<string> WaitForAsync(AdminClient client, Func<string, bool> done, string path)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var page = await client.TextAsync(path);
            if (done(page))
            {
                return page;
            }

            Assert.True(DateTime.UtcNow < until, "the back office never showed it:\n" + page);
            await Task.Delay(200);
        }
    }

    /// <summary>The node a table's card says it runs on; null when it says none.</summary>
    private static string? RunsOn(string page, string table) =>
        RunsOnLine().Match(Section(page, table)) is { Success: true } m ? m.Groups[1].Value : null;

    private static string Section(string page, string table)
    {
        var at = page.IndexOf("data-table=\"" + table + "\"", StringComparison.Ordinal);
        if (at < 0)
        {
            return "";
        }

        var end = page.IndexOf("</section>", at, StringComparison.Ordinal);
        return page[at..(end < 0 ? page.Length : end)];
    }

    [GeneratedRegex("Runs on node ([^ <]+)")]
    private static partial Regex RunsOnLine();
}
