using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.SocketConnection;
using Velmora.Utils;

namespace Velmora.Client.Tests.Drumel.Bet;

public sealed partial class DrumelBetTableTests
{
    private static string Result(int winning, double won, double total, string handId = "DR-9", string history = "[4,5,6]") =>
        "{\"winning_money\":" + won.ToString(CultureInfo.InvariantCulture) + ",\"session_id\":\"s\",\"winning_no\":" + Text(winning)
        + ",\"msg\":\"drumel_roulette_normal_result\",\"history\":" + history + ",\"total_money\":" + total.ToString(CultureInfo.InvariantCulture)
        + ",\"hand_id\":\"" + handId + "\",\"bonus_amount\":0}";

    /// <summary>The bets the peer has read so far.</summary>
    private List<string> Bets() => [.. _peer!.Received.Where(l => l.Contains("\"drumel_roulette_normal_bet\"", StringComparison.Ordinal))];

    /// <summary>Every bet sent up to now: a marker goes after them, and the peer is read once the marker is in.</summary>
    private List<string> AllBetsSent()
    {
        SendServerMsg.SendMsg("marker");
        Assert.True(SpinWait.SpinUntil(() => _peer!.Received.Contains("marker"), TimeSpan.FromSeconds(10)), "The peer did not receive the marker.");
        var lines = _peer!.Received.ToList();
        return [.. lines[..lines.IndexOf("marker")].Where(l => l.Contains("\"drumel_roulette_normal_bet\"", StringComparison.Ordinal))];
    }

    /// <summary>Sends a result and runs until the ball has stopped on it.</summary>
    private void Settle(string result)
    {
        Receiver.ServerMsg = "";
        Deliver(result);
        Assert.True(_rig!.RunUntil(() => Receiver.ServerMsg == "DrumelResult", maxFrames: 600));
        var settled = false;
        void OnSettled() => settled = true;
        EventDispatcher.Instance.Subscribe(EventsConstants.DRUMEL_WINNING_EVENT, OnSettled);
        Assert.True(Host.RunUntil(() => settled, maxFrames: 9 * 60));
        EventDispatcher.Instance.Unsubscribe(EventsConstants.DRUMEL_WINNING_EVENT, OnSettled);
    }

    private static GameObject? Active(string name) => GameObject.Find(name);

    [Fact]
    public void The_spin_button_sends_the_bet_and_covers_the_table()
    {
        // Protects the bet on the wire, byte for byte, and the table's state from the send to the result.
        Open(balance: 1_000);
        Run("chip 10; tap N17; chip 50; tap red_bet; tap 1~2");
        Click("SendBetDataToServer");
        // The table's client seed and history request went first.
        Assert.True(_peer!.WaitForReceived(3));
        var numbers = string.Join(',', Enumerable.Range(0, 37).Select(n => n == 17 ? "10" : "0"));
        var outside = string.Join(',', DrumelBetManager.OutsideKeys.Select(k => "\"" + k + "\":" + (k == "red_bet" ? "50" : "0")));
        Assert.Equal("{\"bet_no\":[" + numbers + "],\"group_bet\":[\"50:1~2\"]," + outside + ",\"total_bet\":110,\"session_key\":\"" + SessionKey
            + "\",\"msg\":\"drumel_roulette_normal_bet\",\"CONNECTIVITY_DEVICE\":\"\",\"soft\":\"velmora\"}", Assert.Single(Bets()));
        Assert.False(Table.SpiButton!.interactable);
        Assert.NotNull(Active("OverallBlock"));
        Assert.False(DrumelBetManager.isUserAlreadyBet);
        Assert.Equal("10", Table.currentCoinText!.text);
        Assert.Equal(1, DrumelBetManager.gameCount);
        // The chips stay until the result is applied.
        Assert.Equal(("10", Velmora.Scenes.SpriteNames.CoinSprites[1]), Shown("N17"));

        Settle(Result(17, 360, 1250));
        Assert.Equal("1250.00", Balance);
        Assert.Equal(1250, DataHandler.Instance!.userDetails.coin_balance);
        Assert.Equal(("", Velmora.Scenes.SpriteNames.Empty), Shown("N17"));
        Assert.Equal("DR-9", Table.handIDText!.text);
        Assert.NotNull(Active("tropyImages17"));
    }

