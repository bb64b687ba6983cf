using System.Globalization;
using System.Text.Json;
using Velmora.Server.Game;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Game;

public sealed class PayoutTests
{
    // Protects the payout rules: each row is one spot, and the expected returns (stake included, in
    // coins) are listed for the numbers that pay; every other of the 37 results must return nothing.
    [Theory]
    [InlineData("straight", "0", 10, "0:360")]
    [InlineData("straight", "17", 10, "17:360")]
    [InlineData("group", "1~2", 10, "1:180 2:180")] // split across a row
    [InlineData("group", "14~17", 10, "14:180 17:180")] // split down a column
    [InlineData("group", "0~3", 10, "0:180 3:180")] // split with zero
    [InlineData("group", "4~5~6", 10, "4:120 5:120 6:120")] // street
    [InlineData("group", "0~1~2", 10, "0:120 1:120 2:120")] // trio with zero
    [InlineData("group", "0~2~3", 10, "0:120 2:120 3:120")]
    [InlineData("group", "5~1~4~2", 10, "1:90 2:90 4:90 5:90")] // corner, numbers in any order
    [InlineData("group", "0~1~2~3", 10, "0:90 1:90 2:90 3:90")] // the first four
    [InlineData("group", "31~32~33~34~35~36", 10, "31:60 32:60 33:60 34:60 35:60 36:60")] // six-line
    [InlineData("other", "c1_bet", 10, "1:30 4:30 7:30 10:30 13:30 16:30 19:30 22:30 25:30 28:30 31:30 34:30")]
    [InlineData("other", "c2_bet", 10, "2:30 5:30 8:30 11:30 14:30 17:30 20:30 23:30 26:30 29:30 32:30 35:30")]
    [InlineData("other", "c3_bet", 10, "3:30 6:30 9:30 12:30 15:30 18:30 21:30 24:30 27:30 30:30 33:30 36:30")]
    [InlineData("other", "first_12", 10, "1:30 2:30 3:30 4:30 5:30 6:30 7:30 8:30 9:30 10:30 11:30 12:30")]
    [InlineData("other", "second_12", 10, "13:30 14:30 15:30 16:30 17:30 18:30 19:30 20:30 21:30 22:30 23:30 24:30")]
    [InlineData("other", "third_12", 10, "25:30 26:30 27:30 28:30 29:30 30:30 31:30 32:30 33:30 34:30 35:30 36:30")]
    [InlineData("other", "red_bet", 10, "1:20 3:20 5:20 7:20 9:20 12:20 14:20 16:20 18:20 19:20 21:20 23:20 25:20 27:20 30:20 32:20 34:20 36:20")]
    [InlineData("other", "black_bet", 10, "2:20 4:20 6:20 8:20 10:20 11:20 13:20 15:20 17:20 20:20 22:20 24:20 26:20 28:20 29:20 31:20 33:20 35:20")]
    [InlineData("other", "odd_bet", 10, "1:20 3:20 5:20 7:20 9:20 11:20 13:20 15:20 17:20 19:20 21:20 23:20 25:20 27:20 29:20 31:20 33:20 35:20")]
    [InlineData("other", "even_bet", 10, "2:20 4:20 6:20 8:20 10:20 12:20 14:20 16:20 18:20 20:20 22:20 24:20 26:20 28:20 30:20 32:20 34:20 36:20")]
    [InlineData("other", "bet_1_18", 10, "1:20 2:20 3:20 4:20 5:20 6:20 7:20 8:20 9:20 10:20 11:20 12:20 13:20 14:20 15:20 16:20 17:20 18:20")]
    [InlineData("other", "bet_19_36", 10, "19:20 20:20 21:20 22:20 23:20 24:20 25:20 26:20 27:20 28:20 29:20 30:20 31:20 32:20 33:20 34:20 35:20 36:20")]
    [InlineData("neighbour", "26", 5, "35:36 3:36 26:36 0:36 32:36")] // across the wheel's wrap
    [InlineData("neighbour", "0", 5, "3:36 26:36 0:36 32:36 15:36")]
    [InlineData("neighbour", "10", 7, "8:50.4 23:50.4 10:50.4 5:50.4 24:50.4")] // 7/5 per number
    [InlineData("other", "voisins", 9, "0:24 2:24 3:24 4:18 7:18 12:18 15:18 18:18 21:18 19:18 22:18 25:18 26:18 28:18 29:18 32:18 35:18")]
    [InlineData("other", "voisins", 10, "0:26.66 2:26.66 3:26.66 4:20 7:20 12:20 15:20 18:20 21:20 19:20 22:20 25:20 26:20 28:20 29:20 32:20 35:20")] // rounded down to the cent
    [InlineData("other", "tires", 6, "5:18 8:18 10:18 11:18 13:18 16:18 23:18 24:18 27:18 30:18 33:18 36:18")]
    [InlineData("other", "orphelins", 5, "1:36 6:18 9:18 14:18 17:36 20:18 31:18 34:18")] // 17 is on two splits
    [InlineData("other", "orphelins", 7, "1:50.4 6:25.2 9:25.2 14:25.2 17:50.4 20:25.2 31:25.2 34:25.2")]
    [InlineData("other", "zerospiel", 4, "0:18 3:18 12:18 15:18 26:36 32:18 35:18")]
    [InlineData("other", "zerospiel", 10, "0:45 3:45 12:45 15:45 26:90 32:45 35:45")]
    public void Each_spot_returns_the_standard_payout_for_every_result(string kind, string key, int amount, string pays)
    {
        var bet = new BetText();
        _ = kind switch
        {
            "straight" => bet.Straight(int.Parse(key, CultureInfo.InvariantCulture), amount),
            "neighbour" => bet.Neighbour(int.Parse(key, CultureInfo.InvariantCulture), amount),
            "group" => bet.Group(key, amount),
            _ => bet.Other(key, amount),
        };
        var expected = pays.Split(' ').Select(p => p.Split(':')).ToDictionary(
            p => int.Parse(p[0], CultureInfo.InvariantCulture),
            p => (long)(decimal.Parse(p[1], CultureInfo.InvariantCulture) * 100));

        var slip = Parse(bet.Timed("k", "tamzel_roulette_timer_bet"));

        Assert.Equal(amount * 100L, slip.StakeCents);
        for (var winning = 0; winning <= 36; winning++)
        {
            Assert.True(expected.GetValueOrDefault(winning) == slip.ReturnCents(winning), $"result {winning}: expected {expected.GetValueOrDefault(winning)} cents, got {slip.ReturnCents(winning)}");
        }
    }

    // Protects exactness: a whole bet's return is summed exactly and rounded down once, not per spot.
    [Fact]
    public void A_bet_over_several_spots_is_rounded_down_once()
    {
        var slip = Parse(new BetText().Other("voisins", 1).Other("zerospiel", 1).Neighbour(0, 1).Straight(0, 1).Timed("k", "tamzel_roulette_timer_bet"));

        // On 0: voisins 2/9 × 12 = 2.666…, zerospiel 1/4 × 18 = 4.5, neighbour 1/5 × 36 = 7.2, straight 36: 50.3666… → 50.36.
        Assert.Equal(5036, slip.ReturnCents(0));
    }

    private static BetSlip Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.True(BetParser.TryParse(doc.RootElement, timed: true, out var slip, out var reason), reason);
        return slip;
    }
}
