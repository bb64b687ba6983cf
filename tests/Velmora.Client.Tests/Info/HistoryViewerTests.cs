using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Tamzel;
using Velmora.Games.Roulette.Timed;
using Velmora.Games.Roulette.Vessik;
using Velmora.Info;
using Velmora.Scenes;
using Velmora.Scenes.Tamzel;
using Velmora.Scenes.Vessik;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Info;

/// <summary>
/// The history button of the timed tables against a scripted history server on a real loopback
/// socket: the key, the request, the rows, and a server that is away, silent or sends rubbish.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class HistoryViewerTests : IDisposable
{
    private const string GameKey = "g-key-1";
    private const string HistoryKey = "h-key-9";

    private readonly ScriptedPeer _game = new("{\"msg\":\"user_session_key\",\"session_key\":\"" + GameKey + "\"}");
    private readonly ScriptedPeer _history = new("{\"msg\":\"user_session_key\",\"session_key\":\"" + HistoryKey + "\"}");
    private ClientRig? _rig;

    public HistoryViewerTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        _game.Dispose();
        _history.Dispose();
    }

    private Engine.Hosting.HeadlessHost Host => _rig!.Host;

    private static HistoryReceiver Viewer => EngineObject.FindObjectOfType<HistoryReceiver>()!;

    private static TimedBetTable Bets => EngineObject.FindObjectOfType<TimedBetTable>()!;

    /// <summary>Opens the table with betting open and <paramref name="rounds"/> rounds sent.</summary>
    private void Start(string table = "Tamzel", int rounds = 3, int? historyPort = null)
    {
        ClientSettings.HistoryServerHost = "127.0.0.1";
        ClientSettings.HistoryServerPort = historyPort ?? _history.Port;
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        SceneManager.Register(VessikScene.Name, VessikScene.Build);
        _rig = new ClientRig(_game.Port, root =>
        {
            root.Add<DataHandler>();
            root.Add<EventSystem>();
        });
        Assert.True(_rig.RunUntil(() => Globe.SessionKey == GameKey, maxFrames: 1_000_000, realSeconds: 15));
        DataHandler.Instance!.userDetails.user_name = "ada \"the\" player";
        DataHandler.Instance!.userDetails.coin_balance = 500;
        MainController.Instance!.LoadScene(table, LoadSceneMode.Additive);
        Host.Step();
        Host.Step();
        Globe.jsonMessage.Enqueue("{\"msg\":\"" + table.ToUpperInvariant() + "_roulette_current_time\",\"running_timer\":30,\"winning_history\":[]}");
        Host.Step();
        if (table == "Tamzel")
            TamzelBetManager.gameCount = rounds;
        else
            VessikBetManager.gameCount = rounds;
    }

    private static GameObject? Object(string name) => HeadlessHost(name);

    private static GameObject? HeadlessHost(string name) => Engine.Hosting.HeadlessHost.Find(name);

    private static bool PanelShown => Object("historyPanel") is { activeInHierarchy: true };

    /// <summary>The rows' five cell texts, top to bottom.</summary>
    private static List<string[]> Rows()
    {
        var parent = Viewer.historyParent!;
        return [.. parent.Cast<Transform>().OrderBy(r => r.localPosition.Y).Select(r => Enumerable.Range(0, 5)
            .Select(i => r.GetChild(i).gameObject.GetComponentInChildren<Text>(includeInactive: true)!.text).ToArray())];
    }

    private static string Reply(params (double Won, double Bet, string Hand, int Number)[] hands) =>
        "{\"session_key\":\"" + HistoryKey + "\",\"msg\":\"info_details_received\",\"winning_money\":["
        + string.Join(',', hands.Select(h => h.Won.ToString(CultureInfo.InvariantCulture))) + "],\"total_bet\":["
        + string.Join(',', hands.Select(h => h.Bet.ToString(CultureInfo.InvariantCulture))) + "],\"hand_id\":["
        + string.Join(',', hands.Select(h => "\"" + h.Hand + "\"")) + "],\"winning_no\":["
        + string.Join(',', hands.Select(h => h.Number.ToString(CultureInfo.InvariantCulture))) + "],\"slot_no\":[],\"game\":\"tamzel_ti\"}";

    /// <summary>
    /// Runs frames at the pace of real time (a frame of 1/60 s at most every 1/60 s of real time) until
    /// the condition holds: the history link is a real socket, and a fetch's 10-second bound is counted
    /// in game time, so the frames must not race ahead of the network.
    /// </summary>
    private bool Paced(Func<bool> condition, double realSeconds = 10)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(realSeconds));
        while (!condition())
        {
            if (limit.IsCancellationRequested)
                return false;
            Host.Step();
            SpinWait.SpinUntil(() => condition() || HistoryReceiver.jsonMessage.Length > 0 || limit.IsCancellationRequested, 16);
        }
        return true;
    }

    /// <summary>Presses the history button and waits until the request has reached the server.</summary>
    private void PressAndAwaitRequest(int requests)
    {
        Host.Click(nameof(HistoryReceiver.RequestHistory));
        Assert.True(Paced(() => _history.Received.Count >= requests));
    }

    private void Answer(string reply)
    {
        _history.Send(reply);
        Assert.True(Paced(() => PanelShown));
    }

    [Fact]
    public void A_fetch_shows_the_hands_newest_first_and_a_second_fetch_replaces_them()
    {
        // Protects the exchange: the exact request, rows in reverse list order in the general number format, the link closed after.
        Start();
        PressAndAwaitRequest(1);
        Assert.Equal("{\"USER_NAME\":\"ada \\\"the\\\" player\",\"session_id\":\"" + GameKey + "\",\"session_key\":\"" + HistoryKey
            + "\",\"COUNT\":\"3\",\"GAME\":\"tamzel_ti\",\"msg\":\"info\"}", _history.Received[0]);
        Answer(Reply((0, 20, "H1", 32), (35, 12.5, "H2", 0), (70.25, 2, "H3", 17)));

        Assert.Equal([["1", "H3", "17", "2", "70.25"], ["2", "H2", "0", "12.5", "35"], ["3", "H1", "32", "20", "0"]], Rows());
        var badges = Viewer.historyParent!.Cast<Transform>().OrderBy(r => r.localPosition.Y).Select(r => r.GetChild(2).GetComponent<Image>()!.spriteName);
        Assert.Equal([SpriteNames.BadgeBlack, SpriteNames.BadgeGreen, SpriteNames.BadgeRed], badges);
        Assert.Equal("Tamzel", Viewer.gameNameText!.text);
        Assert.Equal("ada \"the\" player", Viewer.playerNameText!.text);
        Assert.True(Paced(() => !Viewer.socket!.IsRunning));

        Object("CloseHistoryPanel")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(PanelShown);
        PressAndAwaitRequest(2);
        Answer(Reply((5, 10, "H4", 4)));
        Assert.Equal([["1", "H4", "4", "10", "5"]], Rows());
        // Nothing of the balance or the chips moved.
        Assert.Equal(500, Bets.totalAmount);
        Assert.Equal(0, Bets.totalBetAmout);
    }

    [Theory]
    [InlineData("Tamzel", "tamzel_ti")]
    [InlineData("Vessik", "vessik_ti")]
    public void Ten_hands_fill_ten_rows_under_the_tables_own_name(string table, string game)
    {
        // Protects the viewer on both tables: recognised by scene name, the table's code, and ten rows one under another.
        Start(table, rounds: 12);
        PressAndAwaitRequest(1);
        Assert.Contains("\"COUNT\":\"12\",\"GAME\":\"" + game + "\"", _history.Received[0], StringComparison.Ordinal);
        Answer(Reply([.. Enumerable.Range(1, 10).Select(i => (i * 1.5, (double)i, "V-" + i, i))]));

        var rows = Rows();
        Assert.Equal(10, rows.Count);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString(CultureInfo.InvariantCulture)), rows.Select(r => r[0]));
        Assert.Equal("V-10", rows[0][1]);
        Assert.Equal("15", rows[0][4]);
        Assert.Equal(10, Viewer.historyParent!.Cast<Transform>().Select(r => r.localPosition.Y).Distinct().Count());
        Assert.Equal(table, Viewer.gameNameText!.text);
    }

    [Fact]
    public void Without_a_round_sent_the_button_shows_the_panel_and_with_betting_closed_it_still_fetches()
    {
        // Protects the short way and the readable history: no rounds means no connection; a bet in play
        // (betting closed) does not lock the player's own history.
        Start(rounds: 0);
        Host.Click(nameof(HistoryReceiver.RequestHistory));
        Assert.True(PanelShown);
        Assert.Single(Bets.buttonClickSound!.playedClips);
        Assert.Equal(0, _history.Connections);
        Object("CloseHistoryPanel")!.GetComponent<Button>()!.onClick.Invoke();

        TamzelBetManager.gameCount = 2;
        TamzelBetManager.isUserAlreadyBet = false;
        Viewer.RequestHistory();
        Assert.True(Paced(() => _history.Received.Count >= 1));
        Answer(Reply((0, 20, "H1", 32)));
        Assert.Equal([["1", "H1", "32", "20", "0"]], Rows());
    }

    [Fact]
    public void An_unreachable_history_server_shows_nothing_and_the_next_press_tries_again()
    {
        // Protects the failure path: the socket error is logged, nothing is shown, and a later press connects anew.
        using var closed = new ClosedPort();
        Start(historyPort: closed.Port);
        var mark = ClientRig.LogMark();
        Host.Click(nameof(HistoryReceiver.RequestHistory));
        Assert.True(Paced(() => ClientRig.LinesSince(mark).Any(l => l.StartsWith("Socket exception: ", StringComparison.Ordinal))));
        Assert.True(Paced(() => !Viewer.socket!.IsRunning));
        Host.RunFor(0.2);
        Assert.False(PanelShown);

        ClientSettings.HistoryServerPort = _history.Port;
        PressAndAwaitRequest(1);
        Answer(Reply((1, 2, "H1", 5)));
        Assert.Single(Rows());
    }

    [Fact]
    public void A_failed_secure_handshake_ends_the_fetch_not_the_program()
    {
        // Protects the listener thread: a history server that does not speak TLS when the client asks for it
        // costs one log line and the fetch; the next press may try again.
        Start();
        ClientSettings.Tls = true;
        var mark = ClientRig.LogMark();
        Host.Click(nameof(HistoryReceiver.RequestHistory));
        Assert.True(Paced(() => ClientRig.LinesSince(mark).Any(l => l.StartsWith("Socket exception: ", StringComparison.Ordinal))));
        Assert.True(Paced(() => !Viewer.socket!.IsRunning));
        Assert.False(PanelShown);
    }

    [Fact]
    public void An_unknown_message_waits_in_the_slot_until_a_newer_one_comes()
    {
        // Protects the slot rule: a text of another name is looked at each frame and kept until replaced.
        Start();
        PressAndAwaitRequest(1);
        var other = "{\"msg\":\"history_busy\",\"session_key\":\"" + HistoryKey + "\"}";
        _history.Send(other);
        Assert.True(Paced(() => HistoryReceiver.jsonMessage == other));
        var mark = ClientRig.LogMark();
        Host.RunFor(0.1);
        Assert.Equal(other, HistoryReceiver.jsonMessage);
        Assert.True(ClientRig.LinesSince(mark).Count(l => l == "receiver message -------------- > history_busy") >= 5);

        Answer(Reply((1, 2, "H1", 5)));
        Assert.Equal("", HistoryReceiver.jsonMessage);
        Assert.Single(Rows());
    }

    [Fact]
    public void A_silent_server_is_given_ten_seconds_and_a_press_meanwhile_is_ignored()
    {
        // Protects the bounds of a fetch: one at a time, stopped after 10 s without a reply, the next press connects again.
        Start();
        PressAndAwaitRequest(1);
        Host.Click(nameof(HistoryReceiver.RequestHistory));
        Host.RunFor(9);
        Assert.Equal(1, _history.Connections);
        Assert.True(Viewer.socket!.IsRunning);
        Host.RunFor(1.5);
        Assert.False(Viewer.socket!.IsRunning);
        Assert.Contains(Debug.Memory.Lines, l => l == "The history server did not answer within 10 s; the fetch is stopped.");
        Assert.False(PanelShown);

        PressAndAwaitRequest(2);
        Assert.Equal(2, _history.Connections);
    }

    [Fact]
    public void Leaving_the_table_stops_a_running_fetch()
    {
        // Protects the table's exit: the listener of a fetch that waits for its reply ends with the scene.
        Start();
        PressAndAwaitRequest(1);
        var socket = Viewer.socket!;
        var listener = socket.clientReceiveHistoryThread!;
        MainController.Instance!.UnloadSceneAsync(TamzelScene.Name);
        Host.Step();
        Host.Step();
        Assert.False(listener.IsAlive);
    }

    [Theory]
    // what the server sends after the key, the rows drawn, the log line it must leave (null: none)
    [InlineData("not json", 0, "Skipped ")]
    [InlineData("broken", 0, "Dropped a broken server message")]
    [InlineData("no header", 0, "History message is not one JSON object")]
    [InlineData("unequal", 2, "History reply lists differ in length: 1 incomplete hands not shown.")]
    [InlineData("off the wheel", 1, null)]
    [InlineData("large", 10, null)]
    [InlineData("bad amounts", 2, "Ignored a bad history win from the server: -5")]
    [InlineData("too many", HistoryReceiver.MaxRows, "History reply holds 150 hands: the newest 100 shown.")]
    public void Bad_replies_cost_only_themselves(string kind, int rows, string? logged)
    {
        // Protects the viewer against a broken server: rubbish is logged and dropped, short lists draw the complete rows,
        // a number off the wheel is shown as given without a colour, and a reply far larger than one read is reassembled.
        Start();
        PressAndAwaitRequest(1);
        var mark = ClientRig.LogMark();
        switch (kind)
        {
            case "not json" or "broken" or "no header":
                _history.Send(kind switch
                {
                    "not json" => "[1,2,3]\n",
                    "broken" => "{\"msg\":\"info_details_received\",\"a\":}\n",
                    _ => "{\"msg\":[\"info_details_received\"]}",
                });
                Assert.True(Paced(() => ClientRig.LinesSince(mark).Any(l => l.StartsWith(logged!, StringComparison.Ordinal))));
                Host.RunFor(0.2);
                Assert.False(PanelShown);
                Assert.Equal("", HistoryReceiver.jsonMessage);
                return;
            case "unequal":
                Answer("{\"msg\":\"info_details_received\",\"winning_money\":[1,2,3],\"total_bet\":[4,5],\"hand_id\":[\"A\",\"B\",\"C\"],\"winning_no\":[7,8,9]}");
                Assert.Equal([["1", "B", "8", "5", "2"], ["2", "A", "7", "4", "1"]], Rows());
                break;
            case "off the wheel":
                Answer(Reply((0, 10, "H1", 40)));
                Assert.Equal([["1", "H1", "40", "10", "0"]], Rows());
                Assert.Equal(SpriteNames.Rounded, Viewer.historyParent!.GetChild(0).GetChild(2).GetComponent<Image>()!.spriteName);
                break;
            case "bad amounts":
                Answer(Reply((-5, 1e300, "H1", 4), (2, 3, "H2", 5)));
                Assert.Equal([["1", "H2", "5", "3", "2"], ["2", "H1", "4", "\u2013", "\u2013"]], Rows());
                break;
            case "too many":
                Answer(Reply([.. Enumerable.Range(1, 150).Select(i => (1.0, 2.0, "H" + i, 7))]));
                Assert.Equal("H150", Rows()[0][1]);
                Assert.Equal("H51", Rows()[^1][1]);
                break;
            case "large":
                var id = new string('x', 6000);
                var reply = Reply([.. Enumerable.Range(1, 10).Select(i => (1.0, 2.0, id + i, i))]);
                Assert.InRange(reply.Length, 60_000, 64 * 1024);
                Answer(reply);
                Assert.Equal(id + "10", Rows()[0][1]);
                break;
        }
        Assert.Equal(rows, Rows().Count);
        if (logged is not null)
            Assert.Contains(logged, ClientRig.LinesSince(mark));
        Assert.Equal(500, Bets.totalAmount);
    }
}
