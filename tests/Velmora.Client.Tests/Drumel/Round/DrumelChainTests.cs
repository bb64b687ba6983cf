using System.Globalization;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.Scenes;
using Velmora.Scenes.Drumel;
using Velmora.Server;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Client.Tests.Drumel.Round;

/// <summary>
/// Spins and automatic chains at the Drumel table against the reference server on the shared clock:
/// the spins played, the times the routines release the table, the balance against the server's
/// ledger, and the history strip.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class DrumelChainTests : IAsyncLifetime
{
    private const string LowUser = "frugal";
    private const string ShortUser = "thrifty";

    private readonly List<(string What, double At)> _marks = [];
    private readonly List<DrumelresultClass> _results = [];
    private ServerRig _rig = null!;

    public async Task InitializeAsync()
    {
        ProcessState.Reset();
        SceneManager.Register(LobbyBuilder.Name, LobbyBuilder.Build);
        SceneManager.Register(DrumelScene.Name, DrumelScene.Build);
        // A balance that covers two bets of 370 on all 37 numbers (each spin returns 360 of them): 385, 375, 365.
        // 375 covers one bet of 370 and leaves 365 after it, 5 short of a replay.
        _rig = await ServerRig.StartAsync(o =>
        {
            o.Accounts.Add(new SeedAccount(LowUser, ServerRig.Password, ReferenceServer.AllGames, 385m));
            o.Accounts.Add(new SeedAccount(ShortUser, ServerRig.Password, ReferenceServer.AllGames, 375m));
        }, root => root.Add<EventSystem>());
        Debug.AddSink(new ReleaseLog(_marks));
    }

    public async Task DisposeAsync()
    {
        await _rig.DisposeAsync();
        ProcessState.Reset();
    }


    private static DrumelBetManager Table => EngineObject.FindObjectOfType<DrumelBetManager>()!;

    private int Spins => _results.Count;

    private double StopAt(int spin) => _marks.Where(m => m.What == "stop").ElementAt(spin - 1).At;

    private double[] Releases => [.. _marks.Where(m => m.What == "release").Select(m => m.At)];

    private double[] AutoSends => [.. _marks.Where(m => m.What == "auto send").Select(m => m.At)];

    /// <summary>Logs in, opens the table and runs until the history reply has opened betting.</summary>
    private void Open(string user = ServerRig.User)
    {
        Assert.True(_rig.Login(user, ServerRig.Password));
        var bus = EventDispatcher.Instance;
        bus.Subscribe(EventsConstants.DRUMEL_RESULT, (string text) => _results.Add(JsonConvert.DeserializeObject<DrumelresultClass>(text)!));
        bus.Subscribe(EventsConstants.DRUMEL_WINNING_EVENT, () => _marks.Add(("stop", Time.timeAsDouble)));
        bus.Subscribe(EventsConstants.DRUMEL_AUTO_BET_EVENT, () => _marks.Add(("auto send", Time.timeAsDouble)));
        MainController.Instance!.LoadScene(DrumelScene.Name, LoadSceneMode.Additive);
        Assert.True(_rig.Client.RunUntil(() => DrumelBetManager.isUserAlreadyBet));
    }

    private void Click(string name) => _rig.Host.Click(name);

    private void Chain(int count)
    {
        for (var i = 0; i < count; i++)
            Click("Plus");
        Click("Checkbox");
        Assert.True(DrumelBetManager.isAutoCheck);
    }

    private bool Released => Table.SpiButton!.interactable && GameObject.Find("OverallBlock") is null;

    /// <summary>Runs until the table is free again and nothing more is pending; bounded by the spins it may take.</summary>
    private void RunToRest(int spins)
    {
        var before = Releases.Length;
        Assert.True(Play(() => Releases.Length > before && Released, seconds: spins * 15 + 10));
        // Routines still waiting release within the next seconds.
        PlayFor(8);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, at most <paramref name="seconds"/> of game
    /// time. While a sent bet waits for its result the clock waits for the network (in real time), so a
    /// result never arrives later in game time than in play, however slow the machine.
    /// </summary>
    private bool Play(Func<bool> condition, double seconds)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    private void PlayFor(double seconds)
    {
        for (var i = 0; i < seconds * 60; i++)
            Step();
    }

    private void Step()
    {
        _rig.Host.Step();
        // The rig's drain usually has the answer by now; on a slow machine the next frame waits for it.
        if (DrumelBetManager.isResultPending && Globe.jsonMessage.IsEmpty)
            SpinWait.SpinUntil(() => !Globe.jsonMessage.IsEmpty, TimeSpan.FromSeconds(10));
    }

    private static string FairnessText(string name) => GameObject.Find(name)?.GetComponent<Velmora.Engine.UI.Text>()?.text ?? "";

    private long LedgerCents => _rig.Server.BalanceCents(ServerRig.User)!.Value;

    [Theory]
    // Three spins: the two earlier routines release 4 s after the last stop, the newest 7 s after it.
    [InlineData(3, 3, new[] { 4.0, 4.0, 7.0 })]
    // A count of 1: the manual send uses it up; one spin, released 7 s after the stop.
    [InlineData(1, 1, new[] { 7.0 })]
    // A count of 0 with the mode on: a single spin, released 7 s after the stop.
    [InlineData(0, 1, new[] { 7.0 })]
    public void A_chain_plays_its_count_and_releases_the_table(int count, int spins, double[] releases)
    {
        // Protects the post-result routine: the number of spins, the 3 + 4 s rhythm and the release times of the routines alive at the end.
        Open();
        Click("SetCoinValue:10");
        Click("GetNumberBetData:17");
        Chain(count);
        Click("SendBetDataToServer");
        RunToRest(spins);

        Assert.Equal(spins, Spins);
        for (var i = 0; i < AutoSends.Length; i++)
            Assert.InRange(AutoSends[i] - StopAt(i + 1), 7.0, 7.1);
        var last = StopAt(spins);
        Assert.Equal(releases.Length, Releases.Length);
        for (var i = 0; i < releases.Length; i++)
            Assert.InRange(Releases[i] - last, releases[i], releases[i] + 0.1);
        Assert.False(DrumelBetManager.isAutoCheck);
        Assert.False(DrumelLayout.AutoToggle(Table).isOn);
        Assert.Equal(0, DrumelBetManager.AutoSpinCount);
        Assert.Equal("0", Table.AutoSpinText!.text);
        Assert.True(Released);
        // Every spin was booked, and the table shows the server's balance.
        Assert.Equal(_results[^1].total_money.ToString("F2", CultureInfo.InvariantCulture), Table.totalAmountText!.text);
        Assert.Equal((long)Math.Round(_results[^1].total_money * 100), LedgerCents);
        Assert.Equal(10_000 - spins * 10 + _results.Sum(r => r.winning_money), _results[^1].total_money, 6);
    }

    [Fact]
    public void A_spin_started_after_a_chain_is_not_released_by_that_chain()
    {
        // Protects the money path: the newest routine of a finished chain must not lift the cover of
        // the next spin, whose chips are still on the table, so a further tap cannot send them again.
        Open();
        Click("SetCoinValue:10");
        Click("GetNumberBetData:17");
        Chain(2);
        Click("SendBetDataToServer");
        Assert.True(Play(() => Spins == 2 && Released, seconds: 30));
        var freed = Time.timeAsDouble - StopAt(2);
        Assert.InRange(freed, 4.0, 4.1);

        Click("SetCoinValue:10");
        Click("GetNumberBetData:17");
        Click("SendBetDataToServer");
        Assert.True(Play(() => Spins == 3, seconds: 5));
        // Past the moment the finished chain's last routine would have freed the table.
        Assert.True(Play(() => Time.timeAsDouble - StopAt(2) > 7.5, seconds: 5));
        Assert.False(Released);
        Click("SendBetDataToServer");
        Table.SendBetDataToServer();
        RunToRest(1);

        Assert.Equal(3, Spins);
        Assert.Equal(_marks.Count(m => m.What == "stop"), Spins);
        Assert.Equal(10_000 - 3 * 10 + _results.Sum(r => r.winning_money), _results[^1].total_money, 6);
        Assert.Equal((long)Math.Round(_results[^1].total_money * 100), LedgerCents);
        Assert.Equal(ServerAmount.Text(_results[^1].total_money), Table.totalAmountText!.text);
    }

    [Fact]
    public void Switching_automatic_mode_on_during_a_manual_spin_starts_no_chain()
    {
        // Protects the chain's start: only a SPIN tap starts one; a count and the mode set while a
        // manual spin turns play no further spins.
        Open();
        Click("SetCoinValue:10");
        Click("GetNumberBetData:8");
        Click("SendBetDataToServer");
        Click("Plus");
        Click("Plus");
        Click("Checkbox");
        Assert.True(DrumelBetManager.isAutoCheck);
        Assert.Equal(2, DrumelBetManager.AutoSpinCount);
        // Room for the three spins a wrongly started chain would play.
        RunToRest(3);

        Assert.Equal(1, Spins);
        Assert.Empty(AutoSends);
        Assert.True(Released);
        Assert.Equal(10_000 - 10 + _results[0].winning_money, _results[0].total_money, 6);
        Assert.Equal((long)Math.Round(_results[0].total_money * 100), LedgerCents);
    }

    [Fact]
    public void A_chain_stops_when_the_balance_no_longer_covers_the_bet()
    {
        // Protects the low-balance stop: count 5, two bets covered; the chain stops 3 s after the second stop and frees the table at once.
        Open(LowUser);
        Click("SetCoinValue:10");
        for (var n = 0; n <= 36; n++)
            Click("GetNumberBetData:" + n.ToString(CultureInfo.InvariantCulture));
        Chain(5);
        Click("SendBetDataToServer");
        Assert.True(Play(() => _marks.Count(m => m.What == "stop") == 2, seconds: 30));
        var second = StopAt(2);
        Assert.True(Play(() => GameObject.Find("lowBalanceNotification") is not null, seconds: 5));
        Assert.InRange(Time.timeAsDouble - second, 3.0, 3.1);
        Assert.True(Released);
        Assert.Equal(0, DrumelBetManager.AutoSpinCount);
        Assert.True(DrumelManager.isGameFinished);
        RunToRest(1);
        Assert.Equal(2, Spins);
        Assert.Equal("365.00", Table.totalAmountText!.text);
        Assert.Equal(36_500, _rig.Server.BalanceCents(LowUser));
        Assert.False(DrumelBetManager.isAutoCheck);
    }

    [Fact]
    public void Switching_automatic_mode_off_in_the_wait_ends_the_chain()
    {
        // Protects the chain's end when the player switches the mode off before the next automatic spin: no bet, the table freed.
        Open();
        Click("SetCoinValue:10");
        Click("GetNumberBetData:5");
        Chain(3);
        Click("SendBetDataToServer");
        Assert.True(Play(() => Spins == 1 && _marks.Any(m => m.What == "stop"), seconds: 20));
        PlayFor(3.5);
        // The automatic-spin box stays reachable above the cover.
        Assert.NotNull(GameObject.Find("OverallBlock"));
        Click("Checkbox");
        Assert.False(DrumelBetManager.isAutoCheck);
        Assert.True(Play(() => Released, seconds: 5));
        Assert.InRange(Time.timeAsDouble - StopAt(1), 7.0, 7.1);
        PlayFor(10);
        Assert.Equal(1, Spins);
        Assert.Empty(AutoSends);
        Assert.False(DrumelLayout.AutoToggle(Table).isOn);
        Assert.True(Released);
    }

    [Fact]
    public void The_strip_redraws_one_slot_per_spin_up_to_its_twelve()
    {
        // Protects the strip: after k spins slots 0 to k-1 show the last spins newest first, never more than 12, the rest untouched.
        Open();
        var strip = EngineObject.FindObjectOfType<DrumelManager>()!.listOfHistoryText;
        Assert.Equal(12, strip.Length);
        Assert.All(strip, t => Assert.Equal("", t!.text));
        for (var spin = 1; spin <= 13; spin++)
        {
            Click("SetCoinValue:10");
            Click("GetNumberBetData:" + (spin % 37).ToString(CultureInfo.InvariantCulture));
            Click("SendBetDataToServer");
            Assert.True(Play(() => Spins == spin && Released, seconds: 20));
            if (spin is 1 or 2 or 13)
            {
                var shown = Math.Min(spin, 12);
                var newestFirst = _results.Select(r => r.winning_no.ToString(CultureInfo.InvariantCulture)).Reverse().Take(shown);
                Assert.Equal(newestFirst, strip.Take(shown).Select(t => t!.text));
                Assert.All(strip.Skip(shown), t => Assert.Equal("", t!.text));
            }
        }
        Assert.Equal(12, DrumelBetManager.gameCount);
        Assert.Equal((long)Math.Round(_results[^1].total_money * 100), LedgerCents);
    }

    [Fact]
    public void The_lobby_tile_opens_the_table_and_the_way_back_starts_the_count_again()
    {
        // Protects the way in and out: the tile loads "DrumelNormal", leaving goes back to the lobby, and a new visit counts spins from 0.
        Assert.True(_rig.Login());
        var bus = EventDispatcher.Instance;
        bus.Subscribe(EventsConstants.DRUMEL_RESULT, (string text) => _results.Add(JsonConvert.DeserializeObject<DrumelresultClass>(text)!));
        // The login screen fills the tile indexes when it logs in; this test logs in without it.
        for (var i = 0; i < LobbyBuilder.Games.Length; i++)
            UserAuthController.RGStore[LobbyBuilder.Games[i]] = i;
        MainController.Instance!.LoadScene(LobbyBuilder.Name, LoadSceneMode.Additive);
        Assert.True(_rig.Client.RunUntil(() => GameObject.Find("SelectGame:DrumelNormal") is not null));
        Click("SelectGame:DrumelNormal");
        Assert.True(_rig.Client.RunUntil(() => ClientRig.IsLoaded(DrumelScene.Name) && !ClientRig.IsLoaded(LobbyBuilder.Name) && DrumelBetManager.isUserAlreadyBet));
        Assert.Equal(DrumelScene.Name, SocketController.ActiveGame);
        Assert.Equal("10000.00", Table.totalAmountText!.text);
        Click("SetCoinValue:50");
        Click("GetOtherBetData:odd_bet");
        Click("SendBetDataToServer");
        Assert.True(Play(() => Spins == 1 && Released, seconds: 20));
        Assert.Equal(1, DrumelBetManager.gameCount);

        Click("LeavePanelON");
        Click("GoToLobby");
        Assert.True(_rig.Client.RunUntil(() => ClientRig.IsLoaded(LobbyBuilder.Name) && !ClientRig.IsLoaded(DrumelScene.Name)));
        Assert.Equal(0, DrumelBetManager.gameCount);
        _rig.Host.Step();
        // The lobby shows the balance the table wrote back after the spin.
        Assert.Equal(_results[0].total_money.ToString("F2", CultureInfo.InvariantCulture), GameObject.Find("balance")!.GetComponent<Velmora.Engine.UI.Text>()!.text);

        // Betting stays open across visits; the new visit's history reply is what shows the table is up.
        Receiver.ServerMsg = "";
        Click("SelectGame:DrumelNormal");
        Assert.True(_rig.Client.RunUntil(() => ClientRig.IsLoaded(DrumelScene.Name) && Receiver.ServerMsg == "DrumelHistory"));
        var strip = EngineObject.FindObjectOfType<DrumelManager>()!.listOfHistoryText;
        Assert.All(strip, t => Assert.Equal("", t!.text));
        Assert.Equal(0, DrumelBetManager.gameCount);
        // One spin on the new visit redraws slot 0 only.
        Click("SetCoinValue:50");
        Click("GetOtherBetData:odd_bet");
        Click("SendBetDataToServer");
        Assert.True(Play(() => Spins == 2 && Released, seconds: 20));
        Assert.Equal(1, DrumelBetManager.gameCount);
        Assert.Equal(_results[1].winning_no.ToString(CultureInfo.InvariantCulture), strip[0]!.text);
        Assert.All(strip.Skip(1), t => Assert.Equal("", t!.text));
    }

    [Fact]
    public void Replay_with_too_little_balance_places_what_it_covers()
    {
        // Protects replay against the server's balance: the saved 37 straight bets are placed in number order until the balance runs out.
        Open(ShortUser);
        Click("SetCoinValue:10");
        for (var n = 0; n <= 36; n++)
            Click("GetNumberBetData:" + n.ToString(CultureInfo.InvariantCulture));
        Click("SendBetDataToServer");
        Assert.True(Play(() => Spins == 1 && Released, seconds: 20));
        Assert.Equal("365.00", Table.totalAmountText!.text);
        Click("ReplayButton");
        Assert.Equal(360, Table.totalBetAmout);
        Assert.Equal("5.00", Table.totalAmountText.text);
        Assert.All(Enumerable.Range(0, 36), n => Assert.Equal(10, Table.betDetails.bet_no[n]));
        Assert.Equal(0, Table.betDetails.bet_no[36]);
        Assert.NotNull(GameObject.Find("lowBalanceNotification"));
        // What is placed is what goes: the server books 360.
        Click("SendBetDataToServer");
        Assert.True(Play(() => Spins == 2 && Released, seconds: 20));
        var expected = 365 - 360 + _results[1].winning_money;
        Assert.Equal((long)Math.Round(expected * 100), _rig.Server.BalanceCents(ShortUser));
        Assert.Equal(expected.ToString("F2", CultureInfo.InvariantCulture), Table.totalAmountText.text);
    }

    [Fact]
    public void Chips_taken_off_by_a_secondary_click_are_not_bet()
    {
        // Protects the removal of each spot kind against the server: only what is left on the table is booked.
        Open();
        Click("SetCoinValue:50");
        Click("GetNumberBetData:17");
        Click("GetOtherBetData:red_bet");
        Click("1~2");
        Click("SetCoinValue:10");
        Click("GetNumberBetData:5");
        foreach (var spot in (string[])["GetNumberBetData:17", "GetOtherBetData:red_bet", "1~2"])
            _rig.Host.Click(spot, PointerButton.Right);
        Assert.Equal(10, Table.totalBetAmout);
        Assert.Equal("9990.00", Table.totalAmountText!.text);
        Click("SendBetDataToServer");
        Assert.True(Play(() => Spins == 1 && Released, seconds: 20));
        var expected = 10_000 - 10 + _results[0].winning_money;
        Assert.Equal(_results[0].winning_no == 5 ? 360 : 0, _results[0].winning_money);
        Assert.Equal((long)Math.Round(expected * 100), LedgerCents);
        Assert.Equal(expected.ToString("F2", CultureInfo.InvariantCulture), Table.totalAmountText.text);
    }

    [Fact]
    public void Without_autoplay_a_spin_is_one_spin()
    {
        // Protects the jurisdiction switch end to end: no box, and a mode left on by an earlier visit plays no chain.
        ClientSettings.AutoplayEnabled = false;
        DrumelBetManager.AutoSpinCount = 4;
        DrumelBetManager.isAutoCheck = true;
        Open();
        Assert.Null(GameObject.Find("autoSpinPanel"));
        Click("SetCoinValue:10");
        Click("GetNumberBetData:9");
        Click("SendBetDataToServer");
        Assert.True(Play(() => Spins == 1 && Released, seconds: 20));
        PlayFor(15);
        Assert.Equal(1, Spins);
        Assert.Empty(AutoSends);
        Assert.Equal((long)Math.Round(_results[0].total_money * 100), LedgerCents);
    }

    [Fact]
    public void A_top_up_during_a_spin_waits_for_the_spin_button()
    {
        // Protects the balance: a top-up that arrives while the table is covered is added only when the spin button is back.
        Open();
        Click("SetCoinValue:100");
        Click("GetOtherBetData:red_bet");
        Click("SendBetDataToServer");
        Assert.True(Play(() => Spins == 1, seconds: 10));
        // The spin's proof and the next spin's commitment follow the result: routed first, the mailbox
        // then holds nothing but the top-up.
        Assert.True(Play(() => FairnessText("FairnessStatus") != "" && FairnessText("FairnessHash") != "", seconds: 10));
        _rig.Server.AddCoins(ServerRig.User, 250m);
        // The server pushes the top-up on its own: wait for it in real time, then let the router take it.
        Assert.True(SpinWait.SpinUntil(() => !Globe.jsonMessage.IsEmpty, TimeSpan.FromSeconds(10)));
        Assert.True(Play(() => Receiver.UserAddCoinMsg, seconds: 0.2));
        Assert.True(Play(() => _marks.Any(m => m.What == "stop"), seconds: 10));
        _rig.Host.Step();
        Assert.Equal(_results[0].total_money.ToString("F2", CultureInfo.InvariantCulture), Table.totalAmountText!.text);
        Assert.True(Receiver.UserAddCoinMsg);
        Assert.True(Play(() => Released, seconds: 10));
        _rig.Host.Step();
        Assert.False(Receiver.UserAddCoinMsg);
        Assert.Equal((_results[0].total_money + 250).ToString("F2", CultureInfo.InvariantCulture), Table.totalAmountText.text);
        Assert.Equal((long)Math.Round((_results[0].total_money + 250) * 100), LedgerCents);
    }

    [Fact]
    public void A_top_up_taken_at_the_table_reaches_the_lobby()
    {
        // Protects the user record: the lobby shows the server's balance after a top-up applied at the
        // table, whether or not chips stand on the table when the player leaves.
        Assert.True(_rig.Login());
        for (var i = 0; i < LobbyBuilder.Games.Length; i++)
            UserAuthController.RGStore[LobbyBuilder.Games[i]] = i;
        MainController.Instance!.LoadScene(LobbyBuilder.Name, LoadSceneMode.Additive);
        Assert.True(_rig.Client.RunUntil(() => GameObject.Find("SelectGame:DrumelNormal") is not null));
        Click("SelectGame:DrumelNormal");
        Assert.True(_rig.Client.RunUntil(() => ClientRig.IsLoaded(DrumelScene.Name) && DrumelBetManager.isUserAlreadyBet));
        Click("SetCoinValue:50");
        Click("GetOtherBetData:odd_bet");

        _rig.Server.AddCoins(ServerRig.User, 250m);
        Assert.True(SpinWait.SpinUntil(() => !Globe.jsonMessage.IsEmpty, TimeSpan.FromSeconds(10)));
        Assert.True(Play(() => !Receiver.UserAddCoinMsg && Table.totalAmountText!.text == "10200.00", seconds: 1));

        Click("LeavePanelON");
        Click("GoToLobby");
        Assert.True(_rig.Client.RunUntil(() => ClientRig.IsLoaded(LobbyBuilder.Name) && !ClientRig.IsLoaded(DrumelScene.Name)));
        _rig.Host.Step();
        Assert.Equal(1_025_000, LedgerCents);
        Assert.Equal("10250.00", GameObject.Find("balance")!.GetComponent<Velmora.Engine.UI.Text>()!.text);
    }

    // Protects the chain's stop conditions: a coin of 5 on each of the 37 numbers always returns 180,
    // so each spin loses exactly 5 and wins exactly 180, and the chain must stop at the first
    // condition met, at its edge, and say which.
    [Theory]
    //          loss  win       below    spins  notice
    [InlineData("200", "", "", 4, "the next spin could pass your chain loss limit of 200.00")] // lost 15 + 185 = 200 goes; 20 + 185 does not
    [InlineData("", "180", "", 1, "a single win of 180.00 (at or above 180.00)")] // at the amount: stops
    [InlineData("", "180.01", "", 10, null)] // a cent above every win: the count runs out
    [InlineData("", "", "9985", 4, "the balance 9980.00 is below 9985.00")] // 9985 is not below; 9980 is
    [InlineData("500", "1000", "9990", 3, "the balance 9985.00 is below 9990.00")] // the first one met wins
    public void A_chain_stops_at_the_first_condition_met(string loss, string win, string below, int spins, string? notice)
    {
        Open();
        Click("SetCoinValue:5");
        for (var n = 0; n <= 36; n++)
            Click("GetNumberBetData:" + n.ToString(CultureInfo.InvariantCulture));
        Click("OpenChainStops");
        _rig.Host.Type("chainLossField", loss);
        _rig.Host.Type("chainWinField", win);
        _rig.Host.Type("chainBalanceField", below);
        Click("CloseChainStops");
        Assert.False(Table.chainStopsPanel!.activeSelf);
        Chain(10);
        Click("SendBetDataToServer");
        RunToRest(spins);

        Assert.Equal(spins, Spins);
        Assert.All(_results, r => Assert.Equal(180, r.winning_money));
        Assert.Equal(notice is null ? "" : "Auto spins stopped: " + notice, notice is null ? "" : Table.chainStopText!.text);
        Assert.Equal(0, DrumelBetManager.AutoSpinCount);
        Assert.True(Released);
        Assert.Equal(1_000_000 - spins * 500, LedgerCents);
    }

    // Protects the panel against amounts that are none: it stays open, says so, and keeps the stops as they were.
    [Theory]
    [InlineData("-5")]
    [InlineData("ten")]
    [InlineData("1.005")]
    [InlineData("1e9999")]
    public void A_stop_that_is_no_amount_changes_nothing(string text)
    {
        Open();
        Click("OpenChainStops");
        _rig.Host.Type("chainLossField", "100");
        Click("CloseChainStops");
        Click("OpenChainStops");
        _rig.Host.Type("chainWinField", text);
        Click("CloseChainStops");

        Assert.True(Table.chainStopsPanel!.activeSelf);
        Assert.Equal("Amounts only, like 100 or 12.50", Table.chainStopsStatus!.text);
        Assert.Equal((100, 0), (Table.chainLossLimit, Table.chainWinStop));
    }

    /// <summary>Marks the game time of each routine's release line.</summary>
    private sealed class ReleaseLog(List<(string What, double At)> marks) : ILogSink
    {
        public void Write(LogEntry entry)
        {
            if (entry.Message == "AutoSpinCount Last ")
                marks.Add(("release", Time.timeAsDouble));
        }
    }
}
