using Microsoft.Extensions.Time.Testing;
using Velmora.Server.Admin;
using Velmora.Server.Data;
using Velmora.Server.Game;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Cluster;

/// <summary>Two server processes on one PostgreSQL database, as an operator runs them side by side.</summary>
public sealed class TwoProcessTests
{
    // One account is logged in on one process at a time; the other process's history server answers
    // the session that is live in the books; a killed process leaves no session behind.
    [PostgresFact]
    public async Task An_account_is_live_on_one_process_and_either_history_server_knows_it()
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        await AddUserAsync(books, "alice", 100);
        await using var first = await ServerProcess.StartAsync(books.Database!);
        await using var second = await ServerProcess.StartAsync(books.Database!);

        await using var onFirst = await LoginAsync(first.GamePort, "alice", "user_login_accepted");
        await using (await LoginAsync(second.GamePort, "alice", "user_already_logged_in"))
        {
        }

        // The live session first, then one that is none: only the second is refused.
        foreach (var sessionId in new[] { onFirst.Key, "0123456789abcdef0123456789abcdef" })
        {
            await using var history = await WireClient.ConnectAsync(second.HistoryPort);
            await history.SendAsync($"{{\"USER_NAME\":\"alice\",\"session_id\":\"{sessionId}\",\"session_key\":\"{history.Key}\",\"COUNT\":\"0\",\"GAME\":\"tamzel_ti\",\"msg\":\"info\"}}");
            Assert.Equal("info_details_received", (await history.NextAsync()).Msg());
        }

        int Refusals() => second.Lines.Count(l => l.Contains("History request refused: session_id is not the live session", StringComparison.Ordinal));
        Assert.True(SpinWait.SpinUntil(() => Refusals() > 0, WireClient.Patience));
        Assert.Equal(1, Refusals());

