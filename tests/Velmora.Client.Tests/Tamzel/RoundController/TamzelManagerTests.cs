using System.Globalization;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Tamzel;
using Velmora.Scenes;
using Velmora.Scenes.Tamzel;
using Velmora.Scenes.TimedTable;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Tamzel.RoundController;

[Collection(ClientCollection.Name)]
public sealed class TamzelManagerTests : IDisposable
{
    private const string Key = "k-7f3a";
    private static readonly int[] History = [17, 0, 32, 4, 21, 2, 25, 11, 30, 8, 23, 10, 5];

    private readonly ScriptedPeer _peer;
    private readonly ClientRig _rig;
    private readonly List<(string Name, float Left)> _raised = [];

    public TamzelManagerTests()
    {
        ProcessState.Reset();
        _peer = new ScriptedPeer("{\"msg\":\"user_session_key\",\"session_key\":\"" + Key + "\"}");
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        _rig = new ClientRig(_peer.Port, root =>
        {
            root.Add<DataHandler>();
            root.Add<EventSystem>();
        });
        Assert.True(_rig.RunUntil(() => Globe.SessionKey == Key, maxFrames: 600));
        var user = DataHandler.Instance!.userDetails;
        user.user_name = "player";
        user.coin_balance = 1234.5;
        UserAuthController.playerName = "player";
        MainController.Instance!.LoadScene(TamzelScene.Name, LoadSceneMode.Additive);
        Host.Step();
        Host.Step();
        // The join goes out as the table starts; later marks count from after it.
        Assert.True(_peer.WaitForReceived(1));
        foreach (var name in (string[])[EventsConstants.TAMZEL_BET_EVENT, EventsConstants.TAMZEL_OFF_TROPHY_EVENT, EventsConstants.TAMZEL_HAND_ID_EVENT])
            EventDispatcher.Instance.Subscribe(name, () => _raised.Add((name, Manager.currentTime)));
    }

    public void Dispose()
    {
        ProcessState.Reset();
        _peer.Dispose();
    }

    private Engine.Hosting.HeadlessHost Host => _rig.Host;

    private static TamzelManager Manager => EngineObject.FindObjectOfType<TamzelManager>()!;

    private static GameObject Object(string name) => ClientRig.Under(Manager.transform, name);

    private static bool Shown(string name) => Object(name).activeInHierarchy;

    private void Route(string text) => _rig.Route(text);

    private static string CurrentTime(int secondsLeft, string msg = "TAMZEL_roulette_current_time") =>
        "{\"msg\":\"" + msg + "\",\"session_id\":\"s1\",\"winning_history\":[" + string.Join(',', History)
        + "],\"running_timer\":" + secondsLeft.ToString(CultureInfo.InvariantCulture) + ",\"total_money\":1234.5}";

    private List<string> SentSince(int mark) => _peer.ReceivedSince(mark);

    [Fact]
    public void Starting_the_table_joins_the_round_and_shows_the_player()
    {
        // Protects the scene's start: the active game, the exact join text, the user's name and balance.
        Assert.True(_peer.WaitForReceived(1));
        Assert.Equal("{\"msg\":\"add_me_in_tamzel_roulette_timer\",\"session_key\":\"" + Key + "\", \"soft\":\"velmora\"}", _peer.Received[0]);
        Assert.Equal("Tamzel", SocketController.ActiveGame);
        Assert.Equal("player", Manager.usernameText!.text);
        Assert.Equal("1234.50", Manager.totalAmountText!.text);
        Assert.Equal(Application.version, Manager.Version!.text);
        // Until the server's time comes, the table waits under its cover.
        Assert.True(Shown(nameof(TamzelManager.pleaseWaitImage)));
        Assert.True(Shown(nameof(TamzelManager.OverallBlack)));
    }

    [Theory]
    [InlineData(62.5f, 62f)] // a half goes to the even neighbour, down
    [InlineData(63.5f, 64f)] // and up
    [InlineData(44.6f, 45f)] // otherwise the nearest
    [InlineData(-0.4f, 0f)] // the last instant before the end shows 0
    public void Seconds_left_round_halves_to_even(float seconds, float shown) =>
        // Protects the one rounding used for the text, the ring and the silence check.
        Assert.Equal(shown, TamzelManager.Rounded(seconds));

