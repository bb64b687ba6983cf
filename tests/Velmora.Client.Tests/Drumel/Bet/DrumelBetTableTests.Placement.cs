using Velmora.Engine;
using Velmora.Games.Roulette.Drumel;
using Velmora.Scenes;

namespace Velmora.Client.Tests.Drumel.Bet;

public sealed partial class DrumelBetTableTests
{
    [Theory]
    // Outside spots: the first chips must come to 50; after that any chip goes on.
    [InlineData("chip 10; tap red_bet", "minimumBetNotification", 0, "red_bet", "")]
    [InlineData("chip 50; tap red_bet", "", 50, "red_bet", "50")]
    [InlineData("chip 50; tap red_bet; chip 10; tap red_bet", "", 60, "red_bet", "60")]
    [InlineData("chip 5; tap third_12", "minimumBetNotification", 0, "third_12", "")]
    // Group spots likewise.
    [InlineData("chip 10; tap 1~2", "minimumBetNotification", 0, "1~2", "")]
    [InlineData("chip 50; tap 1~2; chip 10; tap 1~2", "", 60, "1~2", "60")]
    [InlineData("chip 100; tap 0~1~2~3", "", 100, "0~1~2~3", "100")]
    // Numbers have no minimum.
    [InlineData("chip 5; tap N17; tap N17", "", 10, "N17", "10")]
    // A chip above the balance is refused with the low-balance notice, on every kind of spot.
    [InlineData("chip 1000; tap N3", "lowBalanceNotification", 0, "N3", "")]
    [InlineData("chip 1000; tap odd_bet", "lowBalanceNotification", 0, "odd_bet", "")]
    [InlineData("chip 1000; tap 2~3", "lowBalanceNotification", 0, "2~3", "")]
    public void Placement_checks_minimum_and_balance(string script, string notice, int total, string spot, string text)
    {
        // Protects the placement rules a player meets first: the 50 minimum off the numbers, and the balance.
        Open(balance: 900);
        Run(script);
        Assert.Equal(notice.Length == 0 ? [] : [notice], ShownNotices());
        Assert.Equal(total, Table.totalBetAmout);
        Assert.Equal((900 - total).ToString("F2", System.Globalization.CultureInfo.InvariantCulture), Balance);
        Assert.Equal(text, Shown(spot).Text);
    }

    [Theory]
    // A number 10 short of 5000 takes one more 10 and refuses the next.
    [InlineData("stake N8 4990; chip 10; tap N8", "", 5000)]
    [InlineData("stake N8 4990; chip 10; tap N8; tap N8", "limitReachedPanel", 5000)]
    // Group shares count against a number's limit: 1000 on the split 8~9 puts 500 on the 8.
    [InlineData("chip 1000; tap 8~9; hide; stake N8 4500; chip 10; tap N8", "limitReachedPanel", 5500)]
    // An outside spot 10 short of 50000 takes one more 10 and refuses the next.
    [InlineData("stake even_bet 49990; chip 10; tap even_bet", "", 50000)]
    [InlineData("stake even_bet 49990; chip 10; tap even_bet; tap even_bet", "limitReachedPanel", 50000)]
    public void Limits_refuse_the_chip_that_would_break_them(string script, string notice, int total)
    {
        // Protects the per-number limit of 5000 (group shares included) and the outside limit of 50000.
        Open(balance: 100_000);
        Run(script);
        Assert.Equal(notice.Length == 0 ? [] : [notice], ShownNotices());
        Assert.Equal(total, Table.totalBetAmout);
    }

    [Fact]
    public void Group_share_is_tested_whole_and_booked_exact()
    {
        // Protects the group check's arithmetic: 50 on four numbers is tested as 12 per number but books 12.5.
        Open(balance: 100_000);
        // 4985 straight on the 1, then two refused small chips whose passed limit checks leave their shares: 2.5 and 1.25.
        Run("stake N1 4985; chip 5; tap 1~2; hide; tap 1~2~4~5; hide");
        Assert.Equal(4988.75f, Table.dubBetNumber[1]);
        Assert.Empty(Table.groupBetDetails);
        // 4988.75 + 12 stays under 5001, so the chip goes on, and the 1 then carries 5001.25.
        Run("chip 50; tap 1~2~4~5");
        Assert.Empty(ShownNotices());
        Assert.Equal(50, Table.groupBetDetails["1~2~4~5"]);
        Assert.Equal(5001.25f, Table.dubBetNumber[1]);
        Assert.Equal(12.5f + 1.25f, Table.dubBetNumber[5]);
        // The next 50 is tested at 5013.25: refused.
        Run("tap 1~2~4~5");
        Assert.Equal(["limitReachedPanel"], ShownNotices());
        Assert.Equal(50, Table.groupBetDetails["1~2~4~5"]);
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(10, 1)]
    [InlineData(15, 2)]
    [InlineData(50, 2)]
    [InlineData(55, 3)]
    [InlineData(100, 3)]
    [InlineData(105, 4)]
    [InlineData(500, 4)]
    [InlineData(505, 5)]
    [InlineData(1000, 5)]
    [InlineData(1005, 6)]
    public void A_spot_shows_the_coin_picture_of_its_amount(int amount, int picture)
    {
        // Protects the coin table: each picture covers amounts up to its upper bound, the last one everything above 1000.
        Open(balance: 10_000);
        Stake("GetNumberBetData:20", amount);
        Assert.Equal((amount.ToString(System.Globalization.CultureInfo.InvariantCulture), SpriteNames.CoinSprites[picture]), Shown("N20"));
    }