    [Fact]
    public void An_empty_table_is_not_sent_by_the_button_but_is_by_the_chain()
    {
        // Protects NeedBet, and the automatic send of an empty table: a zero bet, no replay copy, no count.
        Open();
        Click("SendBetDataToServer");
        Assert.Equal(["NeedBet"], ShownNotices());
        Assert.True(Table.SpiButton!.interactable);
        EventDispatcher.Instance.Dispatch(EventsConstants.DRUMEL_AUTO_BET_EVENT);
        Host.Step();
        // The table's client seed and history request went first.
        Assert.True(_peer!.WaitForReceived(3));
        Assert.Contains("\"total_bet\":0,", Assert.Single(Bets()), StringComparison.Ordinal);
        Assert.Equal(0, DrumelBetManager.gameCount);
        Assert.Equal(0, Table.betRePlayDetails.total_bet);
    }

    [Theory]
    // Numbers double up to 2500 straight, outside spots up to 25000.
    [InlineData("stake N6 2500", "", 5000)]
    [InlineData("stake N6 2505", "limitReachedPanel", 2505)]
    [InlineData("stake bet_19_36 25000", "", 50000)]
    [InlineData("stake bet_19_36 25010", "limitReachedPanel", 25010)]
    // A group doubles while twice its numbers' tracked amounts stay under the limits.
    [InlineData("chip 1000; tap 6~9; tap 6~9; tap 6~9; tap 6~9; tap 6~9", "", 10000)]
    [InlineData("chip 1000; tap 6~9; tap 6~9; tap 6~9; tap 6~9; tap 6~9; tap 6~9", "limitReachedPanel", 6000)]
    public void Double_up_keeps_to_the_limits(string script, string notice, int total)
    {
        // Protects the double-up thresholds: a straight amount above 2500 or an outside amount above 25000 refuses it.
        Open(balance: 100_000);
        Run(script);
        // The double-up button shows only after a replay; the operation is the same.
        Table.DoubleUp();
        Host.Step();
        Assert.Equal(notice.Length == 0 ? [] : [notice], ShownNotices());
        Assert.Equal(total, Table.totalBetAmout);
    }

    [Theory]
    // A balance of exactly 0 on an empty table: nothing happens and nothing shows.
    [InlineData(0, "", "", 0)]
    // A balance below the total: the low-balance notice (a balance of 0 under chips is below the total too).
    [InlineData(150, "chip 100; tap N2", "lowBalanceNotification", 100)]
    [InlineData(100, "chip 100; tap N2", "lowBalanceNotification", 100)]
    // Just enough: the bet doubles.
    [InlineData(200, "chip 100; tap N2", "", 200)]
    public void Double_up_needs_the_balance_to_cover_the_total(double balance, string script, string notice, int total)
    {
        // Protects the balance checks of double-up.
        Open(balance);
        Run(script);
        Table.DoubleUp();
        Host.Step();
        Assert.Equal(notice.Length == 0 ? [] : [notice], ShownNotices());
        Assert.Equal(total, Table.totalBetAmout);
    }

    [Fact]
    public void Replay_places_what_the_balance_covers_in_replay_order()
    {
        // Protects replay with too little balance: numbers, then groups, then outside spots, each with its own checks.
        Open(balance: 1_000);
        Run("chip 100; tap N3; tap N3; tap 4~5; chip 50; tap c1_bet; chip 500; tap even_bet");
        Assert.Equal(850, Table.totalBetAmout);
        Click("SendBetDataToServer");
        Settle(Result(0, 0, 450));
        // Betting reopens 3 seconds after the ball stopped, with the replay offered; the table is
        // released 4 seconds after that.
        Host.RunFor(3.1);
        Assert.True(DrumelBetManager.isUserAlreadyBet);
        Assert.NotNull(Active("ReplayButton"));
        Assert.NotNull(Active("OverallBlock"));
        Host.RunFor(4);
        Assert.Null(Active("OverallBlock"));
        Assert.True(Table.SpiButton!.interactable);
        HideNotices();
        Click("ReplayButton");
        // 200 on the 3, 100 on the split and 50 on the column fit in 450; the 500 on even does not.
        Assert.Equal(350, Table.totalBetAmout);
        Assert.Equal("100.00", Balance);
        Assert.Equal("200", Shown("N3").Text);
        Assert.Equal("100", Shown("4~5").Text);
        Assert.Equal("50", Shown("c1_bet").Text);
        Assert.Equal("", Shown("even_bet").Text);
        Assert.Equal(["lowBalanceNotification"], ShownNotices());
        Assert.NotNull(Active("DoubleUp"));
        Assert.Equal("10", Table.currentCoinText!.text);
        Assert.True(Table.isRePlay);
    }

