using System.Globalization;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Timed;
using Velmora.Info;
using Velmora.Scenes;
using Velmora.Scenes.Tables;
using Velmora.Scenes.TimedTable;
using Velmora.Server;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;
using ServerProfile = Velmora.Server.Game.TableProfile;

namespace Velmora.Client.Tests.Scenes.Tables;

/// <summary>
/// A timed table that only this file declares: its client profile with its scene, and its server
/// profile. Listed with the client's tables and run by the server, it has a lobby tile, routes, a
/// history code and a winning event without a line anywhere else.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class FourthTableTests : IAsyncLifetime
{
    private const string User = "fourth";

    private readonly List<(string Name, double At, float Left)> _events = [];
    private ServerRig _rig = null!;
    private string? _result;

    public async Task InitializeAsync()
    {
        ProcessState.Reset();
        GameTables.Add(Korvan.Table);
        SceneManager.Register(LobbyBuilder.Name, LobbyBuilder.Build);
        SceneManager.Register(Korvan.Table.Name, Korvan.Table.Build);
        _rig = await ServerRig.StartAsync(
            o =>
            {
                o.TimedTables = [.. ServerProfile.Timed, Korvan.Server];
                o.Accounts.Add(new SeedAccount(User, ServerRig.Password, ReferenceServer.AllGames + "~Korvan", 10_000m));
            },
            root => root.Add<EventSystem>());
    }

    public async Task DisposeAsync()
    {
        await _rig.DisposeAsync();
        ProcessState.Reset();
    }

    private static KorvanManager Manager => EngineObject.FindObjectOfType<KorvanManager>()!;

    private static KorvanBetManager Bets => EngineObject.FindObjectOfType<KorvanBetManager>()!;

    private static Text TextOf(string name) => GameObject.Find(name)!.GetComponent<Text>()!;

    private int Count(string name) => _events.Count(e => e.Name == name);

    private void Record(string name) => _events.Add((name, Time.timeAsDouble, Manager.currentTime));

    [Fact]
    public void A_table_declared_once_plays_a_whole_round_against_the_reference_server()
    {
        // Protects the one list of tables: a new table needs its declaration and nothing else to be played end to end.
        Assert.True(_rig.Login(User));
        var bus = EventDispatcher.Instance;
        foreach (var name in (string[])["KORVAN_OFF_TROPHY_EVENT", "KORVAN_BET_EVENT", "KORVAN_WINNING_EVENT"])
            bus.Subscribe(name, () => Record(name));
        bus.Subscribe("KORVAN_RESULT", (string text) =>
        {
            _result = text;
            Record("KORVAN_RESULT");
        });

        // The lobby shows a fourth tile, its line from the table's own round.
        for (var i = 0; i < LobbyBuilder.Games.Length; i++)
            UserAuthController.RGStore[LobbyBuilder.Games[i]] = i;
        MainController.Instance!.LoadScene(LobbyBuilder.Name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => GameObject.Find("SelectGame:Korvan") is { activeInHierarchy: true }, maxFrames: 600));
        Assert.Equal("45 s rounds", TextOf("KorvanLine").text);
        Assert.All(LobbyBuilder.Games, g => Assert.True(GameObject.Find("SelectGame:" + g)!.activeInHierarchy));
        _rig.Host.Click("SelectGame:Korvan");

        // The join is the table's own request, answered with the table's own time message.
        Assert.True(_rig.RunUntil(() => ClientRig.IsLoaded("Korvan") && Manager != null && Manager.isTimerRunning, maxFrames: 600));
        Assert.Equal("Korvan", SocketController.ActiveGame);
        Assert.Equal("KorvanCurrentTime", Receiver.ServerMsg);

        Assert.True(_rig.RunUntil(() => Count("KORVAN_OFF_TROPHY_EVENT") == 1, maxFrames: 50 * 60));
        Assert.InRange(_events[^1].Left, 29f, 30f);
        Assert.True(TimedBetTable<KorvanBetManager>.isUserAlreadyBet);
        _rig.Host.Click("SetCoinValue:10");
        _rig.Host.Click("GetNumberBetData:17");
        _rig.Host.Click("GetOtherBetData:red_bet");

        // The bet leaves at the table's own time under its own name, and the server takes it.
        Assert.True(_rig.RunUntil(() => Count("KORVAN_BET_EVENT") == 1, maxFrames: 40 * 60));
        Assert.InRange(_events[^1].Left, 6f, 7f);
        Assert.True(_rig.RunUntil(() => Receiver.ServerMsg == "KORVAN_BET_ACCEPTED", maxFrames: 120));
        Assert.Equal(1, TimedBetTable<KorvanBetManager>.gameCount);

        // The result, the wheel's winning event for this table, and the server's balance everywhere.
        Assert.True(_rig.RunUntil(() => _result is not null, maxFrames: 20 * 60));
        var result = JsonConvert.DeserializeObject<KorvanResult>(_result)!;
        Assert.StartsWith("KV", result.hand_id, StringComparison.Ordinal);
        Assert.True(_rig.RunUntil(() => Count("KORVAN_WINNING_EVENT") == 1, maxFrames: 10 * 60));
        Assert.Equal(result.total_money.ToString("F2", CultureInfo.InvariantCulture), Bets.totalAmountText!.text);
        Assert.Equal(result.total_money, DataHandler.Instance!.userDetails.coin_balance);
        Assert.Equal((long)Math.Round(result.total_money * 100), _rig.Server.BalanceCents(User));
        Assert.Equal(10_000 - 20 + result.winning_money, result.total_money, precision: 2);

        // The history server knows the table's game code and lists the hand.
        _rig.Host.Click(nameof(HistoryReceiver.RequestHistory));
        Assert.True(_rig.RunUntil(() => Manager.historyPanel is { activeInHierarchy: true }, maxFrames: 600));
        var viewer = EngineObject.FindObjectOfType<HistoryReceiver>()!;
        Assert.Equal(1, viewer.historyParent!.childCount);
        Assert.Contains(viewer.historyParent.GetChild(0).GetComponentsInChildren<Text>(includeInactive: true), t => t.text == result.hand_id);
        Assert.Equal("Korvan", TextOf("HistoryGameName").text);
        _rig.Host.Click("CloseHistoryPanel");

        // The table's own leave takes the player back to the lobby.
        _rig.Host.Click(nameof(TimedRoundController.LeavePanelON));
        _rig.Host.Click(nameof(TimedRoundController.GoToLobby));
        Assert.True(_rig.RunUntil(() => ClientRig.IsLoaded(LobbyBuilder.Name) && !ClientRig.IsLoaded("Korvan"), maxFrames: 600));
    }

    /// <summary>The table: its client profile and look, its scene builder and its server profile.</summary>
    private static class Korvan
    {
        public static TimedGameTable<KorvanManager, KorvanBetManager> Table { get; } = new(
            new TimedTableLook
            {
                Profile = new TimedTableProfile<KorvanBet, KorvanData, KorvanResult>("Korvan")
                {
                    RoundSeconds = 45,
                    OpensAt = 30,
                    WarningAt = 20,
                    LastCallAt = 15,
                    NoMoreBetsAt = 9,
                    BetSentAt = 7,
                    SilenceChecks = (40, 30, 25),
                },
                Felt = SpriteNames.FeltBurgundy,
                ReconnectPanelName = nameof(KorvanManager.reconnectPanel),
            },
            tileIcon: SpriteNames.IconHistory)
        {
            WinningOrder = 3,
        };

        public static ServerProfile Server { get; } = new("Korvan", 45, "KV");
    }

    private sealed class KorvanManager : TimedRoundController<KorvanManager, KorvanBetManager>
    {
        public KorvanData korvanData = new();

        public GameObject? reconnectPanel;

        public override TimedTableProfile Profile => Korvan.Table.Profile;

        public override GameObject? ReconnectPanel { get => reconnectPanel; set => reconnectPanel = value; }

        protected override bool NothingStaked => FindObjectOfType<KorvanBetManager>() is not { staked: not 0 };

        protected override void KeepRound(TimedRoundRecord record) => korvanData = (KorvanData)record;
    }

    private sealed class KorvanBetManager : TimedBetTable<KorvanBetManager>
    {
        public int staked;

        public override TimedTableProfile Profile => Korvan.Table.Profile;

        protected override bool CoinsAllowed => TimedRoundController<KorvanManager, KorvanBetManager>.isUserCion;

        protected override void PublishStake(int staked) => this.staked = staked;
    }

    private sealed class KorvanBet : TimedBetRecord
    {
        public KorvanBet() => msg = "korvan_roulette_timer_bet_confirm";
    }

    private sealed class KorvanData : TimedRoundRecord;

    private sealed class KorvanResult : TimedRoundRecord;
}
