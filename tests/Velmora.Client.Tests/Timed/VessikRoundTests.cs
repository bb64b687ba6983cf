using System.Globalization;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Vessik;
using Velmora.Info;
using Velmora.Scenes;
using Velmora.Scenes.Vessik;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Timed;

[Collection(ClientCollection.Name)]
public sealed class VessikRoundTests : IAsyncLifetime
{
    private readonly List<(string Name, float Left)> _events = [];
    private readonly List<string> _results = [];
    private ServerRig _rig = null!;

    public async Task InitializeAsync()
    {
        ProcessState.Reset();
        SceneManager.Register(VessikScene.Name, VessikScene.Build);
        _rig = await ServerRig.StartAsync(boot: root => root.Add<EventSystem>());
    }

    public async Task DisposeAsync()
    {
        await _rig.DisposeAsync();
        ProcessState.Reset();
    }

    private static VessikManager Manager => EngineObject.FindObjectOfType<VessikManager>()!;

    private static VessikBetManager Table => EngineObject.FindObjectOfType<VessikBetManager>()!;

    private int Count(string name) => _events.Count(e => e.Name == name);

    [Fact]
    public void Two_vessik_rounds_against_the_reference_server_then_the_history_lists_them()
    {
        // Protects the Vessik table end to end on the shared clock (join, 40-second window, the bet at 6 s, settling,
        // the hand id from the result's text) and the history link against the reference history server.
        Assert.True(_rig.Login());
        var bus = EventDispatcher.Instance;
        foreach (var name in (string[])[EventsConstants.VESSIK_OFF_TROPHY_EVENT, EventsConstants.VESSIK_BET_EVENT, EventsConstants.VESSIK_WINNING_EVENT])
            bus.Subscribe(name, () => _events.Add((name, Manager.currentTime)));
        bus.Subscribe(EventsConstants.VESSIK_RESULT, (string text) => _results.Add(text));
        MainController.Instance!.LoadScene(VessikScene.Name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => Manager != null && Manager.isTimerRunning, maxFrames: 600));
        Assert.Equal("Vessik", SocketController.ActiveGame);
        var host = _rig.Host;

        foreach (var (chip, number) in ((int, int)[])[(10, 17), (50, 4)])
        {
            var round = Count(EventsConstants.VESSIK_OFF_TROPHY_EVENT) + 1;
            Assert.True(_rig.RunUntil(() => Count(EventsConstants.VESSIK_OFF_TROPHY_EVENT) == round, maxFrames: 60 * 60));
            Assert.InRange(_events[^1].Left, 39f, 40f);
            host.Click("SetCoinValue:" + chip.ToString(CultureInfo.InvariantCulture));
            host.Click("GetNumberBetData:" + number.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(chip, VessikBetManager.UserBetAmount);

            Assert.True(_rig.RunUntil(() => Count(EventsConstants.VESSIK_BET_EVENT) == round, maxFrames: 40 * 60));
            Assert.InRange(_events[^1].Left, 5f, 6f);
            Assert.True(_rig.RunUntil(() => Receiver.ServerMsg == "VESSIK_BET_ACCEPTED", maxFrames: 120));
            Assert.True(Table.BetAcceptedNotification!.activeSelf);

            Assert.True(_rig.RunUntil(() => _results.Count == round, maxFrames: 20 * 60));
            var result = JsonConvert.DeserializeObject<VessikresultClass>(_results[^1])!;
            Assert.Equal(result.hand_id, Table.handIDText!.text);
            Assert.True(_rig.RunUntil(() => Count(EventsConstants.VESSIK_WINNING_EVENT) == round, maxFrames: 10 * 60));
            Assert.Equal(result.total_money.ToString("F2", CultureInfo.InvariantCulture), Table.totalAmountText!.text);
            Assert.Equal((long)Math.Round(result.total_money * 100), _rig.Server.BalanceCents(ServerRig.User));
        }
        Assert.Equal(2, VessikBetManager.gameCount);

        // The history, newest first, straight from the history server.
        Assert.True(_rig.RunUntil(() => Count(EventsConstants.VESSIK_OFF_TROPHY_EVENT) == 3, maxFrames: 60 * 60));
        var viewer = EngineObject.FindObjectOfType<HistoryReceiver>()!;
        for (var fetch = 0; fetch < 2; fetch++)
        {
            viewer.historyPanel!.SetActive(false);
            host.Click(nameof(HistoryReceiver.RequestHistory));
            // The history link is not the game link: frames go at the pace of real time, so the
            // fetch's 10 s (game time) bound is not used up before the socket has had its turn.
            using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
            {
                while (!viewer.historyPanel!.activeSelf && !limit.IsCancellationRequested)
                {
                    host.Step();
                    SpinWait.SpinUntil(() => HistoryReceiver.jsonMessage.Length > 0 || limit.IsCancellationRequested, 16);
                }
            }
            Assert.True(viewer.historyPanel!.activeSelf);
            var rows = viewer.historyParent!.Cast<Transform>().OrderBy(r => r.localPosition.Y)
                .Select(r => r.GetChild(1).GetComponent<Text>()!.text + "/" + r.GetChild(3).GetComponent<Text>()!.text).ToList();
            var hands = _results.Select(r => JsonConvert.DeserializeObject<VessikresultClass>(r)!.hand_id).Reverse().ToList();
            Assert.Equal([hands[0] + "/50", hands[1] + "/10"], rows);
        }
        Assert.Equal("Vessik", viewer.gameNameText!.text);
    }
}