    [Theory]
    // Each kind of spot gives its whole amount back on a secondary click, and shows nothing afterwards.
    [InlineData("chip 100; tap N17; tap N17", "N17")]
    [InlineData("chip 50; tap black_bet; tap black_bet", "black_bet")]
    [InlineData("chip 50; tap 13~14~16~17; tap 13~14~16~17", "13~14~16~17")]
    public void Secondary_click_takes_a_spots_chips_off(string script, string spot)
    {
        // Protects the removal by right click: amount, text, picture, total and balance for numbers, outside and group spots.
        Open(balance: 1_000);
        Run(script + "; chip 10; tap N30");
        Run("right " + spot);
        Assert.Equal(10, Table.totalBetAmout);
        Assert.Equal("990.00", Balance);
        Assert.Equal(("", SpriteNames.Empty), Shown(spot));
        Assert.Equal("10", Table.currentPlayAmountText!.text);
        Assert.Equal(("10", SpriteNames.CoinSprites[1]), Shown("N30"));
    }

    [Fact]
    public void Removing_a_group_puts_its_numbers_back_to_their_straight_amounts()
    {
        // Protects the group removal's tracker rule, which also drops the shares of other groups on those numbers.
        Open(balance: 10_000);
        Run("chip 100; tap N1; tap 1~2; tap 1~4");
        Assert.Equal(100 + 50 + 50, Table.dubBetNumber[1]);
        Run("right 1~2");
        Assert.Equal(100f, Table.dubBetNumber[1]);
        Assert.Equal(0f, Table.dubBetNumber[2]);
        // The 1~4 split is still on the table, but its share on the 1 is gone from the tracker; the 4 keeps it.
        Assert.Equal(100, Table.groupBetDetails["1~4"]);
        Assert.Equal(50f, Table.dubBetNumber[4]);
        Assert.False(Table.groupBetDetails.ContainsKey("1~2"));
        Assert.Equal(200, Table.totalBetAmout);
    }

    [Theory]
    [InlineData("right red_bet")]
    [InlineData("right 1~2")]
    [InlineData("right N5")]
    public void Secondary_click_on_an_empty_spot_changes_nothing(string step)
    {
        // Protects the empty cases: no amount moves, nothing goes to the balance.
        Open(balance: 500);
        Run("chip 50; tap N9; " + step);
        Assert.Equal(50, Table.totalBetAmout);
        Assert.Equal("450.00", Balance);
        Assert.Empty(ShownNotices());
    }

    [Fact]
    public void Clear_gives_the_whole_total_back_and_empties_the_table()
    {
        // Protects clear: balance, every spot, the group maps and the tracker.
        Open(balance: 2_000);
        Run("chip 100; tap N0; tap 0~1~2~3; tap first_12; chip 50; tap c2_bet");
        Assert.Equal(350, Table.totalBetAmout);
        Click("ClearBet");
        Assert.Equal("2000.00", Balance);
        Assert.Equal(0, Table.totalBetAmout);
        Assert.Equal("", Table.currentPlayAmountText!.text);
        foreach (var spot in (string[])["N0", "0~1~2~3", "first_12", "c2_bet"])
            Assert.Equal(("", SpriteNames.Empty), Shown(spot));
        Assert.Empty(Table.groupBetDetails);
        Assert.All(Table.dubBetNumber, v => Assert.Equal(0f, v));
        Assert.Null(GameObject.Find("ClearBet"));
    }

    [Fact]
    public void The_chip_in_use_is_shown_beside_the_row_and_chips_do_nothing_while_betting_is_closed()
    {
        // Protects the chip text (the row highlights no chip) and the closed table.
        Open();
        Assert.Equal("10", Table.currentCoinText!.text);
        Chip(500);
        Assert.Equal("500", Table.currentCoinText.text);
        DrumelBetManager.isUserAlreadyBet = false;
        Chip(50);
        Run("tap N4; tap red_bet");
        Assert.Equal("500", Table.currentCoinText.text);
        Assert.Equal(0, Table.totalBetAmout);
    }
}
