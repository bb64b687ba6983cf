using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Tamzel.Bet;

public sealed partial class BetTableTests
{
    [Theory]
    // The balance test comes first: a 10 chip on 5.00 is refused with its notice even while betting is closed.
    [InlineData(5.0, "chip 10; close", "tap N17", "lowBalanceNotification", "N17", 0)]
    // Betting closed with the balance covering the chip: nothing happens, no notice.
    [InlineData(10_000.0, "chip 10; close", "tap N17", "", "N17", 0)]
    // 4990 on a number takes a 10 (5000 in all) and then refuses a 2.
    [InlineData(10_000.0, "stake N17 4990; chip 10; tap N17; chip 2", "tap N17", "limitReachedPanel", "N17", 5000)]
    // An empty outside spot refuses a 5 chip.
    [InlineData(10_000.0, "chip 5", "tap red_bet", "minimumBetNotification", "red_bet", 0)]
    // After a 10 chip the same spot takes 5 chips.
    [InlineData(10_000.0, "chip 10; tap red_bet; chip 5", "tap red_bet", "", "red_bet", 15)]
    // 49 000 on an outside spot takes a 1000 (50 000) and refuses any further chip.
    [InlineData(60_000.0, "stake red_bet 49000; chip 1000; tap red_bet; chip 2", "tap red_bet", "limitReachedPanel", "red_bet", 50_000)]
    // A call bet is an outside spot: the same minimum.
    [InlineData(10_000.0, "panel; chip 5", "tap voisins", "minimumBetNotification", "voisins", 0)]
    // A neighbour spot refuses a chip under 10 with the panel's own notice.
    [InlineData(10_000.0, "panel; chip 5", "tap Nb26", "NeighbourminimumBetNotification", "Nb26", 0)]
    // In remove mode with the 2 chip selected, a neighbour tap shows the minimum notice and removes nothing.
    [InlineData(10_000.0, "panel; chip 10; tap Nb26; chip 2; remove", "tap Nb26", "NeighbourminimumBetNotification", "Nb26", 10)]
    // In remove mode with a chip that with the spot's amount reaches 5001, the limit notice and nothing removed.
    [InlineData(10_000.0, "panel; stake Nb26 4990; chip 50; remove", "tap Nb26", "NeighbourlimitReachedPanel", "Nb26", 4990)]
    // A neighbour spot takes up to 5000.
    [InlineData(10_000.0, "panel; stake Nb26 4990; chip 10", "tap Nb26", "", "Nb26", 5000)]
    // An empty group refuses a 5 chip; a group holding 10 takes it.
    [InlineData(10_000.0, "chip 5", "tap 1~2", "minimumBetNotification", "1~2", 0)]
    [InlineData(10_000.0, "chip 10; tap 1~2; chip 5", "tap 1~2", "", "1~2", 15)]
    // A group whose number already carries 5000 straight refuses any share on it.
    [InlineData(20_000.0, "stake N1 5000; chip 10", "tap 1~2", "limitReachedPanel", "1~2", 0)]
    // Remove mode takes a spot's whole bet off.
    [InlineData(10_000.0, "chip 100; tap N17; tap N17; remove", "tap N17", "", "N17", 0)]
    [InlineData(10_000.0, "chip 100; tap 1~2; remove", "tap 1~2", "", "1~2", 0)]
    [InlineData(10_000.0, "chip 100; tap red_bet; remove", "tap red_bet", "", "red_bet", 0)]
    public void Each_spot_kind_runs_its_checks_in_order(double balance, string setup, string tap, string notice, string spot, int amount)
    {
        // A refused tap shows exactly one notice and changes nothing; an accepted one moves the totals.
        Open(balance);
        Run(setup);
        HideNotices();
        var totalBefore = Bets.totalBetAmout;
        var balanceBefore = Bets.totalAmount;
        Run(tap);

        Assert.Equal(notice.Length == 0 ? [] : [notice], ShownNotices());
        Assert.Equal(amount, AmountOn(spot));
        // The balance always moves against the staked total.
        Assert.Equal(balanceBefore - (Bets.totalBetAmout - totalBefore), Bets.totalAmount, 6);
        if (Bets.totalBetAmout != totalBefore)
        {
            Assert.Equal(Bets.totalBetAmout.ToString(System.Globalization.CultureInfo.InvariantCulture), Bets.currentPlayAmountText!.text);
            Assert.Equal(Bets.totalAmount.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), Bets.totalAmountText!.text);
        }
        var chips = ChipsOn(spot);
        Assert.Equal(amount, chips.Sum());
    }

    [Fact]
    public void An_outside_spot_sounds_even_when_it_refuses_the_chip()
    {
        // The outside spots play the bet sound before their minimum check; a straight refusal is silent.
        Open();
        Chip(5);
        Click("GetOtherBetData:red_bet");
        Assert.Single(Played(Bets.betSound));
        Chip(10);
        Run("stake N17 4990; chip 50; hide");
        var before = Played(Bets.betSound).Count;
        Click("GetNumberBetData:17");
        Assert.Equal(before, Played(Bets.betSound).Count);
        Assert.Equal(["limitReachedPanel"], ShownNotices());
    }

    [Theory]
    // A 10 chip on 1~2 books 5 on each number.
    [InlineData("chip 10; tap 1~2", "1=5,2=5")]
    // A following 5 chip books 2.5 on each.
    [InlineData("chip 10; tap 1~2; chip 5; tap 1~2", "1=7.5,2=7.5")]
    // A straight chip counts whole on its number, beside group shares.
    [InlineData("chip 10; tap N2; tap 1~2", "1=5,2=15")]
    // Removing 2~3 puts 2 and 3 back to their straight amounts, dropping 1~2's share on 2 as well.
    [InlineData("chip 10; tap N2; tap 1~2; tap 2~3; remove; tap 2~3", "1=5,2=10,3=0")]
    // A 5 chip on a held group books nothing on a number left at 0 by another group's removal.
    [InlineData("chip 10; tap 2~3; tap 1~2; remove; tap 1~2; chip 5; tap 2~3", "1=0,2=0,3=7.5")]
    // Removing a straight bet takes its amount off the tracker.
    [InlineData("chip 10; tap N2; tap 1~2; remove; tap N2", "1=5,2=5")]
    // Neighbour and outside bets do not touch it.
    [InlineData("panel; chip 100; tap Nb2; tap red_bet", "2=0")]
    public void The_per_number_tracker_books_straight_and_group_shares(string script, string expected)
    {
        // The limits rest on the tracker, so each placement and removal must book it exactly.
        Open();
        Run(script);
        foreach (var pair in expected.Split(','))
        {
            var parts = pair.Split('=');
            Assert.Equal(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), Bets.dubBetNumber[Int(parts[0])], 4);
        }
    }

    [Fact]
    public void Removed_spots_are_empty_and_take_new_chips_afresh()
    {
        // After a removal the spot's parent has no chips, and a group bet again draws under the same parent.
        Open();
        Run("chip 50; tap N17; tap 1~2; remove; tap N17; tap 1~2");
        Host.Step();
        var groupPlace = Bets.GroupBetPlace["1~2"];
        Assert.Equal(0, Bets.NumberBetPlace[17]!.childCount);
        Assert.Equal(0, groupPlace.childCount);

        Run("chip 10; tap N17; tap 1~2");
        Host.Step();
        Assert.Equal([10], ChildTemplates(Bets.NumberBetPlace[17]!));
        Assert.Same(groupPlace, Bets.GroupBetPlace["1~2"]);
        Assert.Equal([10], ChildTemplates(groupPlace));
        Assert.Equal(10, Bets.groupBetDetails["1~2"]);
        Assert.Equal(20, Bets.totalBetAmout);
    }

    [Fact]
    public void Clear_gives_the_stake_back_and_empties_the_table()
    {
        // Clear returns the whole stake to the balance, removes every chip and shows the yellow confirm picture.
        Open(1000);
        Run("chip 100; tap N17; tap red_bet; tap 1~2; panel; tap Nb5");
        Panel().SetActive(false);
        Host.Step();
        Assert.True(Bets.clearBetButton!.activeSelf);
        Click("ClearBet");
        Host.Step();

        Assert.Equal(1000, Bets.totalAmount);
        Assert.Equal("1000.00", Bets.totalAmountText!.text);
        Assert.Equal("0", Bets.currentPlayAmountText!.text);
        Assert.Equal(0, Bets.totalBetAmout);
        Assert.All(Bets.NumberBetPlace.Concat(Bets.NeighbourBetPlace).Concat(Bets.OtherBetPlace), p => Assert.Equal(0, p!.childCount));
        Assert.Empty(Bets.groupBetDetails);
        Assert.All(Bets.dubBetNumber, v => Assert.Equal(0, v));
        Assert.Equal(Bets.betConfirmYellowSprite, Bets.betConfirmButton!.sprite);
        Assert.False(Bets.clearBetButton.activeSelf);
    }

    private int AmountOn(string spot) => spot switch
    {
        _ when spot.StartsWith("Nb", StringComparison.Ordinal) => Bets.betDetails.neighbour_bet_no[Int(spot[2..])],
        _ when spot.StartsWith('N') => Bets.betDetails.bet_no[Int(spot[1..])],
        _ when spot.Contains('~', StringComparison.Ordinal) => Bets.groupBetDetails.GetValueOrDefault(spot),
        _ => (int)typeof(BetClass).GetField(spot)!.GetValue(Bets.betDetails)!,
    };

    private List<int> ChipsOn(string spot) => spot switch
    {
        _ when spot.StartsWith("Nb", StringComparison.Ordinal) => Bets.NeighbourChipsValues[Int(spot[2..])],
        _ when spot.StartsWith('N') => Bets.NumberChipsValues[Int(spot[1..])],
        _ when spot.Contains('~', StringComparison.Ordinal) => Bets.GroupBetChipsValues.GetValueOrDefault(spot) ?? [],
        _ => Bets.OtherChipsValues[OtherIndex(spot)],
    };

    private static int OtherIndex(string key) => Array.IndexOf(
        ["c1_bet", "c2_bet", "c3_bet", "black_bet", "red_bet", "odd_bet", "even_bet", "bet_1_18", "bet_19_36",
         "first_12", "second_12", "third_12", "tires", "orphelins", "voisins", "zerospiel"], key);
}
