using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Velmora.Fairness;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Game;

public sealed class DrawProofTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-proof-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    // Protects the timed tables' scheme end to end: the commitment comes with the join, before any
    // bet; the proof comes right after the result and checks against it (client seed the round id,
    // nonce 0); the next round's commitment follows; a player who joins mid-round gets the same
    // commitment; the seed is in no message and no log line before its result; the round's record
    // keeps it, and the verify command finds that the proof holds.
    [Theory]
    [OnBooks(Books.Sqlite, "tamzel", "TAMZEL")]
    [OnBooks(Books.Sqlite, "vessik", "VESSIK")]
    [OnBooks(Books.Postgres, "tamzel", "TAMZEL")]
    public async Task A_timed_round_is_committed_before_bets_and_proven_after_its_result(Books kind, string table, string upper)
    {
        await using var books = await TestBooks.CreateAsync(kind, durable: true);
        await using var server = await TestServer.StartAsync(books.Configure, "alice", "bob");
        var timed = table == "tamzel" ? server.Server.Tamzel : server.Server.Vessik;
        await using var alice = await server.LoginAsync("alice");
        await alice.SendAsync(WireClient.JoinText(table, alice.Key));
        Assert.Equal(upper + "_roulette_current_time", (await alice.NextAnyAsync()).Msg());
        var commitment = await alice.NextAnyAsync();
        Assert.Equal("round_commitment", commitment.Msg());
        Assert.Equal(upper + "_roulette_timer", commitment.Text("game_type"));
        var round = commitment.GetProperty("round_id").GetInt64();
        var hash = commitment.Text("server_seed_hash");
        Assert.True(FairDraw.IsHash(hash), hash);

        await alice.SendAsync(new BetText().Other("red_bet", 10).Timed(alice.Key, table + "_roulette_timer_bet"));
        Assert.Equal("BET_ACCEPTED", (await alice.NextAnyAsync()).Msg());
        server.AdvanceTo(timed, 30);
        await using var bob = await server.LoginAsync("bob");
        await bob.SendAsync(WireClient.JoinText(table, bob.Key));
        await bob.WaitForAsync(upper + "_roulette_current_time");
        Assert.Equal(commitment.GetRawText(), (await bob.NextAnyAsync()).GetRawText());

        server.AdvanceTo(timed, 0);
        var seen = new List<string>();
        JsonElement result;
        do
        {
            result = await alice.NextAnyAsync();
            seen.Add(result.GetRawText());
        }
        while (result.Msg() != upper + "_roulette_timer_result");

        var proof = await alice.NextAnyAsync();
        Assert.Equal("round_proof", proof.Msg());
        Assert.Equal((upper + "_roulette_timer", round), (proof.Text("game_type"), proof.GetProperty("round_id").GetInt64()));
        Assert.Equal((round.ToString(CultureInfo.InvariantCulture), 0L), (proof.Text("client_seed"), proof.GetProperty("nonce").GetInt64()));
        var winning = result.GetProperty("winning_no").GetInt32();
        Assert.Equal(winning, proof.GetProperty("winning_no").GetInt32());
        var seed = proof.Text("server_seed");
        Assert.Null(FairDraw.Check(hash, seed, proof.Text("client_seed"), 0, winning));
        Assert.DoesNotContain(seen, m => m.Contains(seed, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(server.Logs, l => l.Contains(seed, StringComparison.OrdinalIgnoreCase));

        var next = await alice.NextAnyAsync();
        Assert.Equal("round_commitment", next.Msg());
        Assert.NotEqual(round, next.GetProperty("round_id").GetInt64());
        Assert.NotEqual(hash, next.Text("server_seed_hash"));
        Assert.Equal("round_proof", (await bob.WaitForAsync("round_proof")).Msg());

        await server.DisposeAsync();
        var (status, output) = await RunProgramAsync(["verify", "--round", round.ToString(CultureInfo.InvariantCulture), .. Where(books)]);
        Assert.Equal(0, status);
        Assert.Contains("The proof holds", output, StringComparison.Ordinal);
        using var printed = JsonDocument.Parse(output[..(output.LastIndexOf('}') + 1)]);
        Assert.Equal(seed, printed.RootElement.Text("server_seed"));
        Assert.Equal(winning, printed.RootElement.GetProperty("computed_no").GetInt32());
        Assert.True(printed.RootElement.GetProperty("holds").GetBoolean());
    }

    // Protects the single-player draws: the commitment follows the history reply and every result;
    // the player's client seed, set before the history request, is in the first proof and the nonce
    // counts the player's spins from 1, across a new login; a seed set after a commitment waits for
    // the next one; an empty bet's draw is proven and kept too.
    [Theory]
    [OnBooks(Books.Sqlite)]
    [OnBooks(Books.Postgres)]
    public async Task Drumel_draws_use_the_players_seed_and_count_the_spins(Books kind)
    {
        await using var books = await TestBooks.CreateAsync(kind, durable: true);
        await using var server = await TestServer.StartAsync(books.Configure, "alice");
        var proofs = new List<JsonElement>();
        await using (var alice = await server.LoginAsync("alice"))
        {
            await alice.SendAsync(SetSeed(alice.Key, "lucky 7"));
            await alice.SendAsync(History(alice.Key));
            Assert.Equal("drumel_rou_normal_history", (await alice.NextAnyAsync()).Msg());
            var commitment = await alice.NextAnyAsync();
            Assert.Equal(("round_commitment", "DRUMEL_roulette_normal"), (commitment.Msg(), commitment.Text("game_type")));

            proofs.Add(await SpinAsync(alice, commitment, new BetText().Other("black_bet", 5)));
            await alice.SendAsync(SetSeed(alice.Key, "second"));
            proofs.Add(await SpinAsync(alice, await alice.NextAnyAsync(), new BetText()));
            proofs.Add(await SpinAsync(alice, await alice.NextAnyAsync(), new BetText().Straight(17, 2)));
        }

        await using (var again = await server.LoginAsync("alice"))
        {
            await again.SendAsync(History(again.Key));
            await again.WaitForAsync("drumel_rou_normal_history");
            proofs.Add(await SpinAsync(again, await again.NextAnyAsync(), new BetText().Other("red_bet", 5)));
        }

        // "second" came after the commitment of the second spin, so it seeds the third; the new
        // session has a seed of its own making until the client sets one.
        Assert.Equal(["lucky 7", "lucky 7", "second"], proofs.Take(3).Select(p => p.Text("client_seed")));
        Assert.NotEqual("second", proofs[3].Text("client_seed"));
        Assert.Equal([1L, 2, 3, 4], proofs.Select(p => p.GetProperty("nonce").GetInt64()));
        Assert.Equal(4, proofs.Select(p => p.GetProperty("round_id").GetInt64()).Distinct().Count());

        await server.DisposeAsync();
        foreach (var proof in proofs)
        {
            var (status, output) = await RunProgramAsync(["verify", "--round", proof.GetProperty("round_id").GetInt64().ToString(CultureInfo.InvariantCulture), .. Where(books)]);
            Assert.True(status == 0, output);
        }
    }

    // Protects the client seed: anything but 1 to 64 printable ASCII characters without a quotation
    // mark or backslash, or a seed from a session not at the Drumel table, is refused with one log
    // line and changes nothing: the next proof carries the seed that was in force.
    [Theory]
    [InlineData("\"client_seed\":\"" + "0123456789012345678901234567890123456789012345678901234567890123X" + "\"", true)] // 65 characters
    [InlineData("\"client_seed\":\"tab\\there\"", true)]          // a control character
    [InlineData("\"client_seed\":\"quote\\\"d\"", true)]          // a quotation mark
    [InlineData("\"client_seed\":\"back\\\\slash\"", true)]       // a backslash
    [InlineData("\"client_seed\":\"caf\\u00e9\"", true)]          // not ASCII
    [InlineData("\"client_seed\":\"\"", true)]                    // empty
    [InlineData("\"client_seed\":42", true)]                      // not a string
    [InlineData("\"other\":\"x\"", true)]                         // missing
    [InlineData("\"client_seed\":\"fine\"", false)]               // from a session at Tamzel, not Drumel
    public async Task A_bad_client_seed_is_refused_and_changes_nothing(string field, bool atDrumel)
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var alice = await server.LoginAsync("alice");
        await alice.SendAsync(SetSeed(alice.Key, "kept"));
        await alice.SendAsync(History(alice.Key));
        await alice.WaitForAsync("drumel_rou_normal_history");
        var commitment = await alice.NextAnyAsync();
        if (!atDrumel)
        {
            await alice.SendAsync(WireClient.JoinText("tamzel", alice.Key));
            await alice.WaitForAsync("round_commitment");
        }

        await alice.SendAsync($"{{\"msg\":\"set_client_seed\",\"session_key\":\"{alice.Key}\",{field}}}");
        await server.WaitForLogAsync("Refused set_client_seed");
        Assert.Single(server.Logs, l => l.Contains("Refused set_client_seed", StringComparison.Ordinal));
        await alice.SendAsync(History(alice.Key));
        await alice.WaitForAsync("drumel_rou_normal_history");
        Assert.Equal(commitment.GetRawText(), (await alice.NextAnyAsync()).GetRawText());
        var proof = await SpinAsync(alice, commitment, new BetText().Other("red_bet", 5));
        Assert.Equal("kept", proof.Text("client_seed"));

        // Still the same after the spin: the refused seed never took effect.
        var second = await SpinAsync(alice, await alice.NextAnyAsync(), new BetText());
        Assert.Equal("kept", second.Text("client_seed"));
    }

    // Protects the history's new lists: per hand the round and its revealed seed, beside the lists
    // the client already reads, and each seed is the one the round's proof revealed.
    [Fact]
    public async Task The_history_names_each_hands_round_and_revealed_seed()
    {
        await using var server = await TestServer.StartAsync(null, "alice");
        await using var alice = await server.LoginAsync("alice");
        await alice.SendAsync(WireClient.JoinText("tamzel", alice.Key));
        var proofs = new List<JsonElement>();
        for (var i = 0; i < 3; i++)
        {
            await alice.SendAsync(new BetText().Straight(i, 1).Timed(alice.Key, "tamzel_roulette_timer_bet"));
            await alice.WaitForAsync("BET_ACCEPTED");
            server.AdvanceTo(server.Server.Tamzel, 0);
            proofs.Add(await alice.WaitForAsync("round_proof"));
        }

        await using var history = await WireClient.ConnectAsync(server.Server.HistoryPort);
        await history.SendAsync($"{{\"USER_NAME\":\"alice\",\"session_id\":\"{alice.Key}\",\"session_key\":\"{history.Key}\",\"COUNT\":\"3\",\"GAME\":\"tamzel_ti\",\"msg\":\"info\"}}");
        var reply = await history.NextAsync();

        Assert.Equal(proofs.Select(p => p.GetProperty("round_id").GetInt64()), reply.GetProperty("round_id").EnumerateArray().Select(x => x.GetInt64()));
        Assert.Equal(proofs.Select(p => p.Text("server_seed")), reply.GetProperty("server_seed").EnumerateArray().Select(x => x.GetString()));
        Assert.Equal(proofs.Select(p => p.GetProperty("winning_no").GetInt32()), reply.Numbers("winning_no"));
        Assert.Equal(3, reply.GetProperty("hand_id").GetArrayLength());
    }

    // Protects the verify command's honesty: a round whose stored number was changed afterwards, or
    // whose stored seed does not hash to its commitment, does not hold; an unknown or undrawn round
    // is said to be one.
    [Fact]
    public async Task Verify_says_when_a_stored_round_does_not_hold()
    {
        long drawn, open;
        await using (var server = await TestServer.StartAsync(o => o.DataFolder = _folder, "alice"))
        {
            await using var alice = await server.LoginAsync("alice");
            await alice.SendAsync(WireClient.JoinText("vessik", alice.Key));
            var commitment = await alice.WaitForAsync("round_commitment");
            drawn = commitment.GetProperty("round_id").GetInt64();
            server.AdvanceTo(server.Server.Vessik, 0);
            open = (await alice.WaitForAsync("round_commitment")).GetProperty("round_id").GetInt64();
        }

        var id = drawn.ToString(CultureInfo.InvariantCulture);
        using (var db = new SqliteConnection($"Data Source={Path.Combine(_folder, "velmora.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = $"UPDATE rounds SET winning_no = (winning_no + 1) % 37 WHERE id = {id}";
            cmd.ExecuteNonQuery();
        }

        var (status, output) = await RunProgramAsync("verify", "--round", id, "--data", _folder);
        Assert.Equal(1, status);
        Assert.Contains("The proof does NOT hold: the seed gives", output, StringComparison.Ordinal);

        using (var db = new SqliteConnection($"Data Source={Path.Combine(_folder, "velmora.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = $"UPDATE rounds SET winning_no = (winning_no + 36) % 37, server_seed = '{new string('0', 64)}' WHERE id = {id}";
            cmd.ExecuteNonQuery();
        }

        (status, output) = await RunProgramAsync("verify", "--round", id, "--data", _folder);
        Assert.Equal((1, true), (status, output.Contains("NOT hold: the seed's hash is not the commitment", StringComparison.Ordinal)));

        (status, output) = await RunProgramAsync("verify", "--round", open.ToString(CultureInfo.InvariantCulture), "--data", _folder);
        Assert.Equal((1, true), (status, output.Contains("has not been drawn", StringComparison.Ordinal)));
        (status, output) = await RunProgramAsync("verify", "--round", "999999", "--data", _folder);
        Assert.Equal((1, true), (status, output.Contains("No round 999999", StringComparison.Ordinal)));
        (status, _) = await RunProgramAsync("verify", "--round", "x1", "--data", _folder);
        Assert.Equal(2, status);
    }

    private static string[] Where(TestBooks books) => books.Kind == Books.Sqlite ? ["--data", books.Folder!] : ["--database", books.Database!];

    private static string SetSeed(string key, string seed) => $"{{\"msg\":\"set_client_seed\",\"session_key\":\"{key}\",\"client_seed\":\"{seed}\"}}";

    private static string History(string key) =>
        $"{{\"msg\":\"drumel_roulette_normal_history\",\"session_key\":\"{key}\",\"CONNECTIVITY_DEVICE\":\"desktop\" , \"soft\":\"velmora\" }}";

    /// <summary>Spins with the commitment in hand: the result, then its proof, which must check against the commitment.</summary>
    private static async Task<JsonElement> SpinAsync(WireClient client, JsonElement commitment, BetText bet)
    {
        Assert.Equal("round_commitment", commitment.Msg());
        await client.SendAsync(bet.Drumel(client.Key));
        var result = await client.NextAnyAsync();
        Assert.Equal("drumel_roulette_normal_result", result.Msg());
        var proof = await client.NextAnyAsync();
        Assert.Equal("round_proof", proof.Msg());
        Assert.Equal(commitment.GetProperty("round_id").GetInt64(), proof.GetProperty("round_id").GetInt64());
        Assert.Equal(result.GetProperty("winning_no").GetInt32(), proof.GetProperty("winning_no").GetInt32());
        Assert.Null(FairDraw.Check(commitment.Text("server_seed_hash"), proof.Text("server_seed"), proof.Text("client_seed"), proof.GetProperty("nonce").GetInt64(), proof.GetProperty("winning_no").GetInt32()));
        return proof;
    }

    private static async Task<(int Status, string Output)> RunProgramAsync(params string[] args)
    {
        var (status, output, errors) = await ServerProgram.RunAsync(args);
        return (status, output + errors);
    }
}