    [Fact]
    public void Joining_at_45_runs_every_later_action_once_at_its_time_and_the_window_opens_next_round()
    {
        // Protects the round's timeline: a mid-window join skips the opening, then 30, 24, 10, 8, the end and 60 follow.
        Route(CurrentTime(45));
        Assert.Equal("Time Left: 45", Manager.timerText!.text);
        Assert.True(TamzelManager.isUserCion);
        var thirty = Manager.thirdySecondsLeftAudio!;

        Host.RunFor(15.5); // 29.5 left
        Assert.Single(thirty.playedClips);
        Assert.Equal(new Color(1f, 248 / 255f, 0f, 0.5f), Manager.timerRoundIamge!.color);
        Assert.False(Shown(nameof(TamzelManager.lastCallImage)));

        Host.RunFor(6); // 23.5
        Assert.True(Shown(nameof(TamzelManager.lastCallImage)));

        Host.RunFor(14); // 9.5
        Assert.True(Shown(nameof(TamzelManager.nomoreBetsImage)));
        Assert.True(Shown(nameof(TamzelManager.OverallBlack)));
        Assert.Equal(new Color(1f, 18 / 255f, 0f, 0.5f), Manager.timerRoundIamge!.color);
        Assert.Empty(_raised);

        Host.RunFor(2); // 7.5
        Assert.Equal([EventsConstants.TAMZEL_BET_EVENT], _raised.ConvertAll(r => r.Name));
        Assert.InRange(_raised[0].Left, 7.95f, 8f);

        Host.RunFor(8); // countdown end, restarted at 75: 74.5
        Assert.InRange(Manager.currentTime, 74f, 75f);
        Assert.False(Shown(nameof(TamzelManager.timerImageParent)));
        Assert.False(TamzelManager.isUserCion);
        Assert.False(Manager.hasReached8Seconds || Manager.hasReached10Seconds || Manager.hasReached30Seconds);

        Host.RunFor(14.8); // 59.7: the window opens
        Assert.Equal([EventsConstants.TAMZEL_BET_EVENT, EventsConstants.TAMZEL_OFF_TROPHY_EVENT], _raised.ConvertAll(r => r.Name));
        Assert.InRange(_raised[1].Left, 59.95f, 60f);
        Assert.True(TamzelBetManager.isUserAlreadyBet);
        Assert.True(TamzelManager.isUserCion);
        Assert.True(Shown(nameof(TamzelManager.timerImageParent)));
        Assert.Equal(new Color(12 / 255f, 1f, 0f, 0.5f), Manager.timerRoundIamge!.color);
        Assert.Equal(1f, Manager.timerRoundIamge!.fillAmount, 3);
        Assert.Single(thirty.playedClips);

        Host.RunFor(10); // 49.7
        Assert.Equal("Time Left: 50", Manager.timerText!.text);
        Assert.Equal(50f / 60f, Manager.timerRoundIamge!.fillAmount, 4);
    }

