using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Velmora.Server.Data;
using Velmora.Server.Game;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Data;

public sealed class CrashRecoveryTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-crash-" + Guid.NewGuid().ToString("N")[..12]);

    public CrashRecoveryTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    // The server stopped after a draw's money was committed and before the round's record: the
    // next start completes the bets' returns and the hands from the stored spots and number, with
    // each hand's winnings as the ledger credited them, and gives back no stake of that round.
    [Fact]
    public async Task A_settled_round_without_its_records_is_completed_at_start()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UnixEpoch.AddYears(55));
        const int Winning = 17;
        var bets = new Dictionary<string, BetSlip[]>
        {
            ["alice"] = [Slip(new BetText().Straight(17, 10).Other("red_bet", 20)), Slip(new BetText().Group("16~17~19~20", 40))],
            ["bob"] = [Slip(new BetText().Other("black_bet", 30))],
        };
        await using (var db = SqliteStore.Open(_folder, clock, NullLogger.Instance))
        {
            var round = await db.NewRoundAsync(TableProfile.Tamzel.HistoryGame);
            var wins = new List<Payout>();
            foreach (var (user, slips) in bets)
            {
                Assert.True(await ReferenceServer.CreateAccountAsync(db, user, TestServer.Password, "Tamzel", 1000m, 1));
                var id = (await db.FindAccountAsync(user))!.Id;
                foreach (var slip in slips)
                {
                    Assert.NotNull((await db.BookBetsAsync([new BetBooking(id, TableProfile.Tamzel.HistoryGame, round, slip.StakeCents, slip.Encode(), "bet " + slip.Encode())]))[0]);
                }

                var won = slips.Sum(s => s.ReturnCents(Winning));
                if (won > 0)
                {
                    var hand = TableProfile.Tamzel.HandId(round, id);
                    wins.Add(new Payout(id, won, "hand " + hand, "win " + hand));
                }
            }

            // The draw's money, as the table commits it; the process dies before the round's record.
            Assert.NotNull(await db.SettleDrawAsync(round, Winning, wins, []));
        }

        await using (var server = await TestServer.StartAsync(o => o.DataFolder = _folder))
        {
            Assert.True(server.Logged("Completed the records of tamzel_ti round 1 (drew 17): 3 bets, 2 hands"), string.Join('\n', server.Logs));
            Assert.False(server.Logged("Refunded"));
            // 17 is black: the straight pays 36000 and the corner 36000, red loses; black pays bob 6000.
            Assert.Equal(100000 - 7000 + 72000, await server.Server.BalanceCentsAsync("alice"));
            Assert.Equal(100000 - 3000 + 6000, await server.Server.BalanceCentsAsync("bob"));
            var books = await server.Server.LedgerSummaryAsync();
            Assert.Equal((3, 3), (books.BetsBooked, books.BetsSettled));
        }

        Assert.Equal(0L, Query("SELECT COUNT(*) FROM bets WHERE return_cents IS NULL"));
        Assert.Equal(78000L, Query("SELECT SUM(return_cents) FROM bets"));
        Assert.Equal(72000L, Query("SELECT winning_cents FROM hands WHERE hand_id = 'TZ1-1'"));
        Assert.Equal(6000L, Query("SELECT winning_cents FROM hands WHERE hand_id = 'TZ1-2'"));
        Assert.Equal(17L, Query("SELECT MIN(winning_no) FROM hands"));
        Assert.Equal(Query("SELECT SUM(delta_cents) FROM ledger WHERE kind = 'win'"), Query("SELECT SUM(winning_cents) FROM hands"));
    }

    private static BetSlip Slip(BetText text)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(text.Timed("k", "tamzel_roulette_timer_bet"));
        Assert.True(BetParser.TryParse(doc.RootElement, timed: true, out var slip, out var reason), reason);
        return slip;
    }

    private object? Query(string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, "velmora.db"), Pooling = false }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }
}
