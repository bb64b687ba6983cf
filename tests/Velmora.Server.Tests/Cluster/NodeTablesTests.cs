using Velmora.Server.Game;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Cluster;

public sealed class NodeTablesTests
{
    // Protects the one list of tables: a node runs the tables serve is given, no built-in ones, each as
    // a grain, and its sessions route a listed table's requests to that grain.
    [Theory]
    [OnServer(ServerKind.Serve)]
    [OnServer(ServerKind.Node)]
    public async Task A_server_runs_the_tables_it_is_given_and_only_those(ServerKind kind)
    {
        var korvan = new TableProfile("Korvan", 45, "KV");
        var sinceStart = System.Diagnostics.Stopwatch.StartNew();
        await using var server = await TestServer.StartAsync(kind, o =>
        {
            o.TimedTables = [TableProfile.Vessik, korvan];
            o.Accounts.Add(new SeedAccount("alice", TestServer.Password, ReferenceServer.AllGames + "~Korvan", 1000m));
        });
        await using var client = await server.LoginAsync("alice");

        await client.SendAsync(WireClient.JoinText("korvan", client.Key));
        var current = await client.WaitForAsync("KORVAN_roulette_current_time");
        Assert.Equal(client.Key, current.Text("session_id"));
        var left = current.GetProperty("running_timer").GetInt32();
        if (kind == ServerKind.Serve)
        {
            // The fake clock has not moved since the table started.
            Assert.Equal(45, left);
        }
        else
        {
            // The node's grains run on the real clock, from the node's start: the round's 45 seconds
            // less exactly the whole seconds gone since, which no other table's round comes within.
            Assert.InRange(left, 45 - (int)Math.Floor(sinceStart.Elapsed.TotalSeconds), 45);
            Assert.True(server.Logged("Table Korvan runs on this node."));
            Assert.True(server.Logged("Table Vessik runs on this node."));
            Assert.False(server.Logged("Table Tamzel runs on this node."));
        }
    }
}
