using System.Globalization;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Games.Roulette.Tamzel;
using Velmora.Games.Roulette.Vessik;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Link;

[Collection(ClientCollection.Name)]
public sealed class ReceiverTests : IDisposable
{
    private static readonly string[] NoArgumentEvents =
    [
        EventsConstants.AUTH_LOGIN_SUCCESS, EventsConstants.AUTH_VERSION_WRONG,
        EventsConstants.TAMZEL_BET_ACCEPTED, EventsConstants.TAMZEL_BET_REJECTED,
        EventsConstants.VESSIK_BET_ACCEPTED, EventsConstants.VESSIK_BET_REJECTED,
    ];

    private static readonly string[] TextEvents =
    [
        EventsConstants.USER_DATA, EventsConstants.AUTH_LOGIN_FAILED, EventsConstants.AUTH_PASSWORD_UPDATE,
        EventsConstants.TAMZEL_CURRENT_TIME, EventsConstants.TAMZEL_12TH_TIMER_UPDATE, EventsConstants.TAMZEL_RESULT,
        EventsConstants.VESSIK_CURRENT_TIME, EventsConstants.VESSIK_12TH_TIMER_UPDATE, EventsConstants.VESSIK_RESULT,
        EventsConstants.DRUMEL_HISTORY, EventsConstants.DRUMEL_RESULT,
    ];

    private readonly List<string> _raised = [];
    private readonly ClientRig _rig;
    private string _text = "";

    public ReceiverTests()
    {
        ProcessState.Reset();
        _rig = new ClientRig(serverPort: null, boot: root => root.Add<DataHandler>());
        foreach (var name in NoArgumentEvents)
            EventDispatcher.Instance.Subscribe(name, () => _raised.Add(name));
        foreach (var name in TextEvents)
            EventDispatcher.Instance.Subscribe(name, (string arg) => _raised.Add(Describe(name, arg)));
    }

    public void Dispose() => ProcessState.Reset();

    /// <summary>"NAME:TEXT" when the argument is the whole message, with the flags the handler saw.</summary>
    private string Describe(string name, string arg)
    {
        var shown = name + ":" + (arg == _text ? "TEXT" : arg);
        if (TamzelManager.isReceiverMessage)
            shown += " [tamzel flag]";
        if (VessikManager.isReceiverMessage)
            shown += " [vessik flag]";
        if (name == EventsConstants.DRUMEL_HISTORY
            && Debug.Memory.Contains("Drumel History : " + _text) && Debug.Memory.Contains("Drumel History1 : " + _text))
        {
            shown += " [logged]";
        }
        return shown;
    }

    private void Route(string text)
    {
        _text = text;
        Globe.jsonMessage.Enqueue(text);
        _rig.Host.Step();
    }

    private static string Effects() => string.Create(CultureInfo.InvariantCulture,
        $"key={Globe.SessionKey} topup={Receiver.UserAddCoinMsg}/{Receiver.Coin}");

