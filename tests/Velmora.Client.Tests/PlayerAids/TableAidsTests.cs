using System.Globalization;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Games;
using Velmora.Games.Roulette.Tamzel;
using Velmora.PlayerAids;
using Velmora.Scenes;
using Velmora.Scenes.Tamzel;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.PlayerAids;

/// <summary>
/// The player aids on the whole Tamzel table, driven by keys and clicks through the headless host,
/// with the server's messages fed to the router.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class TableAidsTests : IDisposable
{
    private static readonly string History = "[" + string.Join(',', Enumerable.Range(1, 13)) + "]";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-table-aids-" + Guid.NewGuid().ToString("N"));
    private ClientRig? _rig;

    public TableAidsTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private HeadlessHost Host => _rig!.Host;

    private static TamzelBetManager Bets => EngineObject.FindObjectOfType<TamzelBetManager>()!;

    private static TableAids Aids => EngineObject.FindObjectOfType<TableAids>()!;

    /// <summary>Boots a client with <paramref name="balance"/>, loads the whole table and opens betting with 45 seconds left.</summary>
    private void Open(double balance = 10_000)
    {
        Application.persistentDataPath = _folder;
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        _rig = new ClientRig(serverPort: null, boot =>
        {
            boot.Add<DataHandler>(d => d.userDetails = new UserDetails { coin_balance = balance, user_name = "ann" });
            boot.Add<EventSystem>();
        });
        SceneManager.LoadScene(TamzelScene.Name, LoadSceneMode.Additive);
        Host.Step();
        Host.Step();
        Feed("{\"msg\":\"TAMZEL_roulette_current_time\",\"running_timer\":45,\"winning_history\":" + History + "}");
        Assert.True(TamzelBetManager.isUserAlreadyBet);
    }

    private void Feed(string message)
    {
        Globe.jsonMessage.Enqueue(message);
        Host.Step();
    }

    /// <summary>Presses keys by their engine names; "Shift+Tab" holds a shift.</summary>
    private void Keys(string keys)
    {
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var shift = key.StartsWith("Shift+", StringComparison.Ordinal);
            if (shift)
                Input.FeedKeyDown(KeyCode.LeftShift);
            var name = shift ? key["Shift+".Length..] : key;
            Host.PressKey(name == "Enter" ? KeyCode.Return : Enum.Parse<KeyCode>(name));
            if (shift)
            {
                Input.FeedKeyUp(KeyCode.LeftShift);
                Host.Step();
            }
        }
    }

    /// <summary>The amounts on the table as "spot=amount" in replay order.</summary>
    private static string OnTable() => string.Join(' ', Bets.SpotsOnTable().Select(s => s.Spot.Key + "=" + s.Amount.ToString(CultureInfo.InvariantCulture)));

    // Protects each key as the operation of its control, behind the same checks and covers as a click.
    [Theory]
    [InlineData("Alpha3", 10, "", 10_000.0)] // the third chip of the row
    [InlineData("Alpha8 Alpha1", 2, "", 10_000.0)]
    [InlineData("Alpha4 Tab Enter", 50, "0=50", 9_950.0)] // the focus starts at zero
    [InlineData("Alpha3 Tab Tab Enter Enter", 10, "3=20", 9_980.0)] // then the top row: 3, 6, 9 …
    [InlineData("Alpha3 Shift+Tab Enter", 10, "bet_19_36=10", 9_990.0)] // backwards, past the hidden call bets
    [InlineData("Alpha1 Shift+Tab Enter", 2, "", 10_000.0)] // a 2 chip on an empty outside spot: the minimum check refuses it
    [InlineData("Alpha3 Tab Enter Backspace", 10, "", 10_000.0)]
    [InlineData("Alpha3 Tab Enter C", 10, "", 10_000.0)]
    [InlineData("Alpha3 Tab Enter D R", 10, "0=10", 9_990.0)] // no double or replay button is shown
    [InlineData("Alpha3 Tab Enter Space Tab Enter Backspace", 2, "0=10", 9_990.0)] // confirmed: the cover stops the keys, nothing to take back
    [InlineData("X Alpha9 Tab", 2, "", 10_000.0)] // keys of no control
    public void Keys_press_the_controls_they_stand_for(string keys, int chip, string onTable, double balance)
    {
        Open();
        Keys(keys);
        Assert.Equal((chip, onTable, balance), (Bets.currentCoinValue, OnTable(), Bets.totalAmount));
        Assert.Equal(keys.Contains("Alpha1", StringComparison.Ordinal) && onTable.Length == 0 && keys.Contains("Shift", StringComparison.Ordinal),
            GameObject.Find("minimumBetNotification") is not null);
    }

    // Protects the keys while the player types a name: they go to the field, not to the table.
    [Fact]
    public void Keys_go_to_a_focused_field_and_not_to_the_table()
    {
        Open();
        Host.Click("OpenFavourites");
        Host.Type("favouriteName", "3 C");
        Keys("Alpha3 Space Backspace");
        Assert.Equal((2, "3 ", ""), (Bets.currentCoinValue, Aids.favouriteName!.text, OnTable()));
    }

    /// <summary>Everything undo must put back, as text.</summary>
    private static string State()
    {
        var b = Bets;
        string Lists(List<List<int>> lists) => string.Join('|', lists.Select(l => string.Join(',', l)));
        return string.Join(" / ",
            JsonUtility.ToJson(b.betDetails),
            string.Join(',', b.dubBetNumber.Select(v => v.ToString(CultureInfo.InvariantCulture))),
            string.Join(',', b.groupBetDetails.Select(kv => kv.Key + ":" + kv.Value)),
            Lists(b.NumberChipsValues), Lists(b.NeighbourChipsValues), Lists(b.OtherChipsValues),
            string.Join(',', b.GroupBetChipsValues.Where(kv => kv.Value.Count > 0).Select(kv => kv.Key + ":" + string.Join('.', kv.Value))),
            b.totalBetAmout.ToString(CultureInfo.InvariantCulture), b.totalAmount.ToString("F2", CultureInfo.InvariantCulture),
            string.Join(',', b.NumberBetPlace.Concat(b.OtherBetPlace).Concat(b.NeighbourBetPlace).Concat(b.GroupBetPlace.Values)
                .Select(p => p!.childCount.ToString(CultureInfo.InvariantCulture))));
    }

    // Protects undo over every spot kind: each tap taken back leaves the amounts, the merged stacks,
    // the tracker, the group maps and the balance exactly as they were before it, newest tap first.
    [Fact]
    public void Undo_walks_back_every_kind_of_tap_exactly()
    {
        Open();
        var states = new Stack<string>();
        void Tap(Action tap)
        {
            states.Push(State());
            tap();
        }
        Tap(() => { Host.Click("SetCoinValue:2"); Host.Click("GetNumberBetData:17"); }); // one 2
        for (var i = 0; i < 4; i++)
            Tap(() => Host.Click("GetNumberBetData:17")); // the fifth merges five 2s into a 10
        Tap(() => { Host.Click("SetCoinValue:10"); Host.Click("1~2"); }); // a group: shares on 1 and 2
        Tap(() => Host.Click("GetNumberBetData:2"));
        Tap(() => Host.Click("GetOtherBetData:red_bet"));
        Tap(() => { Host.Click("NeighbourPanelON"); Host.Click("GetNeighbourBetData:26"); });
        Tap(() => Host.Click("GetOtherBetData:voisins"));
        Tap(() => { Host.Click("NeighbourPanelClose"); Host.Click("RemoveBet"); Host.Click("1~2"); }); // the group taken off drops its shares
        Assert.Equal([10], Bets.NumberChipsValues[17]);

        while (states.Count > 0)
        {
            var expected = states.Pop();
            Keys("Backspace");
            Assert.Equal(expected, State());
        }
        Assert.False(Bets.CanUndo);
        Assert.False(GameObject.Find("UndoLastTap") is not null);
    }

    // Protects replay and double-up as one tap each, and the window's end: nothing is taken back
    // once betting has closed.
    [Fact]
    public void Replay_and_double_are_one_tap_each_and_the_window_ends_the_journal()
    {
        Open();
        Host.Click("SetCoinValue:50");
        Host.Click("GetNumberBetData:5");
        Host.Click("GetNumberBetData:5");
        Host.Click("SetCoinValue:10");
        Host.Click("0~1~2");
        // The round goes: the bet is sent at the close, the table settles, the next window offers replay.
        Bets.SendBetDataToServer();
        Bets.resultDetails = new resultClass { winning_no = 3, total_money = 10_000 };
        Bets.UpdateTotalAmountAfterResult();
        TamzelBetManager.isUserAlreadyBet = true;
        Bets.OffTropySprite();
        Host.Step();
        var empty = State();

        Keys("R");
        Assert.Equal("5=100 0~1~2=10", OnTable());
        var replayed = State();
        Keys("D");
        Assert.Equal("5=200 0~1~2=20", OnTable());
        Keys("Backspace");
        Assert.Equal(replayed, State());
        Keys("Backspace");
        Assert.Equal(empty, State());
        Assert.False(Bets.isRePlay); // replay is offered again

        Keys("R");
        TamzelBetManager.isUserAlreadyBet = false;
        Host.Step();
        TamzelBetManager.isUserAlreadyBet = true;
        Keys("Backspace");
        Assert.Equal("5=100 0~1~2=10", OnTable());
    }

    // Protects saved bets on the table: saved from the chips, placed in a later visit through each
    // spot's checks with a balance that covers only part of it (the spot it cannot cover stays
    // empty), laid out in the table's chips, and taken back as one tap.
    [Fact]
    public void A_saved_bet_is_placed_through_the_checks_with_a_partial_balance()
    {
        Open();
        Host.Click("SetCoinValue:100");
        Host.Click("GetNumberBetData:17");
        Host.Click("SetCoinValue:3000");
        Host.Click("GetOtherBetData:red_bet");
        Host.Click("SetCoinValue:10");
        Host.Click("1~2");
        Host.Click("1~2");
        Host.Click("SetCoinValue:5");
        Host.Click("1~2");
        Host.Click("OpenFavourites");
        Host.Type("favouriteName", "Evening");
        Host.Click("SaveFavourite");
        Assert.Equal("Saved \"Evening\".", Aids.favouriteNotice!.text);
        Assert.Equal("Evening", Assert.Single(FavouriteStore.Load("Tamzel").Bets).Name);

        ProcessState.Reset();
        Open(balance: 200);
        Host.Click("SetCoinValue:10");
        Host.Click("OpenFavourites");
        Host.Click("PlaceFavourite:0");
        Assert.Equal("17=100 1~2=25", OnTable());
        Assert.Equal(75.0, Bets.totalAmount);
        Assert.Equal([100], Bets.NumberChipsValues[17]);
        Assert.Equal([10, 10, 5], Bets.GroupBetChipsValues["1~2"]);
        var place = Bets.GroupBetPlace["1~2"];
        Assert.Equal(3, Enumerable.Range(0, place.childCount).Count(i => place.GetChild(i).name != ChipStacker.TotalLabelName));
        Assert.NotNull(GameObject.Find("lowBalanceNotification"));
        Assert.Equal(10, Bets.currentCoinValue);

        Keys("Backspace");
        Assert.Equal(("", 200.0), (OnTable(), Bets.totalAmount));
    }

    // Protects the meter on the round's clock: live while the messages come when expected, late and
    // then silent when the timer update does not come, live again when it does, and
    // "Reconnecting…" while the table asks to be put back.
    [Fact]
    public void The_meter_follows_the_round_clock()
    {
        Open();
        Assert.Equal(MeterState.Live, Aids.Meter);
        Host.RunFor(33 - 0.2); // the update is due 33 seconds after "45 left"
        Assert.Equal(MeterState.Live, Aids.Meter);
        Host.RunFor(2);
        Assert.Equal(MeterState.Late, Aids.Meter);
        Assert.Equal("SLOW", Aids.meterText!.text);
        Host.RunFor(4);
        Assert.Equal(MeterState.Silent, Aids.Meter);
        Feed("{\"msg\":\"TAMZEL_roulette_timer_update\",\"running_timer\":12}");
        Assert.Equal(MeterState.Live, Aids.Meter);
        Aids.reconnectPanel!.SetActive(true);
        Host.Step();
        Assert.Equal((MeterState.Reconnecting, ConnectionMeter.ReconnectingText), (Aids.Meter, Aids.meterText.text));
    }

    // Protects the hot-and-cold panel: every result seen at the table is kept and shown.
    [Fact]
    public void Results_seen_at_the_table_fill_the_hot_and_cold_panel()
    {
        Open();
        foreach (var n in new[] { 17, 17, 0 })
            Feed("{\"msg\":\"TAMZEL_roulette_timer_result\",\"winning_no\":" + n.ToString(CultureInfo.InvariantCulture) + ",\"total_money\":10000,\"winning_history\":" + History + "}");
        Host.RunFor(10);
        Host.Click("OpenHotCold");
        Assert.Equal("17 (2×)   0 (1×)", Aids.hotText!.text);
        Assert.StartsWith("Red 0.0%   Black 66.7%   Zero 33.3%", Aids.sharesText!.text, StringComparison.Ordinal);
        Assert.Equal(("1", "0", "3"), (Aids.absentTexts[17]!.text, Aids.absentTexts[0]!.text, Aids.absentTexts[36]!.text));
        Assert.Equal([17, 17, 0], HotColdStore.Load("Tamzel").Results);
    }

    // Protects the pattern on red entries of the history strip: it follows the numbers shown.
    [Fact]
    public void Red_entries_of_the_strip_carry_the_mark()
    {
        Open();
        var marks = Enumerable.Range(0, 13).Select(i => GameObject.Find("StripRedMark" + i.ToString(CultureInfo.InvariantCulture)) is not null).ToArray();
        // The strip shows 1 … 13: red are 1, 3, 5, 7, 9, 12.
        Assert.Equal([true, false, true, false, true, false, true, false, true, false, false, true, false], marks);
    }
}
