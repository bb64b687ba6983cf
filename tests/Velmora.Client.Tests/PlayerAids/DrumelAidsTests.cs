using System.Globalization;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.PlayerAids;
using Velmora.Scenes;
using Velmora.Scenes.Drumel;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.PlayerAids;

/// <summary>The player aids on the whole single-player table, driven by keys and clicks, with the server's messages fed to the router.</summary>
[Collection(ClientCollection.Name)]
public sealed class DrumelAidsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-drumel-aids-" + Guid.NewGuid().ToString("N"));
    private ClientRig? _rig;

    public DrumelAidsTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private HeadlessHost Host => _rig!.Host;

    private static DrumelBetManager Bets => EngineObject.FindObjectOfType<DrumelBetManager>()!;

    private void Open(double balance = 10_000)
    {
        Application.persistentDataPath = _folder;
        SceneManager.Register(DrumelScene.Name, DrumelScene.Build);
        _rig = new ClientRig(serverPort: null, boot =>
        {
            boot.Add<DataHandler>(d => d.userDetails = new UserDetails { coin_balance = balance, user_name = "ana" });
            boot.Add<EventSystem>();
        });
        SceneManager.LoadScene(DrumelScene.Name, LoadSceneMode.Additive);
        Host.Step();
        Host.Step();
        Globe.jsonMessage.Enqueue("{\"msg\":\"drumel_rou_normal_history\",\"history\":[37,37,37,37,37,37,37,37,37,37,37,37]}");
        Host.Step();
        Assert.True(DrumelBetManager.isUserAlreadyBet);
    }

    private void Keys(string keys)
    {
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Host.PressKey(key == "Enter" ? KeyCode.Return : Enum.Parse<KeyCode>(key));
    }

    private static string OnTable() => string.Join(' ', Bets.SpotsOnTable().Select(s => s.Spot.Key + "=" + s.Amount.ToString(CultureInfo.InvariantCulture)));

    // Protects the keys of the single-player table: its own chip row, Space spins, and the spin's
    // cover stops the keys as it stops the pointer.
    [Theory]
    [InlineData("Alpha1", 5, "", true)] // the first of its chips is the 5
    [InlineData("Alpha6", 1000, "", true)]
    [InlineData("Alpha7", 10, "", true)] // there is no seventh chip
    [InlineData("Alpha3 Tab Enter Enter", 50, "0=100", true)]
    [InlineData("Alpha3 Tab Enter Backspace", 50, "", true)]
    [InlineData("Alpha3 Tab Enter Space Tab Enter", 10, "0=50", false)] // spun: the table is covered and closed
    public void Keys_press_the_single_player_controls(string keys, int chip, string onTable, bool open)
    {
        Open();
        Keys(keys);
        Assert.Equal((chip, onTable, open), (Bets.currentCoinValue, OnTable(), DrumelBetManager.isUserAlreadyBet));
    }

    // Protects Space on an empty table: the spin button's own check answers it.
    [Fact]
    public void Space_on_an_empty_table_asks_for_a_bet()
    {
        Open();
        Keys("Space");
        Assert.NotNull(GameObject.Find("NeedBet"));
        Assert.True(DrumelBetManager.isUserAlreadyBet);
    }

    private static string State()
    {
        var b = Bets;
        return string.Join(" / ",
            JsonUtility.ToJson(b.betDetails),
            string.Join(',', b.dubBetNumber.Select(v => v.ToString(CultureInfo.InvariantCulture))),
            string.Join(',', b.groupBetDetails.Select(kv => kv.Key + ":" + kv.Value)),
            string.Join(',', b.betNumberText.Concat(b.otherBetsText).Concat(b.groupBetText.Values).Select(t => t?.text)),
            string.Join(',', b.betNumberButtonImage.Concat(b.otherBetsButtonImage).Select(i => i?.sprite?.name)),
            b.totalBetAmout.ToString(CultureInfo.InvariantCulture), b.totalAmount.ToString("F2", CultureInfo.InvariantCulture));
    }

    // Protects undo on the single-player table: placements, a group, a secondary-click removal and
    // clear each go back to the exact table before them, pictures and texts included.
    [Fact]
    public void Undo_walks_back_the_single_player_taps()
    {
        Open();
        var states = new Stack<string>();
        void Tap(Action tap)
        {
            states.Push(State());
            tap();
        }
        Tap(() => Host.Click("GetNumberBetData:17"));
        Tap(() => { Host.Click("SetCoinValue:50"); Host.Click("1~2"); });
        Tap(() => Host.Click("GetOtherBetData:red_bet"));
        Tap(() => Host.Click("GetNumberBetData:2"));
        Tap(() => Host.Click("GetNumberBetData:17", PointerButton.Right));
        Tap(() => Host.Click("1~2", PointerButton.Right));
        Tap(() => Host.Click("ClearBet"));
        Assert.Equal("", OnTable());
        while (states.Count > 0)
        {
            var expected = states.Pop();
            Keys("Backspace");
            Assert.Equal(expected, State());
        }
        Assert.False(Bets.CanUndo);
    }

    // Protects a saved bet here: placed through each spot's checks with a partial balance.
    [Fact]
    public void A_saved_bet_is_placed_through_the_single_player_checks()
    {
        Open(balance: 200);
        Assert.True(FavouriteStore.Load(DrumelScene.Name).Save("Mine",
            [new(SpotRef.Number(17), 100), new(SpotRef.Other("red_bet"), 3000), new(SpotRef.Group("1~2"), 50)], out _));
        Host.Click("OpenFavourites");
        Host.Click("PlaceFavourite:0");
        Assert.Equal(("17=100 1~2=50", 50.0), (OnTable(), Bets.totalAmount));
        Assert.Equal("100", Bets.betNumberText[17]!.text);
        Keys("Backspace");
        Assert.Equal(("", 200.0), (OnTable(), Bets.totalAmount));
    }

    // Protects the meter at the single-player table: a spin's result is expected at once, so the
    // meter turns late and then silent while it does not come, and live again when it does.
    [Fact]
    public void The_meter_waits_for_the_spins_result()
    {
        Open();
        Host.Click("GetNumberBetData:17");
        Keys("Space");
        var aids = EngineObject.FindObjectOfType<TableAids>()!;
        Host.RunFor(1.5);
        Assert.Equal(MeterState.Live, aids.Meter);
        Host.RunFor(1.5);
        Assert.Equal(MeterState.Late, aids.Meter);
        Host.RunFor(3);
        Assert.Equal(MeterState.Silent, aids.Meter);
        Globe.jsonMessage.Enqueue("{\"msg\":\"drumel_roulette_normal_result\",\"winning_no\":5,\"total_money\":9990,\"history\":[5]}");
        Host.Step();
        Assert.Equal(MeterState.Live, aids.Meter);
    }
}