    [Theory]
    // a reconnect response comes between the two requests, reconnect requests sent, gave up
    [InlineData(false, 2, true)] // silence: two requests, then giving up
    [InlineData(true, 1, false)] // an answer before the second request stops the sequence
    public void A_missing_result_asks_twice_to_be_put_back_then_gives_up(bool answered, int requests, bool gaveUp)
    {
        // Protects the silence check: requests at rounded 70 and 59, the leave at 55, and a reconnect answer stopping it.
        Route(CurrentTime(3));
        var mark = _peer.Received.Count;
        Host.RunFor(3.2); // countdown end: 74.8 left
        Host.RunFor(4.9); // 69.9: rounded 70
        Assert.True(Shown(nameof(TamzelManager.ReconnectPanne)));
        var reconnect = "{\"msg\":\"Reconnect_to_game\",\"user_name\":\"player\",\"game_type\":\"TAMZEL_roulette_timer\",\"session_key\":\""
            + Key + "\",\"soft\":\"velmora\"}";
        Assert.Equal([reconnect], SentSince(mark));

        if (answered)
        {
            Host.RunFor(1);
            Route(CurrentTime(70, "Reconnect_response_tamzel_timer"));
            Host.Step();
            // The answer is seen at the next rounded 70, which the server's 70 is.
            Assert.False(Shown(nameof(TamzelManager.ReconnectPanne)));
            Assert.False(TamzelManager.isReceiverMessage);
        }
        Host.RunFor(20); // on past 59 and 55
        var sent = SentSince(mark);

        Assert.Equal(requests, sent.Count(s => s == reconnect));
        var leave = "{\"msg\":\"leave_me_from_tamzel_roulette_timer\",\"session_key\":\"" + Key + "\",\"CONNECTIVITY_DEVICE\":\"desktop\", \"soft\":\"velmora\"}";
        Assert.Equal(gaveUp, sent.Contains(leave));
        Assert.Equal(gaveUp, Shown(nameof(TamzelManager.PoorInterNetConnection)));
        Assert.Equal(requests + (gaveUp ? 1 : 0), sent.Count);
    }

    [Fact]
    public void A_result_in_time_sends_no_reconnect()
    {
        // Protects the other side of the silence check: a result before rounded 70 keeps the link quiet.
        Route(CurrentTime(3));
        var mark = _peer.Received.Count;
        Host.RunFor(3.5);
        Route("{\"msg\":\"TAMZEL_roulette_timer_result\",\"winning_no\":7,\"winning_history\":[7,17,0],\"total_money\":1234.5,\"hand_id\":\"H1\"}");
        Host.RunFor(20);

        Assert.Empty(SentSince(mark));
        Assert.False(Shown(nameof(TamzelManager.ReconnectPanne)));
    }

    [Fact]
    public void The_history_strip_colours_and_aligns_by_number_and_a_zero_leaves_no_odd_size_behind()
    {
        // Protects the strip: black yellow on the left, red on the right, zero green centred at 25, every
        // other number at the strip's own size even in a slot that held the zero; a short list draws what it has.
        Route(CurrentTime(40));
        var texts = Manager.listOfHistoryText;
        Assert.Equal(History.Select(n => n.ToString(CultureInfo.InvariantCulture)), texts.Select(t => t.text));
        var yellow = new Color(1f, 0.92156863f, 0.015686275f, 1f);
        var red = new Color(1f, 0f, 0f, 1f);
        var green = new Color(0f, 1f, 0f, 1f);
        Assert.Equal(("17", TextAnchor.MiddleLeft, yellow, 30), Slot(texts[0]));
        Assert.Equal(("0", TextAnchor.MiddleCenter, green, 25), Slot(texts[1]));
        Assert.Equal(("32", TextAnchor.MiddleRight, red, 30), Slot(texts[2]));

        // The ball stops about 7 s after the result; the strip is redrawn from the result's three entries.
        Route("{\"msg\":\"TAMZEL_roulette_timer_result\",\"winning_no\":0,\"winning_history\":[0,32,17],\"total_money\":1234.5,\"hand_id\":\"H1\"}");
        Host.RunFor(7.5);

        Assert.Equal(("0", TextAnchor.MiddleCenter, green, 25), Slot(texts[0]));
        Assert.Equal(("32", TextAnchor.MiddleRight, red, 30), Slot(texts[1]));
        Assert.Equal(("17", TextAnchor.MiddleLeft, yellow, 30), Slot(texts[2]));
        Assert.Equal(History.Skip(3).Select(n => n.ToString(CultureInfo.InvariantCulture)), texts.Skip(3).Select(t => t.text));
    }

    private static (string, TextAnchor, Color, int) Slot(Text t) => (t.text, t.alignment, t.color, t.fontSize);

