using System.Text.Json;
using Velmora.Server.Game;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Game;

public sealed class BetParserTests
{
    private static readonly string Valid = new BetText().Straight(5, 10).Group("1~2", 20).Other("red_bet", 30).Timed("k", "tamzel_roulette_timer_bet");

    // Protects the refusals: each row changes one thing in a valid bet record and names the reason logged.
    [Theory]
    [InlineData("\"red_bet\":30", "\"red_bet\":-30", "red_bet is not an amount")] // negative
    [InlineData("\"red_bet\":30", "\"red_bet\":4294967326", "red_bet is not an amount")] // beyond 32 bits
    [InlineData("\"red_bet\":30", "\"red_bet\":30.5", "red_bet is not an amount")] // not whole
    [InlineData("\"red_bet\":30", "\"red_bet\":\"30\"", "red_bet is not an amount")] // mistyped
    [InlineData("\"red_bet\":30,", "", "missing field red_bet")]
    [InlineData("\"neighbour_bet_no\":[", "\"neighbour_bet_nox\":[", "missing field neighbour_bet_no")]
    [InlineData("\"bet_no\":[0,", "\"bet_no\":[0,0,", "bet_no is not a list of at most 37 amounts")]
    [InlineData("\"group_bet\":[\"20:1~2\"]", "\"group_bet\":\"20:1~2\"", "group_bet is not a list")]
    [InlineData("\"20:1~2\"", "\"20:1~5\"", "group spot not on the layout")] // not neighbours on the layout
    [InlineData("\"20:1~2\"", "\"20:1~2~3~4\"", "group spot not on the layout")]
    [InlineData("\"20:1~2\"", "\"20:36~37\"", "group spot not on the layout")]
    [InlineData("\"20:1~2\"", "\"20:1~1\"", "group spot not on the layout")]
    [InlineData("\"20:1~2\"", "\"20:+1~2\"", "group spot not on the layout")]
    [InlineData("\"20:1~2\"", "\"20\"", "group_bet entry not amount:key")]
    [InlineData("\"20:1~2\"", "\"-20:1~2\"", "group_bet entry not amount:key")]
    [InlineData("\"20:1~2\"", "20", "group_bet entry is not a string")]
    [InlineData("\"total_bet\":60", "\"total_bet\":61", "amounts add up to 60, total_bet says 61")]
    [InlineData("\"total_bet\":60", "\"total_bet\":-60", "total_bet is not an amount")]
    public void A_broken_bet_record_is_refused_with_its_reason(string find, string replace, string reason)
    {
        Assert.Contains(find, Valid, StringComparison.Ordinal);
        var (ok, why) = TryParse(Valid.Replace(find, replace, StringComparison.Ordinal), timed: true);

        Assert.False(ok);
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    // Protects the per-spot limits, which lie just above what the client allows.
    [Theory]
    [InlineData(5000, 50000, 50000, true)]
    [InlineData(5001, 0, 0, false)] // straight number
    [InlineData(0, 50001, 0, false)] // outside spot
    [InlineData(0, 0, 50001, false)] // group spot, summed over repeated entries
    public void Spot_limits_are_checked(int straight, int outside, int group, bool accepted)
    {
        var bet = new BetText().Straight(3, straight).Other("first_12", outside).Group("1~2", group / 2).Group("2~1", group - (group / 2)).Neighbour(7, straight);

        Assert.Equal(accepted, TryParse(bet.Timed("k", "tamzel_roulette_timer_bet"), timed: true).Ok);
    }

    // Protects the single-player table, which has no call bets and no neighbour spots.
    [Theory]
    [InlineData("\"third_12\":0,", "\"third_12\":0,\"tires\":10,", false)]
    [InlineData("\"third_12\":0,", "\"third_12\":0,\"neighbour_bet_no\":[0,4],", false)]
    [InlineData("\"third_12\":0,", "\"third_12\":0,\"tires\":0,\"neighbour_bet_no\":[],", true)] // zero amounts are harmless
    public void The_single_player_record_takes_no_call_or_neighbour_bets(string find, string replace, bool accepted)
    {
        var text = new BetText().Straight(1, 10).Drumel("k").Replace(find, replace, StringComparison.Ordinal);
        var total = accepted ? 10 : 20;

        Assert.Equal(accepted, TryParse(text.Replace("\"total_bet\":10", "\"total_bet\":" + total, StringComparison.Ordinal), timed: false).Ok);
    }

    private static (bool Ok, string Reason) TryParse(string json, bool timed)
    {
        using var doc = JsonDocument.Parse(json);
        var ok = BetParser.TryParse(doc.RootElement, timed, out _, out var reason);
        return (ok, reason);
    }
}
