using System.Globalization;
using Velmora.Engine;
using Velmora.Games.Roulette.Tamzel;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Tamzel.Bet;

public sealed partial class BetTableTests
{
    private static readonly string Zeros = string.Join(',', Enumerable.Repeat("0", 37));

    /// <summary>The bet message as the peer must read it, with the given straight list, group entries and amounts.</summary>
    private static string BetMessage(string msg, string betNo, string groups, string others, int total) =>
        "{\"bet_no\":[" + betNo + "],\"group_bet\":[" + groups + "],\"neighbour_bet_no\":[" + Zeros + "]," + others
        + ",\"total_bet\":" + total.ToString(CultureInfo.InvariantCulture)
        + ",\"session_key\":\"" + SessionKey + "\",\"msg\":\"" + msg + "\",\"CONNECTIVITY_DEVICE\":\"\",\"soft\":\"" + ClientSettings.Software + "\"}";

    private static string Others(string key = "", int amount = 0) => string.Join(',',
        ((string[])["tires", "orphelins", "voisins", "zerospiel", "c1_bet", "c2_bet", "c3_bet", "black_bet", "red_bet", "odd_bet",
            "even_bet", "bet_1_18", "bet_19_36", "first_12", "second_12", "third_12"])
        .Select(k => "\"" + k + "\":" + (k == key ? amount : 0).ToString(CultureInfo.InvariantCulture)));

    private static void Raise(string eventName) => EventDispatcher.Instance.Dispatch(eventName);

    /// <summary>The lines the peer has read, once it has read <paramref name="count"/> of them.</summary>
    private List<string> Sent(int count)
    {
        Assert.True(_peer!.WaitForReceived(count), "The peer did not receive the bet.");
        return [.. _peer.Received];
    }

    /// <summary>Sends a marker after everything else, so a test can tell that nothing more was sent before it.</summary>
    private List<string> SentBeforeMarker()
    {
        SendServerMsg.SendMsg("marker");
        Assert.True(SpinWait.SpinUntil(() => _peer!.Received.Contains("marker"), TimeSpan.FromSeconds(10)), "The peer did not receive the marker.");
        var lines = _peer!.Received.ToList();
        return lines[..lines.IndexOf("marker")];
    }

    /// <summary>Settles a round: the result, the hand id, then the ball's stop.</summary>
    private void Settle(int winning, double winningMoney, double totalMoney, string handId = "H-1")
    {
        var result = "{\"winning_money\":" + Amount(winningMoney) + ",\"session_id\":\"s\",\"winning_no\":"
            + winning.ToString(CultureInfo.InvariantCulture) + ",\"msg\":\"TAMZEL_roulette_timer_result\",\"winning_history\":[1,2],\"running_timer\":75,\"total_money\":"
            + Amount(totalMoney) + ",\"hand_id\":\"" + handId + "\",\"bonus_amount\":0}";
        EventDispatcher.Instance.Dispatch(EventsConstants.TAMZEL_RESULT_EVENT, result);
        Raise(EventsConstants.TAMZEL_HAND_ID_EVENT);
        Raise(EventsConstants.TAMZEL_WINNING_EVENT);
        Host.Step();
    }