    [Fact]
    public void A_rejected_bet_leaves_for_the_login_screen()
    {
        // Protects the rejection path: leave sent, rounds forgotten, the login screen told, the scene swapped.
        Route(CurrentTime(40));
        TamzelBetManager.gameCount = 3;
        var mark = _peer.Received.Count;
        Route("{\"msg\":\"BET_REJECTED\"}");
        Host.Step();

        Assert.Equal(["{\"msg\":\"leave_me_from_tamzel_roulette_timer\",\"session_key\":\"" + Key + "\",\"CONNECTIVITY_DEVICE\":\"desktop\", \"soft\":\"velmora\"}"], SentSince(mark));
        Assert.Equal(0, TamzelBetManager.gameCount);
        Assert.True(UserAuthController._isBetReject);
        Assert.False(ClientRig.IsLoaded(TamzelScene.Name));
        Assert.True(ClientRig.IsLoaded("MainMenu"));
    }

    [Theory]
    // the event, the text handed over, the log line it must leave
    [InlineData(EventsConstants.TAMZEL_CURRENT_TIME, "{\"msg\":\"TAMZEL_roulette_current_time\",\"running_timer\":", "Unreadable timer message")] // cut short
    [InlineData(EventsConstants.TAMZEL_12TH_TIMER_UPDATE, "[12]", "Unreadable timer message")] // not an object
    [InlineData(EventsConstants.TAMZEL_RESULT, "{\"msg\":\"TAMZEL_roulette_timer_result\",\"winning_no\":[1]}", "Unreadable result message")] // a number that is a list
    public void An_unreadable_message_is_logged_and_changes_nothing(string eventName, string message, string logged)
    {
        // Protects the bad-input rule: the failure is logged where the text is read, and the table keeps its state.
        Route(CurrentTime(40));
        var left = Manager.currentTime;
        var spins = new List<int>();
        EventDispatcher.Instance.Subscribe(EventsConstants.WHEEL_SPIN, (int n) => spins.Add(n));
        var mark = ClientRig.LogMark();
        EventDispatcher.Instance.Dispatch(eventName, message);
        Host.Step();

        Assert.Contains(ClientRig.LinesSince(mark), l => l.StartsWith(logged, StringComparison.Ordinal));
        Assert.Empty(spins);
        if (eventName != EventsConstants.TAMZEL_12TH_TIMER_UPDATE)
        {
            // The update closes betting and sets 12 before it reads; the others change nothing.
            Assert.InRange(Manager.currentTime, left - 0.1f, left);
            Assert.True(TamzelBetManager.isUserAlreadyBet);
        }
    }

    [Fact]
    public void The_quit_panel_slides_in_along_its_path_on_the_back_key()
    {
        // Protects the back key and the quit panel's motion: shown at its start place, then moved through every point.
        Host.PressKey(KeyCode.Escape);
        var panel = Manager.QuitPannel!.transform;
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.Contains(Debug.Memory.Lines, l => l == "Back button pressed");
        Host.RunFor(1);
        Assert.Equal(Manager.pathPoints[^1].position, panel.position);
    }

    [Fact]
    public void Rules_history_and_leave_stay_readable_while_the_racetrack_waits_for_betting()
    {
        // Protects the panel rule: reading changes no bet, so only the racetrack is locked while betting
        // is closed, and the 10-second action closes the racetrack but not what the player is reading.
        Route(CurrentTime(70));
        Host.Click(nameof(TamzelManager.LeavePanelON));
        Assert.True(Shown(nameof(TamzelManager.leavePanel)));
        Host.Click("CloseLeavePanel");
        Host.Click(nameof(TamzelManager.NeighbourPanelON));
        Assert.False(Shown(TimedTableLayout.NeighbourPanelName));
        Assert.Equal("Bets open in 10", Manager.timerText!.text);

        Route(CurrentTime(12));
        Host.Click(nameof(TamzelManager.NeighbourPanelON));
        Assert.True(Shown(TimedTableLayout.NeighbourPanelName));
        Host.Click(nameof(TamzelManager.GameRulesPanelON));
        Assert.True(Shown(nameof(TamzelManager.gameRulesPanel)));
        Host.RunFor(2.5);
        Assert.False(Shown(TimedTableLayout.NeighbourPanelName));
        Assert.True(Shown(nameof(TamzelManager.gameRulesPanel)));
    }
}