        // The process is gone once it has exited, but its session only once PostgreSQL has ended the
        // connection that held its lock, which it does a moment later, on its own.
        var serving = await LiveOwnersAsync(books.Database!);
        await first.KillAsync();
        Assert.True(SpinWait.SpinUntil(() => LiveOwnersAsync(books.Database!).GetAwaiter().GetResult() < serving, WireClient.Patience));
        await using (await LoginAsync(second.GamePort, "alice", "user_login_accepted"))
        {
        }
    }

    // Failed logins count in the books: ten wrong passwords spread over two processes throttle the
    // name from that address on both, so that two processes do not allow twice the guesses.
    [PostgresFact]
    public async Task Wrong_passwords_on_two_processes_count_together()
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        await AddUserAsync(books, "alice", 100);
        await using var first = await ServerProcess.StartAsync(books.Database!);
        await using var second = await ServerProcess.StartAsync(books.Database!);

        for (var i = 0; i < Velmora.Server.Accounts.LoginThrottle.MaxFailures; i++)
        {
            await using var client = await WireClient.ConnectAsync(i % 2 == 0 ? first.GamePort : second.GamePort);
            await client.SendAsync(WireClient.LoginText("alice", "wrong " + i, client.Key));
            Assert.Equal("incorrect_password", (await client.NextAsync()).Msg());
        }

        // The right password is not even checked now, on either process.
        foreach (var server in new[] { first, second })
        {
            await using (await LoginAsync(server.GamePort, "alice", "incorrect_password"))
            {
            }
        }
    }

    // An account's back-off is kept in the books: failures from other addresses on the other
    // process hold the account back here too, the right password included (it would pass here by
    // this process's own count: one failure, long waited out).
    [PostgresFact]
    public async Task An_accounts_back_off_holds_on_every_process()
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        await AddUserAsync(books, "alice", 100);
        await using var first = await ServerProcess.StartAsync(books.Database!);
        await using var second = await ServerProcess.StartAsync(books.Database!);

        async Task<string> TryAsync(ServerProcess server, int from, string password)
        {
            await using var client = await WireClient.ConnectAsync(server.GamePort, System.Net.IPAddress.Parse("127.0.0." + from));
            await client.SendAsync(WireClient.LoginText("alice", password, client.Key));
            return (await client.NextAsync()).Msg()!;
        }

        // 1 s after the first failure, 2 s after the second; the third on the first process waits out the rest.
        Assert.Equal("incorrect_password", await TryAsync(second, 10, "wrong"));
        Assert.Equal("incorrect_password", await TryAsync(first, 11, "wrong"));
        await Task.Delay(TimeSpan.FromSeconds(1.1));
        Assert.Equal("incorrect_password", await TryAsync(first, 12, "wrong"));

        // Now 4 s: the second process, whose own failure is long past, holds the account back too.
        Assert.Equal("incorrect_password", await TryAsync(second, 13, TestServer.Password));
        Assert.True(SpinWait.SpinUntil(() => second.Lines.Any(l => l.Contains("refused without a check", StringComparison.Ordinal)), WireClient.Patience));
    }

    // Two players bet their whole balance at Drumel at the same instant, one on each process: both
    // spins settle exactly, each balance is what its spin returned, and the books balance.
    [PostgresFact]
    public async Task Whole_balance_spins_at_the_same_instant_on_two_processes_both_settle_exactly()
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        await AddUserAsync(books, "alice", 500);
        await AddUserAsync(books, "bob", 500);
        await using var first = await ServerProcess.StartAsync(books.Database!);
        await using var second = await ServerProcess.StartAsync(books.Database!);
        await using var alice = await LoginAsync(first.GamePort, "alice", "user_login_accepted");
        await using var bob = await LoginAsync(second.GamePort, "bob", "user_login_accepted");

        var bets = new[] { alice, bob }.Select(c => (Client: c, Text: new BetText().Other("red_bet", 250).Other("black_bet", 250).Drumel(c.Key))).ToArray();
        await Task.WhenAll(bets.Select(b => b.Client.SendAsync(b.Text)));
        var results = await Task.WhenAll(bets.Select(b => b.Client.WaitForAsync("drumel_roulette_normal_result")));

        await using var db = await books.OpenStoreAsync(TimeProvider.System);
        foreach (var (user, result) in new[] { ("alice", results[0]), ("bob", results[1]) })
        {
            var won = (long)Math.Round(result.Number("winning_money") * 100);
            Assert.Equal(result.GetProperty("winning_no").GetInt32() == 0 ? 0 : 50000, won);
            Assert.Equal(won, (long)Math.Round(result.Number("total_money") * 100));
            Assert.Equal(won, (await db.FindAccountAsync(user))!.BalanceCents);
            Assert.Equal(["opening", "bet", .. won > 0 ? new[] { "win" } : []], (await db.LedgerOfAsync(user)).Select(e => e.Kind));
        }

        var summary = await db.SummaryAsync();
        Assert.Equal((summary.OpeningCents, summary.BalancesCents), (summary.BalancesCents + summary.HouseResultCents, summary.LedgerCents));
    }

    // Many debits of one account at once, from the books' connections of two processes, each for
    // more than half of the balance: at most one in two is booked, the balance never goes below zero,
    // and every booked debit has its ledger row.
    [PostgresFact]
    public async Task Parallel_debits_of_one_account_from_two_processes_never_take_it_below_zero()
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        await AddUserAsync(books, "alice", 100);
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch.AddYears(55));
        await using var one = await books.OpenStoreAsync(clock);
        await using var two = await books.OpenStoreAsync(clock);
        var alice = (await one.FindAccountAsync("alice"))!.Id;
        var game = TableProfile.Tamzel.HistoryGame;
        var rounds = new[] { await one.NewRoundAsync(game), await two.NewRoundAsync(game) };

        var attempts = Enumerable.Range(0, 40).Select(i =>
        {
            var store = i % 2 == 0 ? one : two;
            var bets = Enumerable.Range(0, 3).Select(j => new BetBooking(alice, game, rounds[i % 2], 6000, "Ored_bet=60", $"bet parallel {i}/{j}")).ToList();
            return Task.Run(() => store.BookBetsAsync(bets));
        });
        var booked = (await Task.WhenAll(attempts)).SelectMany(ids => ids).Count(id => id is not null);

        Assert.Equal(1, booked);
        Assert.Equal(10000 - 6000, await one.BalanceAsync(alice));
        var ledger = await one.LedgerOfAsync("alice");
        Assert.Equal(["opening", "bet"], ledger.Select(e => e.Kind));
        Assert.All(ledger, e => Assert.True(e.BalanceAfterCents >= 0));
    }

    // A process whose lock was gone for a moment (the database away) looks dead to one starting
    // then, which gives back the open bets of its round; the first process's settlement of that
    // round then pays no win on them, so the stake is not both given back and won.
    [PostgresFact]
    public async Task A_round_given_back_by_another_process_pays_no_win()
    {
        await using var books = await TestBooks.CreateAsync(Books.Postgres);
        await AddUserAsync(books, "alice", 100);
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch.AddYears(55));
        var game = TableProfile.Tamzel.HistoryGame;
        long round;
        long alice;
        await using (var first = await books.OpenStoreAsync(clock))
        {
            alice = (await first.FindAccountAsync("alice"))!.Id;
            round = await first.NewRoundAsync(game);
            Assert.NotNull((await first.BookBetsAsync([new BetBooking(alice, game, round, 1000, "Ored_bet=10", "bet lock lost")]))[0]);
        }

        await using var starting = await books.OpenStoreAsync(clock);
        Assert.Equal(1, await starting.RefundUnsettledAsync());
        var hand = TableProfile.Tamzel.HandId(round, alice);
        var balances = await starting.SettleDrawAsync(round, 1, [new Payout(alice, 2000, "hand " + hand, "win " + hand)], [alice]);

        Assert.Equal(10000, balances![alice]);
        Assert.Equal(["opening", "bet", "refund"], (await starting.LedgerOfAsync("alice")).Select(e => e.Kind));
    }

    private static async Task AddUserAsync(TestBooks books, string user, decimal coins)
    {
        var line = CommandLine.Parse(["users", "add", user, "--coins", coins.ToString(System.Globalization.CultureInfo.InvariantCulture), "--iterations", "10", "--database", books.Database!], out _)!;
        Assert.Equal(0, await AdminCommands.AddUserAsync(line, user, new StringReader(TestServer.Password + "\n"), TextWriter.Null));
    }

    /// <summary>How many processes serve the books: the owners' advisory locks that PostgreSQL holds.</summary>
    private static async Task<long> LiveOwnersAsync(string database)
    {
        await using var connection = new Npgsql.NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var count = new Npgsql.NpgsqlCommand($"SELECT COUNT(*) FROM ({PostgresStore.LiveOwners}) AS owners", connection);
        return (long)(await count.ExecuteScalarAsync())!;
    }

    private static async Task<WireClient> LoginAsync(int port, string user, string expected)
    {
        var client = await WireClient.ConnectAsync(port);
        await client.SendAsync(WireClient.LoginText(user, TestServer.Password, client.Key));
        Assert.Equal(expected, (await client.NextAsync()).Msg());
        return client;
    }
}