    /// <summary>An amount as a server writes it; the words the reader takes for the doubles JSON has no number for.</summary>
    private static string Amount(double value) =>
        double.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture) : "\"" + value.ToString(CultureInfo.InvariantCulture) + "\"";

    private void OpenNextWindow()
    {
        TamzelBetManager.isUserAlreadyBet = true;
        Raise(EventsConstants.TAMZEL_OFF_TROPHY_EVENT);
        Host.Step();
    }

    [Fact]
    public void An_empty_table_sends_nothing_at_the_close_and_keeps_no_replay_copy()
    {
        // The close of the window never sends an empty bet (a server that refuses it would take the player
        // off the table for a bet never placed); the table still closes, and nothing to replay follows.
        Open();
        Raise(EventsConstants.TAMZEL_BET_EVENT);

        Assert.Empty(SentBeforeMarker());
        Assert.Equal(0, TamzelBetManager.gameCount);
        Assert.False(TamzelBetManager.isUserAlreadyBet);
        Assert.True(Bets.overAllBlock!.activeSelf);
        Assert.Equal(Bets.betConfirmGreenSprite, Bets.betConfirmButton!.sprite);
        Settle(3, 0, 10_000);
        OpenNextWindow();
        Assert.False(Bets.rePlayButton!.activeSelf);
        Assert.True(Bets.isRePlay);
    }

    [Fact]
    public void Confirm_sends_the_group_bets_as_amount_and_key_and_is_not_sent_again()
    {
        // The confirmed bet carries every group as "amount:key" in the total, leaves once, and the close only disables the button.
        Open();
        Run("chip 10; tap 1~2; tap 1~2; tap 3~6; chip 100; tap N17; tap red_bet");
        Click("BetConfirm");

        var betNo = string.Join(',', Enumerable.Range(0, 37).Select(n => n == 17 ? "100" : "0"));
        var expected = BetMessage("tamzel_roulette_timer_bet_confirm", betNo, "\"20:1~2\",\"10:3~6\"", Others("red_bet", 100), 230);
        Assert.Equal([expected], Sent(1));
        Assert.Equal(1, TamzelBetManager.gameCount);
        Assert.True(Bets.BetAcceptedNotification!.activeSelf);
        Assert.Single(Played(Bets.betConfirmSound));
        Assert.Equal(2, Bets.currentCoinValue);

        Raise(EventsConstants.TAMZEL_BET_EVENT);
        Assert.Empty(SentBeforeMarker().Skip(1));
        Assert.False(Bets.betConfirmButton!.enabled);
        Assert.Equal(1, TamzelBetManager.gameCount);
    }

    [Theory]
    // Nothing on the table.
    [InlineData("", true)]
    // Something on the table, but betting has closed.
    [InlineData("chip 10; tap N4; close", false)]
    public void Confirm_does_nothing_with_an_empty_table_or_after_the_close(string script, bool open)
    {
        // A confirm that cannot stand sends nothing and changes no flag.
        Open();
        Run(script);
        Assert.Equal(open, TamzelBetManager.isUserAlreadyBet);
        Bets.BetConfirm();
        Assert.Empty(SentBeforeMarker());
        Assert.False(Bets.isBetConfirmClicked);
        Assert.Equal(0, TamzelBetManager.gameCount);
    }

    [Theory]
    // No win: the text reads "You Won 0" in white.
    [InlineData(0.0, 9_900.0, "You Won 0", 1f)]
    // A win shows the amount with two decimals, in green.
    [InlineData(12.5, 9_912.5, "You Won 12.50", 0f)]
    public void Settling_takes_the_servers_balance_and_marks_the_winning_number(double won, double total, string text, float red)
    {
        // The balance after a round is the server's total, shown, kept for the user, and the table starts afresh.
        Open();
        Run("chip 100; tap N17");
        Raise(EventsConstants.TAMZEL_BET_EVENT);
        Settle(17, won, total, "H-42");

        Assert.Equal(total, Bets.totalAmount);
        Assert.Equal(total.ToString("F2", CultureInfo.InvariantCulture), Bets.totalAmountText!.text);
        Assert.Equal(total, DataHandler.Instance!.userDetails.coin_balance);
        Assert.Equal(text, Bets.winningAmountText!.text);
        Assert.Equal(new Color(red, 1, red, 1), Bets.winningAmountText.color);
        Assert.Equal("H-42", Bets.handIDText!.text);
        Assert.True(Bets.tropyImages[17]!.activeSelf);
        Assert.False(Bets.overAllBlock!.activeSelf);
        Assert.Equal(["win_call_17"], Played(Bets.NumberWinSound[17]));
        Assert.Equal(0, Bets.totalBetAmout);
        Assert.Equal(0, Bets.NumberBetPlace[17]!.childCount);

        // The next round's trophy replaces this one; the window opening hides it again.
        OpenNextWindow();
        Assert.False(Bets.tropyImages[17]!.activeSelf);
        Raise(EventsConstants.TAMZEL_BET_EVENT);
        Settle(5, 0, total);
        Assert.True(Bets.tropyImages[5]!.activeSelf);
        Assert.False(Bets.tropyImages[17]!.activeSelf);
        // Nothing stood on the table this time: no hand id.
        Assert.Equal("", Bets.handIDText.text);
    }

    [Theory]
    // A negative balance and a negative win, as a broken server sent them.
    [InlineData(-7.0, -5.0)]
    // Not finite, and far past any account.
    [InlineData(double.NaN, double.PositiveInfinity)]
    [InlineData(1e308, 1e13)]
    public void A_bad_amount_in_a_result_is_logged_and_the_last_good_values_stay(double won, double total)
    {
        // Protects the table's balance and win text: "You Won -7.00" never shows, and the table plays on.
        Open();
        Run("chip 100; tap N17");
        Raise(EventsConstants.TAMZEL_BET_EVENT);
        Settle(17, 12.5, 9_912.5);
        OpenNextWindow();
        Run("chip 100; tap N3");
        Raise(EventsConstants.TAMZEL_BET_EVENT);
        var mark = Support.ClientRig.LogMark();
        var winText = Bets.winningAmountText!.text;

        Settle(3, won, total);

        Assert.Equal(9_812.5, Bets.totalAmount);
        Assert.Equal("9812.50", Bets.totalAmountText!.text);
        Assert.Equal(winText, Bets.winningAmountText.text);
        Assert.Equal(2, Support.ClientRig.LinesSince(mark).Count(l => l.StartsWith("Ignored a bad ", StringComparison.Ordinal)));
        Assert.True(Bets.tropyImages[3]!.activeSelf);
        OpenNextWindow();
        Run("chip 10; tap N5");
        Assert.Equal(10, Bets.betDetails.bet_no[5]);
    }

    [Fact]
    public void A_winning_number_off_the_wheel_still_settles_the_round()
    {
        // A result outside 0-36 is logged and marks nothing, but the balance, the cover and the reset still happen.
        Open();
        Run("chip 100; tap N17");
        Raise(EventsConstants.TAMZEL_BET_EVENT);
        var mark = Support.ClientRig.LogMark();
        Settle(40, 0, 9_900);

        Assert.Contains(Support.ClientRig.LinesSince(mark), l => l.Contains("40", StringComparison.Ordinal));
        Assert.Equal(9_900, Bets.totalAmount);
        Assert.False(Bets.overAllBlock!.activeSelf);
        Assert.Equal(0, Bets.totalBetAmout);
        Assert.All(Bets.tropyImages, t => Assert.False(t!.activeSelf));
        Assert.Equal(0, Bets.oldWinningNumber);

        // The table plays on.
        OpenNextWindow();
        Run("chip 10; tap N3");
        Assert.Equal(10, Bets.betDetails.bet_no[3]);
    }

    [Fact]
    public void Accepted_bet_shows_the_notice()
    {
        // The server's acceptance shows the accepted notice, which then hides itself.
        Open();
        Raise(EventsConstants.TAMZEL_BET_ACCEPTED);
        Assert.True(Bets.BetAcceptedNotification!.activeSelf);
        Host.RunFor(2.5);
        Assert.False(Bets.BetAcceptedNotification.activeSelf);
    }
}
