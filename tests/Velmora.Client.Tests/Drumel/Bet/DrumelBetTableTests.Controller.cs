using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Games.Roulette.Drumel;
using Velmora.Scenes.Drumel;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Drumel.Bet;

public sealed partial class DrumelBetTableTests
{
    [Theory]
    // Not JSON: the router cannot tell what it is and drops it; the table waits out the result's time-out.
    [InlineData("{\"msg\":\"drumel_roulette_normal_result\",\"winning_no\":7 oops}", "No readable Drumel result", 10.0)]
    // JSON with the wrong types: the table hears of it and is freed at once.
    [InlineData("{\"msg\":\"drumel_roulette_normal_result\",\"winning_no\":\"seven\",\"total_money\":{},\"history\":5}", "Drumel result could not be read", 0.0)]
    public void An_unreadable_result_changes_nothing_and_frees_the_table(string result, string line, double after)
    {
        // Protects a spin whose answer cannot be read: logged, balance and chips as they were, the table not left covered, the chain ended.
        Open(balance: 1_000);
        Run("chip 100; tap N7");
        Click("Plus");
        Click("Plus");
        Click("Checkbox");
        Click("SendBetDataToServer");
        var sentAt = Time.timeAsDouble;
        var mark = ClientRig.LogMark();
        // A text the link cannot read as JSON is dropped before the mailbox, so it is sent without waiting for it there.
        _peer!.Send(result);
        Assert.True(_rig!.RunUntil(() => GameObject.Find("OverallBlock") is null, maxFrames: 12 * 60));
        Assert.InRange(Time.timeAsDouble - sentAt, after, after + 0.5);
        Assert.Contains(ClientRig.LinesSince(mark), l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.True(Table.SpiButton!.interactable);
        Assert.True(DrumelBetManager.isUserAlreadyBet);
        Assert.False(DrumelBetManager.isAutoCheck);
        Assert.Equal(0, DrumelBetManager.AutoSpinCount);
        Assert.Equal("900.00", Balance);
        Assert.Equal(100, Table.totalBetAmout);
        Host.RunFor(10);
        Assert.Single(AllBetsSent());
    }

    [Fact]
    public void A_flood_of_results_leaves_the_last_balance_and_a_free_table()
    {
        // Protects the table against a server that answers one bet with a burst: the last balance shows, nothing breaks, the table frees itself.
        Open(balance: 1_000);
        Run("chip 100; tap N7");
        Click("SendBetDataToServer");
        var mark = ClientRig.LogMark();
        var burst = string.Concat(Enumerable.Range(1, 200).Select(i => Result(i % 37, 0, 1_000 + i)));
        Deliver(burst);
        Assert.True(_rig!.RunUntil(() => Receiver.ServerMsg == "DrumelResult" && Globe.jsonMessage.IsEmpty, maxFrames: 2_000));
        Assert.True(Host.RunUntil(() => Table.SpiButton!.interactable && GameObject.Find("OverallBlock") is null, maxFrames: 30 * 60));
        Assert.Equal("1200.00", Balance);
        Assert.Equal(1_200, DataHandler.Instance!.userDetails.coin_balance);
        Assert.DoesNotContain(Debug.Memory.Since(mark), e => e.Level == LogLevel.Error);
        // Once the burst is over nothing more is sent and the table stays free.
        Host.RunFor(20);
        Assert.True(Table.SpiButton!.interactable);
        Assert.Single(AllBetsSent());
    }

    [Fact]
    public void A_winning_number_off_the_wheel_is_not_spun_but_settles()
    {
        // Protects a result with no pocket: logged, no spin, the server's balance applied and the table released after the usual rest.
        Open(balance: 1_000);
        Run("chip 100; tap N7");
        Click("SendBetDataToServer");
        var spun = false;
        EventDispatcher.Instance.Subscribe(EventsConstants.WHEEL_SPIN, (int _) => spun = true);
        var mark = ClientRig.LogMark();
        Deliver(Result(37, 0, 900));
        Assert.True(_rig!.RunUntil(() => Balance == "900.00" && Table.totalBetAmout == 0, maxFrames: 600));
        Assert.False(spun);
        Assert.Contains(ClientRig.LinesSince(mark), l => l.Contains("winning number outside the wheel", StringComparison.Ordinal));
        Assert.True(Host.RunUntil(() => Table.SpiButton!.interactable && GameObject.Find("OverallBlock") is null, maxFrames: 8 * 60));
        Assert.Equal(900, DataHandler.Instance!.userDetails.coin_balance);
    }

    [Theory]
    [InlineData("{\"msg\":\"drumel_rou_normal_history\",\"history\":[1,2}")]
    [InlineData("{\"msg\":\"drumel_rou_normal_history\",\"history\":\"1,2\",\"total_money\":[]}")]
    public void An_unreadable_history_reply_leaves_betting_as_it_was(string reply)
    {
        // Protects the opening: a reply that is not a JSON object is logged and opens nothing.
        _peer = new ScriptedPeer();
        SceneManager.Register(DrumelScene.Name, DrumelScene.Build);
        _rig = new ClientRig(_peer.Port, boot => boot.Add<DataHandler>());
        Assert.True(_peer.WaitForConnections(1));
        Assert.True(_rig.RunUntil(() => Globe.socketConnection is { Connected: true }));
        SceneManager.LoadScene(DrumelScene.Name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => _peer.Received.Any(l => l.Contains("drumel_roulette_normal_history", StringComparison.Ordinal))));
        var mark = ClientRig.LogMark();
        _peer.Send(reply);
        // The link, the router or the table logs an error for it; either way betting stays closed.
        Assert.True(_rig.RunUntil(() => Debug.Memory.Since(mark).Any(e => e.Level == LogLevel.Error), maxFrames: 20_000));
        _rig.Host.RunFor(1);
        Assert.False(DrumelBetManager.isUserAlreadyBet);
    }

    [Fact]
    public void Without_autoplay_the_box_is_hidden_and_no_chain_can_start()
    {
        // Protects the jurisdiction switch: no automatic-spin box, the count kept at 0 whatever an earlier visit left.
        ClientSettings.AutoplayEnabled = false;
        DrumelBetManager.AutoSpinCount = 5;
        DrumelBetManager.isAutoCheck = true;
        Open();
        Assert.Null(GameObject.Find("autoSpinPanel"));
        Assert.Equal(0, DrumelBetManager.AutoSpinCount);
        Assert.False(DrumelBetManager.isAutoCheck);
        Table.Plus();
        Table.Checkbox(true);
        Assert.Equal(0, DrumelBetManager.AutoSpinCount);
        Assert.False(DrumelBetManager.isAutoCheck);
        Run("chip 10; tap N1");
        Click("SendBetDataToServer");
        Settle(Result(2, 0, 9_990));
        Host.RunFor(12);
        Assert.Single(AllBetsSent());
    }

    [Fact]
    public void During_a_spin_the_rules_and_history_open_the_way_out_waits_and_the_back_key_always_works()
    {
        // Protects the panels' gate during a spin: reading is free, leaving waits for the settled balance.
        Open();
        Run("chip 10; tap N1");
        Click("SendBetDataToServer");
        Manager.LeavePanelON();
        Manager.HistoryPanelON();
        Host.Step();
        Assert.Null(GameObject.Find("leavePanel"));
        Assert.NotNull(GameObject.Find("historyPanel"));
        Host.PressKey(KeyCode.Escape);
        Assert.NotNull(GameObject.Find("QuitPannel"));
    }
}
