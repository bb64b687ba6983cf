namespace Velmora.Client.Tests.Tamzel.Bet;

public sealed partial class BetTableTests
{
    [Fact]
    public void Replay_places_the_last_bet_again_with_its_stacks_once_per_window()
    {
        // The next window offers the last bet sent; replay puts back every amount and stack and offers the double.
        Open();
        Run("chip 50; tap N17; tap N17; chip 10; tap 1~2; tap 1~2; tap red_bet");
        Host.Step();
        var numberStack = ChildTemplates(Bets.NumberBetPlace[17]!);
        var groupStack = ChildTemplates(Bets.GroupBetPlace["1~2"]);
        Raise(EventsConstants.TAMZEL_BET_EVENT);
        Settle(0, 0, 9_870);
        Assert.False(Bets.rePlayButton!.activeSelf);

        OpenNextWindow();
        Assert.True(Bets.rePlayButton.activeSelf);
        Click("ReplayButton");
        Host.Step();

        Assert.Equal(100, Bets.betDetails.bet_no[17]);
        Assert.Equal(20, Bets.groupBetDetails["1~2"]);
        Assert.Equal(10, Bets.betDetails.red_bet);
        Assert.Equal(numberStack, ChildTemplates(Bets.NumberBetPlace[17]!));
        Assert.Equal([100], numberStack);
        Assert.Equal(groupStack, ChildTemplates(Bets.GroupBetPlace["1~2"]));
        Assert.Equal(130, Bets.totalBetAmout);
        Assert.Equal(9_740, Bets.totalAmount);
        Assert.Equal(Bets.dubBetNumberReplay, Bets.dubBetNumber);
        Assert.True(Bets.DoubleBetButton!.activeSelf);
        Assert.False(Bets.rePlayButton.activeSelf);
        Assert.True(Bets.isRePlay);
        Assert.Equal(2, Bets.currentCoinValue);

        // Used once: clearing brings no replay back in this window.
        Click("ClearBet");
        Host.Step();
        Assert.False(Bets.rePlayButton.activeSelf);
        Bets.ReplayButton();
        Assert.Equal(0, Bets.totalBetAmout);
    }

    [Fact]
    public void Replay_that_the_balance_does_not_cover_places_nothing()
    {
        // A copied total of 150 against a balance of 149.50 is refused whole.
        Open(1000);
        Run("chip 50; tap N3; tap N3; tap N3");
        Raise(EventsConstants.TAMZEL_BET_EVENT);
        Settle(1, 0, 149.5);
        OpenNextWindow();
        HideNotices();
        Click("ReplayButton");

        Assert.Equal(["lowBalanceNotification"], ShownNotices());
        Assert.Equal(0, Bets.totalBetAmout);
        Assert.Equal(149.5, Bets.totalAmount);
        Assert.False(Bets.isRePlay);
    }

    [Fact]
    public void Replay_skips_a_group_key_that_names_no_spot_and_loses_nothing()
    {
        // A copied group whose spot is gone is logged and skipped; the rest is placed and the balance stays whole.
        Open();
        Run("chip 10; tap 1~2; chip 100; tap N17");
        Raise(EventsConstants.TAMZEL_BET_EVENT);
        Settle(0, 0, 9_890);
        OpenNextWindow();
        var mark = Support.ClientRig.LogMark();
        Engine.GameObject.Find("1~2")!.SetActive(false);
        Click("ReplayButton");

        Assert.Contains(Support.ClientRig.LinesSince(mark), l => l.Contains("1~2", StringComparison.Ordinal));
        Assert.Equal(100, Bets.totalBetAmout);
        Assert.Equal(9_790, Bets.totalAmount);
        Assert.Empty(Bets.groupBetDetails);
    }

    [Theory]
    // 2600 doubled passes 5000: refused.
    [InlineData("stake N5 2600", true, "N5", 2600)]
    // 2500 doubles to exactly 5000.
    [InlineData("stake N5 2500", false, "N5", 5000)]
    // 25 000 on red doubles to the outside limit of 50 000; 25 001 would pass it.
    [InlineData("stake red_bet 25000", false, "red_bet", 50_000)]
    [InlineData("stake red_bet 25001", true, "red_bet", 25_001)]
    // A neighbour spot doubles under the same limit as a number.
    [InlineData("panel; stake Nb9 2600", true, "Nb9", 2600)]
    [InlineData("panel; stake Nb9 2500", false, "Nb9", 5000)]
    // A group doubles with its chips.
    [InlineData("stake 4~5~7~8 100", false, "4~5~7~8", 200)]
    public void Double_up_refuses_any_doubled_amount_over_a_limit(string setup, bool refused, string spot, int amount)
    {
        // A refused double-up shows the limit notice and changes no amount; an accepted one doubles the spot.
        Open(200_000);
        Run(setup + "; hide");
        var total = Bets.totalBetAmout;
        Bets.DoubleBetButton!.SetActive(true);
        Click("DoubleUp");

        Assert.Equal(refused ? ["limitReachedPanel"] : [], ShownNotices());
        Assert.Equal(refused, Bets.limitReach);
        Assert.Equal(amount, AmountOn(spot));
        Assert.Equal(refused ? total : 2 * total, Bets.totalBetAmout);
        Assert.Equal(200_000 - Bets.totalBetAmout, Bets.totalAmount);
        Assert.Equal(amount, ChipsOn(spot).Sum());
    }

    [Fact]
    public void Double_up_needs_the_balance_to_cover_the_stake()
    {
        // With less shown than stands on the table, double-up shows the low-balance notice and doubles nothing.
        Open(100);
        Run("chip 50; tap N1; chip 10; tap N1; hide");
        Bets.DoubleBetButton!.SetActive(true);
        Click("DoubleUp");

        Assert.Equal(["lowBalanceNotification"], ShownNotices());
        Assert.Equal(60, Bets.betDetails.bet_no[1]);
    }

    [Fact]
    public void A_group_that_passed_before_a_refused_one_keeps_its_doubled_tracker()
    {
        // The group checks book as they pass, so a later refusal leaves the earlier group's trackers doubled.
        Open(20_000);
        Run("stake 1~2 10; stake 4~5 5002; hide");
        Assert.Equal(2501, Bets.dubBetNumber[4], 3);
        Bets.DoubleBetButton!.SetActive(true);
        Click("DoubleUp");

        Assert.Equal(["limitReachedPanel"], ShownNotices());
        Assert.Equal(10, Bets.dubBetNumber[1], 3);
        Assert.Equal(10, Bets.dubBetNumber[2], 3);
        Assert.Equal(2501, Bets.dubBetNumber[4], 3);
        Assert.Equal(10, Bets.groupBetDetails["1~2"]);
        Assert.Equal(5002, Bets.groupBetDetails["4~5"]);
    }
}
