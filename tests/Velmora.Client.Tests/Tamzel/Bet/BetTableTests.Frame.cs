using Velmora.Games.Roulette.Tamzel;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Tamzel.Bet;

public sealed partial class BetTableTests
{
    [Fact]
    public void Chip_buttons_do_nothing_while_betting_is_closed()
    {
        // A closed table ignores chip selection: no value, no overlay, no sound.
        Open();
        Run("close; chip 100");
        Assert.Equal(2, Bets.currentCoinValue);
        Assert.Empty(Played(Bets.chipClickSound));
        Assert.Equal(0, Bets.CoinImage[0]!.color.a);
        Assert.Equal(1, Bets.CoinImage[4]!.color.a);
    }

    [Theory]
    // Confirming returns the value to 2.
    [InlineData("confirm")]
    // So does the send at the close.
    [InlineData("send")]
    public void After_sending_the_value_is_two_and_the_overlays_show_it(string how)
    {
        // The value falls back to the smallest chip, and the chip row shows that chip, the one the next tap places.
        Open();
        Run("chip 500; tap N9");
        Assert.Equal(0, Bets.CoinImage[5]!.color.a);
        Assert.All(Bets.CoinImage.Where((_, i) => i != 5), o => Assert.Equal(1, o!.color.a));
        if (how == "confirm")
            Click("BetConfirm");
        else
            Raise(EventsConstants.TAMZEL_BET_EVENT);
        Host.Step();

        Assert.Equal(2, Bets.currentCoinValue);
        Assert.Equal(0, Bets.cionindex);
        Assert.Equal(0, Bets.CoinImage[0]!.color.a);
        Assert.All(Bets.CoinImage.Where((_, i) => i != 0), o => Assert.Equal(1, o!.color.a));
    }

    [Fact]
    public void A_top_up_waits_for_the_controller_and_is_added_once()
    {
        // A top-up flagged while the controller holds them back lands on the first frame it allows them, exactly once.
        Open(1000);
        TamzelManager.isUserCion = false;
        Receiver.Coin = 250;
        Receiver.UserAddCoinMsg = true;
        Host.RunFor(0.5);
        Assert.Equal(1000, Bets.totalAmount);

        TamzelManager.isUserCion = true;
        Host.Step();
        Host.RunFor(0.5);
        Assert.Equal(1250, Bets.totalAmount);
        Assert.Equal("1250.00", Bets.totalAmountText!.text);
        Assert.False(Receiver.UserAddCoinMsg);
        Assert.Equal(1250, TamzelBetManager.UserCoin);
    }

    [Fact]
    public void Remove_mode_lasts_only_while_something_stands_on_the_table()
    {
        // With an empty table the frame leaves remove mode at once; with a bet it stays across taps.
        Open();
        Click("RemoveBet");
        Host.Step();
        Assert.False(Bets.isRemoveButtonClicked);

        Run("chip 10; tap N1; tap N2; remove; tap N1");
        Assert.True(Bets.isRemoveButtonClicked);
        Assert.Equal(10, TamzelBetManager.UserBetAmount);
        Run("tap N2");
        Host.Step();
        Assert.False(Bets.isRemoveButtonClicked);
        Assert.Equal(0, TamzelBetManager.UserBetAmount);
    }

    [Fact]
    public void The_neighbour_panel_raises_a_small_chip_to_ten()
    {
        // Tapping the panel makes a 2 or 5 chip a 10 for the neighbour spots, and the chip row shows the 10.
        Open();
        Run("panel; chip 5");
        Click("ClickNeighbourBetPanel");
        Host.Step();
        Assert.Equal(10, Bets.currentCoinValue);
        Assert.Equal(1, Bets.CoinImage[1]!.color.a);
        Assert.Equal(0, Bets.CoinImage[2]!.color.a);
        Click("GetNeighbourBetData:0");
        Assert.Equal(10, Bets.betDetails.neighbour_bet_no[0]);
    }
}
