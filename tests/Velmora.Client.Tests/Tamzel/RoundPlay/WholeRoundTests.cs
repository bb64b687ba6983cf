using System.Globalization;
using System.Numerics;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Engine.SceneData;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.Games.Roulette.Tamzel;
using Velmora.Scenes;
using Velmora.Scenes.Roulette;
using Velmora.Scenes.Tamzel;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Tamzel.RoundPlay;

[Collection(ClientCollection.Name)]
public sealed class WholeRoundTests : IAsyncLifetime
{
    private readonly List<(string Name, double At, float Left)> _events = [];
    private StallRelay _relay = null!;
    private ServerRig _rig = null!;
    private string? _result;

    public async Task InitializeAsync()
    {
        ProcessState.Reset();
        _relay = new StallRelay();
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        // The client's link goes through a relay that records what reaches the server, byte for byte.
        _rig = await ServerRig.StartThroughRelayAsync(_relay);
    }

    public async Task DisposeAsync()
    {
        await _rig.DisposeAsync();
        _relay.Dispose();
        ProcessState.Reset();
    }

    private static TamzelManager Manager => EngineObject.FindObjectOfType<TamzelManager>()!;

    private static TamzelBetManager Table => EngineObject.FindObjectOfType<TamzelBetManager>()!;

    private static RouletteWheel Wheel => EngineObject.FindObjectOfType<RouletteWheel>()!;

    private int Count(string name) => _events.Count(e => e.Name == name);

    private void Record(string name) => _events.Add((name, Time.timeAsDouble, Manager.currentTime));

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the table read from its scene file, as a content bundle delivers it
    public void A_whole_round_against_the_reference_server(bool sceneFromFile)
    {
        // Protects the table end to end: join, window, chips by clicks, the bet on the wire, result, wheel, balance, strip, replay.
        if (sceneFromFile)
        {
            SceneBindings.Register();
            SceneManager.AddBundleScene(TamzelScene.Name, SceneFile.Parse(SceneFile.WriteBuilt(TamzelScene.Name)).Build);
        }
        Assert.True(_rig.Login());
        var bus = EventDispatcher.Instance;
        foreach (var name in (string[])[EventsConstants.TAMZEL_OFF_TROPHY_EVENT, EventsConstants.TAMZEL_BET_EVENT, EventsConstants.TAMZEL_WINNING_EVENT])
            bus.Subscribe(name, () => Record(name));
        bus.Subscribe(EventsConstants.TAMZEL_RESULT, (string text) =>
        {
            _result = text;
            Record(EventsConstants.TAMZEL_RESULT);
        });
        MainController.Instance!.LoadScene(TamzelScene.Name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => Manager != null && Manager.isTimerRunning, maxFrames: 600));
        Assert.Contains("{\"msg\":\"add_me_in_tamzel_roulette_timer\",\"session_key\":\"" + Globe.SessionKey + "\", \"soft\":\"velmora\"}\n", _relay.ToServer);

        // The window opens at 60 seconds left.
        Assert.True(_rig.RunUntil(() => Count(EventsConstants.TAMZEL_OFF_TROPHY_EVENT) == 1, maxFrames: 80 * 60));
        Assert.InRange(_events[^1].Left, 59f, 60f);
        Assert.True(TamzelBetManager.isUserAlreadyBet);
        var host = _rig.Host;
        host.Click("SetCoinValue:10");
        host.Click("GetNumberBetData:17");
        host.Click("GetOtherBetData:red_bet");
        host.Click("1~2");
        Assert.Equal(30, TamzelBetManager.UserBetAmount);

        // The bet leaves when 8 seconds are left, exactly as the engine-style writer makes it.
        Assert.True(_rig.RunUntil(() => Count(EventsConstants.TAMZEL_BET_EVENT) == 1, maxFrames: 60 * 60));
        Assert.InRange(_events[^1].Left, 7f, 8f);
        var numbers = string.Join(',', Enumerable.Range(0, 37).Select(n => n == 17 ? "10" : "0"));
        var zeros = string.Join(',', Enumerable.Repeat("0", 37));
        var bet = "{\"bet_no\":[" + numbers + "],\"group_bet\":[\"10:1~2\"],\"neighbour_bet_no\":[" + zeros + "],"
            + "\"tires\":0,\"orphelins\":0,\"voisins\":0,\"zerospiel\":0,\"c1_bet\":0,\"c2_bet\":0,\"c3_bet\":0,\"black_bet\":0,\"red_bet\":10,"
            + "\"odd_bet\":0,\"even_bet\":0,\"bet_1_18\":0,\"bet_19_36\":0,\"first_12\":0,\"second_12\":0,\"third_12\":0,\"total_bet\":30,"
            + "\"session_key\":\"" + Globe.SessionKey + "\",\"msg\":\"tamzel_roulette_timer_bet\",\"CONNECTIVITY_DEVICE\":\"\",\"soft\":\"velmora\"}\n";
        Assert.True(_rig.RunUntil(() => _relay.ToServer.Contains("tamzel_roulette_timer_bet\"", StringComparison.Ordinal), maxFrames: 120));
        Assert.Contains(bet, _relay.ToServer);
        Assert.True(_rig.RunUntil(() => Receiver.ServerMsg == "TAMZEL_BET_ACCEPTED", maxFrames: 120));

        // The result, and the ball stopping about 7 seconds later on the drawn number.
        Assert.True(_rig.RunUntil(() => _result is not null, maxFrames: 20 * 60));
        var result = JsonConvert.DeserializeObject<resultClass>(_result)!;
        var resultAt = _events[^1].At;
        Assert.True(_rig.RunUntil(() => Count(EventsConstants.TAMZEL_WINNING_EVENT) == 1, maxFrames: 10 * 60));
        Assert.InRange(_events[^1].At - resultAt, 6.9, 7.2);
        var wheel = Wheel;
        var n = result.winning_no;
        var centre = wheel.centerPoint!.position;
        var toBall = wheel.mainBallChild!.transform.position - centre;
        var ballAngle = MathF.Atan2(toBall.X, -toBall.Y) * 180f / MathF.PI - wheel.wheelRotator!.transform.rotation;
        Assert.InRange(Math.Abs(Mod360(ballAngle - RouletteWheelView.PocketAngle(n) + 180f) - 180f), 0f, 0.5f);
        Assert.Equal(n.ToString(CultureInfo.InvariantCulture), wheel.winningNumberText!.text);

        // The balance is the server's, on the table, in the user record and in the ledger.
        Assert.Equal(result.total_money.ToString("F2", CultureInfo.InvariantCulture), Table.totalAmountText!.text);
        Assert.Equal(result.total_money, DataHandler.Instance!.userDetails.coin_balance);
        Assert.Equal((long)Math.Round(result.total_money * 100), _rig.Server.BalanceCents(ServerRig.User));

        // The strip is redrawn from the result.
        Assert.Equal(result.winning_history.Take(13).Select(h => h.ToString(CultureInfo.InvariantCulture)),
            Manager.listOfHistoryText.Select(t => t.text));

        // The next window offers replay.
        Assert.True(_rig.RunUntil(() => Count(EventsConstants.TAMZEL_OFF_TROPHY_EVENT) == 2, maxFrames: 75 * 60));
        Assert.True(Table.rePlayButton!.activeInHierarchy);
    }

    private static float Mod360(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }
}