    [Theory]
    // The session key is replaced and nothing is raised.
    [InlineData("""{"msg":"user_session_key","session_key":"k2"}""", "Lobby", "", "before", "key=k2 topup=False/0")]
    // Login acceptance: the user record first, then the success.
    [InlineData("""{"msg":"user_login_accepted","user_name":"ann","coin_balance":10.5}""", "MainMenu", "USER_DATA:TEXT|AUTH_LOGIN_SUCCESS", "LoginAccepted", "key=k1 topup=False/0")]
    // Login failures carry the message name, not the JSON text.
    [InlineData("""{"msg":"user_already_logged_in"}""", "MainMenu", "AUTH_LOGIN_FAILED:user_already_logged_in", "LoginFailed", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"user_not_exist"}""", "MainMenu", "AUTH_LOGIN_FAILED:user_not_exist", "LoginFailed", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"incorrect_password"}""", "MainMenu", "AUTH_LOGIN_FAILED:incorrect_password", "LoginFailed", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"version_wrong"}""", "MainMenu", "AUTH_VERSION_WRONG", "VersionWrong", "key=k1 topup=False/0")]
    // A top-up for this session is held for the screen in front; one for another session is ignored.
    [InlineData("""{"msg":"add_user_coins","coins":250.5,"session_id":"k1"}""", "Lobby", "", "before", "key=k1 topup=True/250.5")]
    [InlineData("""{"msg":"add_user_coins","coins":250.5,"session_id":"other"}""", "Lobby", "", "before", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"old_password_wrong","session_key":"k1"}""", "Lobby", "AUTH_PASSWORD_UPDATE:TEXT", "PasswordUpdate", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"password_update_success","session_key":"k1"}""", "Lobby", "AUTH_PASSWORD_UPDATE:TEXT", "PasswordUpdate", "key=k1 topup=False/0")]
    // Bet answers go to the table in front; the single-player table only gets the state word.
    [InlineData("""{"msg":"BET_ACCEPTED"}""", "Vessik", "VESSIK_BET_ACCEPTED", "VESSIK_BET_ACCEPTED", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"BET_ACCEPTED"}""", "Tamzel", "TAMZEL_BET_ACCEPTED", "TAMZEL_BET_ACCEPTED", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"BET_ACCEPTED"}""", "DrumelNormal", "", "DRUMEL_BET_ACCEPTED", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"BET_ACCEPTED"}""", "Lobby", "", "before", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"BET_REJECTED"}""", "Vessik", "VESSIK_BET_REJECTED", "VESSIK_BET_REJECTED", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"BET_REJECTED"}""", "Tamzel", "TAMZEL_BET_REJECTED", "TAMZEL_BET_REJECTED", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"BET_REJECTED"}""", "DrumelNormal", "", "before", "key=k1 topup=False/0")]
    // Tamzel: the reconnect flag is set before the current-time event.
    [InlineData("""{"msg":"TAMZEL_roulette_current_time","running_timer":40}""", "Tamzel", "TAMZEL_CURRENT_TIME:TEXT", "TamzelCurrentTime", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"Reconnect_response_tamzel_timer","running_timer":40}""", "Tamzel", "TAMZEL_CURRENT_TIME:TEXT [tamzel flag]", "ReconectResponseTamzelTimer", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"TAMZEL_roulette_timer_update","running_timer":12}""", "Tamzel", "TAMZEL_12TH_TIMER_UPDATE:TEXT", "TamzelTimerUpdate", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"TAMZEL_roulette_timer_result","winning_no":17}""", "Tamzel", "TAMZEL_RESULT:TEXT", "TamzelResult", "key=k1 topup=False/0")]
    // Vessik: the reconnect flag is set only after the current-time event.
    [InlineData("""{"msg":"VESSIK_roulette_current_time","running_timer":30}""", "Vessik", "VESSIK_CURRENT_TIME:TEXT", "VessikCurrentTime", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"Reconnect_response_vessik_timer","running_timer":30}""", "Vessik", "VESSIK_CURRENT_TIME:TEXT", "ReconectResponseVessikTimer", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"VESSIK_roulette_timer_update","running_timer":12}""", "Vessik", "VESSIK_12TH_TIMER_UPDATE:TEXT", "VessikTimerUpdate", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"VESSIK_roulette_timer_result","winning_no":3}""", "Vessik", "VESSIK_RESULT:TEXT", "VessikResult", "key=k1 topup=False/0")]
    // Drumel: both history lines are logged before the event.
    [InlineData("""{"msg":"drumel_rou_normal_history","history":[1,2]}""", "DrumelNormal", "DRUMEL_HISTORY:TEXT [logged]", "DrumelHistory", "key=k1 topup=False/0")]
    [InlineData("""{"msg":"drumel_roulette_normal_result","winning_no":0}""", "DrumelNormal", "DRUMEL_RESULT:TEXT", "DrumelResult", "key=k1 topup=False/0")]
    // A name in no row changes nothing.
    [InlineData("""{"msg":"tamzel_roulette_timer_result"}""", "Tamzel", "", "before", "key=k1 topup=False/0")]
    public void Each_message_sets_its_state_word_and_raises_its_events_in_order(string text, string activeGame, string events, string state, string effects)
    {
        // Protects the routing table: state word, extra step and events of every server message.
        Globe.SessionKey = "k1";
        Receiver.ServerMsg = "before";
        SocketController.ActiveGame = activeGame;

        Route(text);

        Assert.Equal(events, string.Join("|", _raised));
        Assert.Equal(state, Receiver.ServerMsg);
        Assert.Equal(effects, Effects());
        Assert.True(Globe.jsonMessage.IsEmpty);
    }

    [Theory]
    // Not JSON at all.
    [InlineData("hello", "JSON parse error reading GetSessionKey")]
    // JSON, but not an object.
    [InlineData("[1,2,3]", "JSON parse error reading GetSessionKey")]
    // Two objects read as one text.
    [InlineData("""{"msg":"version_wrong"}{"msg":"version_wrong"}""", "JSON parse error reading GetSessionKey")]
    // A header whose msg is not a string.
    [InlineData("""{"msg":5}""", "without msg")]
    // No msg.
    [InlineData("""{"session_key":"x"}""", "without msg")]
    // An unknown msg.
    [InlineData("""{"msg":"no_such_message"}""", "not routed: no_such_message")]
    public void Bad_input_is_dropped_with_a_log_line_and_the_next_message_is_routed(string text, string logged)
    {
        // Protects the router against input a broken or hostile server may send.
        Receiver.ServerMsg = "before";
        var mark = ClientRig.LogMark();

        Route(text);
        Assert.Empty(_raised);
        Assert.Equal("before", Receiver.ServerMsg);
        Assert.Contains(ClientRig.LinesSince(mark), l => l.Contains(logged, StringComparison.Ordinal));

        Route("""{"msg":"version_wrong"}""");
        Assert.Equal(["AUTH_VERSION_WRONG"], _raised);
    }

    [Fact]
    public void An_unreadable_login_record_ends_the_routing_of_that_message()
    {
        // Protects the order and the failure rule: a user record that cannot be read stops the login there.
        var mark = ClientRig.LogMark();

        Route("""{"msg":"user_login_accepted","user_name":"ann","coin_balance":{"not":"a number"}}""");

        Assert.DoesNotContain("AUTH_LOGIN_SUCCESS", _raised);
        Assert.Equal("LoginAccepted", Receiver.ServerMsg);
        Assert.Equal("", DataHandler.Instance!.userDetails.user_name);
        Assert.Contains(ClientRig.LinesSince(mark), l => l.StartsWith("Error while routing server message user_login_accepted", StringComparison.Ordinal));

        Route("""{"msg":"user_login_accepted","user_name":"ann","coin_balance":12.5}""");
        Assert.Equal(["USER_DATA:TEXT", "AUTH_LOGIN_SUCCESS"], _raised);
        Assert.Equal(12.5, DataHandler.Instance.userDetails.coin_balance);
    }

    [Fact]
    public void The_router_takes_every_waiting_message_in_order_and_a_screen_change_ends_the_frame()
    {
        // Protects the drain of a backlog in one frame, in order, and the screen change: the message after
        // one that loads a scene is routed on the next frame, when the new screen listens.
        // A generous budget, so that the machine's speed does not decide where the frames split.
        Receiver.RoutingBudgetSeconds = 10;
        EventDispatcher.Instance.Subscribe(EventsConstants.AUTH_LOGIN_SUCCESS, () => SceneManager.LoadScene("Lobby", LoadSceneMode.Additive));
        Globe.jsonMessage.Enqueue("""{"msg":"TAMZEL_roulette_current_time","running_timer":1}""");
        Globe.jsonMessage.Enqueue("""{"msg":"TAMZEL_roulette_timer_update","running_timer":2}""");
        Globe.jsonMessage.Enqueue("""{"msg":"user_login_accepted","user_name":"ann","coin_balance":1}""");
        Globe.jsonMessage.Enqueue("""{"msg":"TAMZEL_roulette_timer_result","running_timer":3}""");

        var perFrame = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var before = _raised.Count;
            _rig.Host.Step();
            perFrame.Add(string.Join(",", _raised.Skip(before).Select(r => r.Split(':')[0])));
        }

        Assert.Equal(["TAMZEL_CURRENT_TIME,TAMZEL_12TH_TIMER_UPDATE,USER_DATA,AUTH_LOGIN_SUCCESS", "TAMZEL_RESULT", ""], perFrame);
        Assert.True(ClientRig.IsLoaded("Lobby"));
    }

    [Fact]
    public void A_frame_whose_budget_is_spent_leaves_the_rest_for_the_next_frames_in_order()
    {
        // Protects the frame against a backlog: routing stops when the budget is spent, one message at the least.
        Receiver.RoutingBudgetSeconds = 0;
        for (var i = 0; i < 3; i++)
            Globe.jsonMessage.Enqueue("{\"msg\":\"TAMZEL_roulette_timer_update\",\"running_timer\":" + i.ToString(CultureInfo.InvariantCulture) + "}");

        var perFrame = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var before = _raised.Count;
            _rig.Host.Step();
            perFrame.Add(_raised.Count - before);
        }

        Assert.Equal([1, 1, 1, 0], perFrame);
    }

    [Theory]
    // A thousand top-ups of one coin before any screen takes them add up to exactly a thousand.
    [InlineData(new[] { 1.0 }, 1000, true, 1000.0)]
    // A bad amount is logged and ignored; the good ones around it still add.
    [InlineData(new[] { 2.5, -5, 1e13, 1e308, 0.5 }, 1, true, 3.0)]
    // A bad amount alone raises no flag.
    [InlineData(new[] { -0.01 }, 1, false, 0.0)]
    public void Top_ups_waiting_together_add_up_and_bad_amounts_are_ignored(double[] amounts, int repeat, bool flag, double coin)
    {
        // Protects the single top-up slot: a second top-up before the first is applied adds to it.
        Globe.SessionKey = "k1";
        for (var r = 0; r < repeat; r++)
        {
            foreach (var amount in amounts)
                Globe.jsonMessage.Enqueue(string.Create(CultureInfo.InvariantCulture, $$"""{"msg":"add_user_coins","coins":{{amount:R}},"session_id":"k1"}"""));
        }

        Assert.True(_rig.Host.RunUntil(() => Globe.jsonMessage.IsEmpty, maxFrames: 1000));

        Assert.Equal(flag, Receiver.UserAddCoinMsg);
        Assert.Equal(coin, Receiver.Coin);
    }

    [Fact]
    public void The_display_is_held_awake_at_every_table_and_let_go_when_the_player_leaves_one()
    {
        // Protects a round from a blanking display, and the desktop from a display held after play.
        var seen = new List<string>();
        foreach (var front in new[] { "MainMenu", "Lobby", "Tamzel", "Lobby", "MainMenu", "DrumelNormal", "Vessik", "Lobby" })
        {
            SocketController.ActiveGame = front;
            _rig.Host.Step();
            seen.Add(front + "=" + (Screen.sleepTimeout == SleepTimeout.NeverSleep ? "awake" : "system"));
        }

        Assert.Equal(["MainMenu=awake", "Lobby=awake", "Tamzel=awake", "Lobby=system", "MainMenu=system", "DrumelNormal=awake", "Vessik=awake", "Lobby=system"], seen);
    }

    [Fact]
    public void Start_copies_the_device_software_and_version_words()
    {
        // Protects the words every request carries: from the settings and the one version name.
        Assert.Equal(ClientSettings.Device, Receiver.connectDevice);
        Assert.Equal(ClientSettings.Software, Receiver.Software);
        Assert.Equal(Application.version, Receiver.Version);
        Assert.Equal(Application.version, Globe.Version);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
    }
}