    [Theory]
    // Plus stops at 10 and minus at 0.
    [InlineData("plus*12", false, 10)]
    [InlineData("plus*3; minus*5", false, 0)]
    // With the mode on both are ignored.
    [InlineData("plus*4; on; plus*2; minus", true, 4)]
    // Switching the mode off sets the count to 0.
    [InlineData("plus*4; on; off", false, 0)]
    public void Counter_buttons_and_toggle(string script, bool on, int count)
    {
        // Protects the automatic-spin counter's bounds and its freezing while the mode is on.
        Open();
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split('*');
            var times = parts.Length > 1 ? Int(parts[1]) : 1;
            for (var i = 0; i < times; i++)
            {
                switch (parts[0])
                {
                    case "plus": Click("Plus"); break;
                    case "minus": Click("Minus"); break;
                    case "on" or "off": Click("Checkbox"); break;
                }
            }
        }
        Assert.Equal(on, DrumelBetManager.isAutoCheck);
        Assert.Equal(count, DrumelBetManager.AutoSpinCount);
        Assert.Equal(Text(count), Table.AutoSpinText!.text);
        // The box shows its state: a tick when on, "OFF" when off.
        Assert.Equal(on ? "" : "OFF", Table.autoSpinStateText!.text);
        Assert.Equal(on, GameObject.Find("Checkbox Check") is not null && GameObject.Find("Checkbox Check")!.GetComponent<Velmora.Engine.UI.Image>()!.enabled);
    }

    [Theory]
    [InlineData(0, "You Won 0", 1f, 1f, 1f, "No win this round")]
    [InlineData(35.5, "You Won 35.50", 0f, 1f, 0f, "YOU WIN")]
    public void The_win_text_shows_the_result(double won, string text, float r, float g, float b, string banner)
    {
        // Protects the win line: white "You Won 0" without a win, green with two decimals otherwise;
        // beside it the result banner with the number and the number's cell lit.
        Open();
        Run("chip 10; tap N8");
        Click("SendBetDataToServer");
        // While the spin runs the chips that would change the bet are drawn faded.
        Host.Step();
        Assert.Equal(CoverFade.FadedAlpha, GameObject.Find("SetCoinValue:10")!.GetComponent<Velmora.Engine.UI.CanvasGroup>()!.alpha);
        Settle(Result(8, won, 10_000 + won));
        Assert.Equal(text, Table.winningAmountText!.text);
        Assert.Equal(new Color(r, g, b, 1f), Table.winningAmountText.color);
        var moment = Table.resultMoment!;
        Assert.True(moment.ResultBanner!.activeInHierarchy);
        Assert.Equal("8", moment.numberText!.text);
        Assert.Equal(banner, moment.captionText!.text);
        Assert.True(GameObject.Find("WinLight8")!.GetComponent<Velmora.Engine.UI.Image>()!.color.a > 0.3f);
    }

    [Fact]
    public void A_secondary_click_during_a_spin_changes_nothing()
    {
        // Protects the spin: the cover takes the click, so the sent chips stay and nothing more goes to the server.
        Open(balance: 1_000);
        Run("chip 100; tap N12; chip 50; tap 11~12");
        Click("SendBetDataToServer");
        // The table's client seed and history request went first.
        Assert.True(_peer!.WaitForReceived(3));
        RightClick("GetNumberBetData:12");
        RightClick("11~12");
        Assert.Equal(150, Table.totalBetAmout);
        Assert.Equal("850.00", Balance);
        Assert.Single(AllBetsSent());
    }
}
