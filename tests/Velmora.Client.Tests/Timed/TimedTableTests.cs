using System.Globalization;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Games;
using Velmora.Games.Roulette.Shared;
using Velmora.Games.Roulette.Timed;
using Velmora.Games.Roulette.Vessik;
using Velmora.Scenes;
using Velmora.Scenes.Tables;
using Velmora.Scenes.Tamzel;
using Velmora.Scenes.TimedTable;
using Velmora.Scenes.Vessik;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Client.Tests.Timed;

/// <summary>
/// Both timed tables, each in its own scene against a scripted game server: the same steps run over
/// the Tamzel and the Vessik profile, so a difference between the tables is a row, not a copy.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class TimedTableTests : IDisposable
{
    private const string Key = "k-51c2";
    private static readonly int[] History = [17, 0, 32, 4, 21, 2, 25, 11, 30, 8, 23, 10, 5];

    private ScriptedPeer? _peer;
    private ClientRig? _rig;
    private TimedTableProfile _profile = TamzelScene.Table.Profile;

    public TimedTableTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        _peer?.Dispose();
    }

    private Engine.Hosting.HeadlessHost Host => _rig!.Host;

    private static TimedRoundController Manager => EngineObject.FindObjectOfType<TimedRoundController>()!;

    private static TimedBetTable Bets => EngineObject.FindObjectOfType<TimedBetTable>()!;

    private bool Open => GameTables.FindTimed(_profile.Name)!.BettingOpen;

    private string Lower => _profile.Name.ToLowerInvariant();

    private string Upper => _profile.Name.ToUpperInvariant();

    /// <summary>Logs in a player with 1234.50 and opens the table's scene; the join has gone out.</summary>
    private void Start(string table)
    {
        _profile = table == "Tamzel" ? TamzelScene.Table.Profile : VessikScene.Table.Profile;
        _peer = new ScriptedPeer("{\"msg\":\"user_session_key\",\"session_key\":\"" + Key + "\"}");
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        SceneManager.Register(VessikScene.Name, VessikScene.Build);
        _rig = new ClientRig(_peer.Port, root =>
        {
            root.Add<DataHandler>();
            root.Add<EventSystem>();
        });
        Assert.True(_rig.RunUntil(() => Globe.SessionKey == Key, maxFrames: 1_000_000, realSeconds: 15));
        var user = DataHandler.Instance!.userDetails;
        user.user_name = "player";
        user.coin_balance = 1234.5;
        UserAuthController.playerName = "player";
        MainController.Instance!.LoadScene(table, LoadSceneMode.Additive);
        Host.Step();
        Host.Step();
        Assert.True(_peer.WaitForReceived(1));
    }

    private static GameObject Object(string name) => ClientRig.Under(Manager.transform, name);

    private static bool Shown(string name) => Object(name).activeInHierarchy;

    private void Route(string text) => _rig!.Route(text);

    private string CurrentTime(int secondsLeft, string? msg = null) =>
        "{\"msg\":\"" + (msg ?? Upper + "_roulette_current_time") + "\",\"session_id\":\"s1\",\"winning_history\":["
        + string.Join(',', History) + "],\"running_timer\":" + secondsLeft.ToString(CultureInfo.InvariantCulture) + ",\"total_money\":1234.5}";

    private string Result(int winning, double total, string hand = "H1") =>
        "{\"msg\":\"" + Upper + "_roulette_timer_result\",\"winning_no\":" + winning.ToString(CultureInfo.InvariantCulture)
        + ",\"winning_history\":[" + winning.ToString(CultureInfo.InvariantCulture) + ",17,0],\"total_money\":"
        + total.ToString(CultureInfo.InvariantCulture) + ",\"winning_money\":0,\"hand_id\":\"" + hand + "\"}";

    private List<string> SentSince(int mark) => _peer!.ReceivedSince(mark);

    /// <summary>Runs frames until the countdown shows <paramref name="secondsLeft"/> or less (in the current round).</summary>
    private void RunTo(float secondsLeft)
    {
        var guard = 0;
        while (Manager.currentTime > secondsLeft && guard++ < 20_000)
            Host.Step();
    }

    [Theory]
    // Red numbers stand at the right edge of the marquee's column.
    [InlineData("Tamzel", 32, "right")]
    [InlineData("Vessik", 1, "right")]
    // Black numbers (drawn yellow) at its left edge.
    [InlineData("Tamzel", 17, "left")]
    [InlineData("Vessik", 26, "left")]
    // Zero in the middle.
    [InlineData("Tamzel", 0, "middle")]
    [InlineData("Vessik", 0, "middle")]
    public void The_marquee_places_each_number_by_its_colour_newest_on_top(string table, int number, string side)
    {
        // Protects the result board as a casino shows it: one column, newest first at the top, black left, red right, zero centred.
        Start(table);
        var texts = Manager.listOfHistoryText;
        Manager.UpdateHistoryUI([number, 5, 8, 0, 13, 36, 11, 30, 8, 23, 10, 5, 24]);
        Host.Step();

        var (left, right, _) = Extent(texts[0].transform);
        var middle = (left + right) / 2;
        var at = texts[0].alignment switch
        {
            TextAnchor.MiddleLeft => left,
            TextAnchor.MiddleRight => right,
            _ => middle,
        };
        switch (side)
        {
            case "left":
                Assert.True(at < middle - 10, $"{number} stands at {at}, not left of the column's middle {middle}");
                break;
            case "right":
                Assert.True(at > middle + 10, $"{number} stands at {at}, not right of the column's middle {middle}");
                break;
            default:
                Assert.Equal(middle, at, 0.5f);
                break;
        }
        for (var i = 1; i < texts.Length; i++)
        {
            var (l, r, y) = Extent(texts[i].transform);
            Assert.Equal((left, right), (l, r));
            Assert.True(y > Extent(texts[i - 1].transform).Y, $"slot {i} is not below slot {i - 1}");
        }
    }

    /// <summary>A text's left and right edge and its centre's height, in screen pixels (y down).</summary>
    private static (float Left, float Right, float Y) Extent(Transform t)
    {
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        UiTraversal.WorldCorners(t, corners);
        var xs = new[] { corners[0].X, corners[1].X, corners[2].X, corners[3].X };
        var ys = new[] { corners[0].Y, corners[1].Y, corners[2].Y, corners[3].Y };
        return (MathF.Round(xs.Min(), 1), MathF.Round(xs.Max(), 1), (ys.Min() + ys.Max()) / 2);
    }

    [Theory]
    // table, seconds left, betting open, phase image shown, ring tint (null: not tinted), ring shown
    [InlineData("Vessik", 41, false, "pleaseWaitImage", null, false)] // before the window: wait, no ring
    [InlineData("Vessik", 40, true, "placeYourBetsImage", "#0CFF00", true)] // the window's first second
    [InlineData("Vessik", 17, true, "placeYourBetsImage", "#0CFF00", true)] // last green second
    [InlineData("Vessik", 16, true, "placeYourBetsImage", "#FFF800", true)] // warning colour from 16
    [InlineData("Vessik", 9, true, "placeYourBetsImage", "#FFF800", true)] // still open at 9
    [InlineData("Vessik", 8, false, "nomoreBetsImage", "#FFF800", true)] // closed at 8, yet yellow
    [InlineData("Vessik", 7, false, "nomoreBetsImage", "#FF1200", true)] // red below 8
    [InlineData("Vessik", -1, false, "pleaseWaitImage", null, false)] // a time outside the round
    [InlineData("Tamzel", 45, true, "placeYourBetsImage", "#0CFF00", true)] // a join in the middle of the window
    [InlineData("Tamzel", 61, false, "pleaseWaitImage", null, false)] // before the window: wait, no ring
    [InlineData("Tamzel", 60, true, "placeYourBetsImage", "#0CFF00", true)] // the window's first second
    [InlineData("Tamzel", 31, true, "placeYourBetsImage", "#0CFF00", true)] // last green second
    [InlineData("Tamzel", 30, true, "placeYourBetsImage", "#FFF800", true)] // warning colour from 30
    [InlineData("Tamzel", 11, true, "placeYourBetsImage", "#FFF800", true)] // still open at 11, yellow
    [InlineData("Tamzel", 10, false, "nomoreBetsImage", "#FFF800", true)] // closed at 10, yet still yellow
    [InlineData("Tamzel", 9, false, "nomoreBetsImage", "#FF1200", true)] // red from 9
    [InlineData("Tamzel", 0, false, "nomoreBetsImage", "#FF1200", true)] // the round's last second
    [InlineData("Tamzel", -1, false, "pleaseWaitImage", null, false)] // a time outside the round
    public void The_servers_time_sets_betting_phase_and_ring(string table, int secondsLeft, bool open, string phase, string? tint, bool ringShown)
    {
        // Protects the join answer on both tables: betting state, phase image, wait banner and ring colour follow the server's seconds.
        Start(table);
        var before = Manager.timerRoundIamge!.color;
        // Read right after the handler, before the frame's countdown moves on (a 0 would end the round at once).
        (bool Open, bool Phase, bool Wait, bool Cover, bool Ring, Color Tint, float Left)? seen = null;
        EventDispatcher.Instance.Subscribe(_profile.CurrentTimeEvent, (string _) => seen = (Open, Shown(phase),
            Shown(nameof(TimedRoundController.pleaseWaitImage)), Shown(nameof(TimedRoundController.OverallBlack)),
            Shown(nameof(TimedRoundController.timerImageParent)), Manager.timerRoundIamge!.color, Manager.currentTime));
        Route(CurrentTime(secondsLeft));

        var expected = before;
        if (tint is not null)
        {
            Assert.True(ColorUtility.TryParseHtmlString(tint, out var c));
            expected = new Color(c.r, c.g, c.b, 0.5f);
        }
        // An open window takes the wait banner down with the cover; a closed one leaves it.
        Assert.Equal((open, true, !open, !open, ringShown, expected, (float)secondsLeft), seen);
        Assert.True(Manager.isTimerRunning);
        // The Vessik table logs the time as a number; the Tamzel table logs the message.
        var logged = table == "Vessik" ? "Current Timer" + secondsLeft.ToString(CultureInfo.InvariantCulture) : "Current Timer{\"msg\":\"TAMZEL_roulette_current_time\"";
        Assert.Contains(Debug.Memory.Lines, l => l.StartsWith(logged, StringComparison.Ordinal) && (table == "Tamzel" || l == logged));
    }

    [Fact]
    public void A_pending_reconnect_response_opens_vessik_betting_but_keeps_the_phase()
    {
        // Protects the Vessik gate: the reconnect flag left by an earlier response keeps the banner and the cover as they were.
        Start("Vessik");
        VessikManager.isReceiverMessage = true;
        Route(CurrentTime(30));

        Assert.True(VessikBetManager.isUserAlreadyBet);
        Assert.False(Shown(nameof(TimedRoundController.placeYourBetsImage)));
        Assert.True(Shown(nameof(TimedRoundController.OverallBlack)));
        Assert.True(Shown(nameof(TimedRoundController.pleaseWaitImage)));
    }

    [Theory]
    [InlineData("Tamzel")]
    [InlineData("Vessik")]
    public void A_round_runs_each_timed_action_once_at_the_tables_own_times(string table)
    {
        // Protects the timeline of both profiles: window, warning (sound only on Tamzel), last call, no more bets,
        // the bet event and its order against the bonus panel, the restart and the ring's divisor.
        Start(table);
        var p = _profile;
        var events = new List<(string Name, float Left, bool Bonus)>();
        foreach (var name in (string[])[p.OffTrophyEvent, p.BetEvent])
            EventDispatcher.Instance.Subscribe(name, () => events.Add((name, Manager.currentTime, Manager.BonusPannel!.activeSelf)));
        Route(CurrentTime((int)p.RoundSeconds - 1));
        Assert.False(Open);

        RunTo(p.OpensAt - 0.5f);
        Assert.True(Open);
        Assert.Equal(p.OffTrophyEvent, events[^1].Name);
        Assert.InRange(events[^1].Left, p.OpensAt - 1, p.OpensAt);
        Assert.Equal(MathF.Round(Manager.currentTime, MidpointRounding.ToEven) / p.OpensAt, Manager.timerRoundIamge!.fillAmount, 4);

        RunTo(p.WarningAt - 0.5f);
        Assert.Equal(p.WarningSound ? 1 : 0, Manager.thirdySecondsLeftAudio!.playedClips.Count);
        Assert.Equal(new Color(1f, 248 / 255f, 0f, 0.5f), Manager.timerRoundIamge!.color);
        Assert.Equal(MathF.Round(Manager.currentTime, MidpointRounding.ToEven) / p.OpensAt, Manager.timerRoundIamge!.fillAmount, 4);
        Assert.False(Shown(nameof(TimedRoundController.lastCallImage)));
        RunTo(p.LastCallAt - 0.5f);
        Assert.True(Shown(nameof(TimedRoundController.lastCallImage)));

        RunTo(p.NoMoreBetsAt - 0.5f);
        Assert.True(Shown(nameof(TimedRoundController.nomoreBetsImage)));
        Assert.True(Shown(nameof(TimedRoundController.OverallBlack)));
        Manager.BonusPannel!.SetActive(true);
        RunTo(p.BetSentAt - 0.5f);
        Assert.Equal(p.BetEvent, events[^1].Name);
        Assert.InRange(events[^1].Left, p.BetSentAt - 1, p.BetSentAt);
        // Tamzel raises the bet event before hiding the bonus panel, Vessik after.
        Assert.Equal(!p.HideBonusBeforeBetEvent, events[^1].Bonus);
        Assert.False(Manager.BonusPannel!.activeSelf);

        Host.RunFor(p.BetSentAt);
        Assert.InRange(Manager.currentTime, p.RoundSeconds - 1.5f, p.RoundSeconds);
        Assert.Equal(2, events.Count);
        Assert.Equal(p.WarningSound ? 1 : 0, Manager.thirdySecondsLeftAudio!.playedClips.Count);
    }

    [Theory]
    // table, seconds left at the join, seconds run before the long frame, the long frame, the window (bet or open), raised
    [InlineData("Vessik", 7, 0.8, 1.3, "bet", false)] // 6.2 to 4.9 steps over 5-6
    [InlineData("Vessik", 7, 0.8, 0.5, "bet", true)] // 6.2 to 5.7 lands inside
    [InlineData("Vessik", 41, 0.8, 1.3, "open", false)] // 40.2 to 38.9 steps over 39-40
    [InlineData("Vessik", 41, 0.8, 1.0, "open", true)] // 40.2 to 39.2 lands inside
    [InlineData("Tamzel", 9, 0.8, 1.3, "bet", false)] // 8.2 to 6.9 steps over 7-8
    [InlineData("Tamzel", 9, 0.8, 0.5, "bet", true)] // 8.2 to 7.7 lands inside
    [InlineData("Tamzel", 61, 0.8, 1.3, "open", false)] // 60.2 to 58.9 steps over 59-60
    [InlineData("Tamzel", 61, 0.8, 1.0, "open", true)] // 60.2 to 59.2 lands inside
    public void A_long_frame_can_step_over_a_window(string table, int joinAt, double before, double longFrame, string window, bool raised)
    {
        // Protects the inclusive windows on the unrounded time over both profiles: a window stepped over does not run that round.
        Start(table);
        var name = window == "bet" ? _profile.BetEvent : _profile.OffTrophyEvent;
        var seen = false;
        EventDispatcher.Instance.Subscribe(name, () => seen = true);
        Route(CurrentTime(joinAt));
        Host.RunFor(before);
        if (longFrame > 0)
            Host.Step(longFrame);
        Host.RunFor(0.5);

        Assert.Equal(raised, seen);
    }

    [Fact]
    public void A_silent_vessik_server_is_asked_twice_then_left()
    {
        // Protects the Vessik silence check: requests at rounded 50 and 40 with its own game type, the leave at 35.
        Start("Vessik");
        Route(CurrentTime(3));
        var mark = _peer!.Received.Count;
        Host.RunFor(3.2 + 4.9); // countdown end, then 49.9 left
        Assert.True(Shown(nameof(VessikManager.ReconnectPannel)));
        Host.RunFor(20);

        var reconnect = "{\"msg\":\"Reconnect_to_game\",\"user_name\":\"player\",\"game_type\":\"VESSIK_roulette_timer\",\"session_key\":\""
            + Key + "\",\"soft\":\"velmora\"}";
        var leave = "{\"msg\":\"leave_me_from_vessik_roulette_timer\",\"session_key\":\"" + Key + "\",\"CONNECTIVITY_DEVICE\":\"desktop\", \"soft\":\"velmora\"}";
        Assert.Equal([reconnect, reconnect, leave], SentSince(mark));
        Assert.True(Shown(nameof(TimedRoundController.PoorInterNetConnection)));
        Assert.Equal(0, VessikBetManager.gameCount);
    }

    [Theory]
    // table, the accepted notice shows at the confirm already
    [InlineData("Tamzel", true)]
    [InlineData("Vessik", false)]
    public void The_accepted_notice_follows_the_tables_rule(string table, bool atConfirm)
    {
        // Protects the confirm difference: Vessik shows "Bet accepted" only on the server's acceptance.
        Start(table);
        Route(CurrentTime(30));
        Host.Click("SetCoinValue:10");
        Host.Click("GetNumberBetData:17");
        var mark = _peer!.Received.Count;
        Host.Click("BetConfirm");

        Assert.Contains(SentSince(mark), s => s.Contains("\"msg\":\"" + Lower + "_roulette_timer_bet_confirm\"", StringComparison.Ordinal));
        Assert.Equal(atConfirm, Bets.BetAcceptedNotification!.activeSelf);
        Route("{\"msg\":\"BET_ACCEPTED\"}");
        Assert.True(Bets.BetAcceptedNotification!.activeSelf);
    }

    /// <summary>Runs to the countdown end and delivers the result.</summary>
    private void FinishRound(int winning, double total)
    {
        RunTo(0.5f);
        Host.RunFor(1);
        Route(Result(winning, total));
    }

    [Theory]
    // table, the answer comes before the next window: it opens empty and its close sends nothing (an empty bet never leaves)
    [InlineData("Tamzel", false)]
    [InlineData("Vessik", false)]
    // table, the answer puts the countdown inside the next window, which never opens: nothing more is sent
    [InlineData("Tamzel", true)]
    [InlineData("Vessik", true)]
    public void A_round_whose_result_was_lost_is_not_bet_again(string table, bool answerInsideWindow)
    {
        // Protects the money path after a dropped result: the reconnect goes out, the next window opens an
        // empty table, and what is sent at its close is that window's bet alone (here none), filled afresh.
        Start(table);
        var p = _profile;
        Route(CurrentTime(20));
        Host.Click("SetCoinValue:10");
        Host.Click("1~2");
        Host.Click("1~2");
        var mark = _peer!.Received.Count;
        RunTo(p.BetSentAt - 0.5f);

        // The server drops the result; the silence check asks to be put back and the server answers.
        RunTo(0.5f);
        Host.RunFor(1);
        RunTo(p.SilenceChecks.First - 0.6f);
        Assert.Contains(SentSince(mark), s => s.Contains("\"msg\":\"Reconnect_to_game\"", StringComparison.Ordinal));
        Route(CurrentTime((int)(answerInsideWindow ? p.OpensAt - 10 : p.SilenceChecks.First - 2), "Reconnect_response_" + Lower + "_timer"));
        RunTo(p.OpensAt - 10.5f);
        if (!answerInsideWindow)
        {
            Assert.True(Open);
            Assert.Equal(0, Bets.totalBetAmout);
            Assert.Equal(0, Object("1~2").transform.GetChild(0).childCount);
            Assert.False(Bets.overAllBlock!.activeSelf);
        }

        RunTo(p.BetSentAt - 0.5f);
        var bets = SentSince(mark).Where(s => s.Contains("\"msg\":\"" + p.BetMsg + "\"", StringComparison.Ordinal))
            .Select(s => JsonUtility.FromJson<BetClass>(s)!).ToList();
        Assert.Single(bets);
        Assert.Equal(("20:1~2", 20), (string.Join(',', bets[0].group_bet), bets[0].total_bet));
        // The lost round's stake stays off the balance until the server settles it.
        Assert.Equal("1214.50", Bets.totalAmountText!.text);
    }

    [Theory]
    [InlineData("Tamzel")]
    [InlineData("Vessik")]
    public void Taps_while_betting_is_closed_leave_the_next_windows_limits_alone(string table)
    {
        // Protects the cover over the whole table: a replay tap between rounds used to copy the last round's
        // tracker onto the empty table, so the next window refused the last chip to the number limit.
        Start(table);
        var p = _profile;
        Route(CurrentTime(20));
        Host.Click("SetCoinValue:100");
        Host.Click("GetNumberBetData:17");
        RunTo(p.BetSentAt - 0.5f);
        Assert.Equal(100, Bets.betRePlayDetails.bet_no[17]);
        FinishRound(3, 9134.5);
        // The next window offers replay; the player lets it pass with nothing on the table.
        RunTo(p.OpensAt - 0.5f);
        Assert.True(Bets.rePlayButton!.activeInHierarchy);
        FinishRound(5, 9134.5);
        RunTo(p.RoundSeconds - 9);
        Assert.False(Open);
        Assert.True(Shown(nameof(TimedRoundController.OverallBlack)));
        Assert.True(Bets.rePlayButton!.activeInHierarchy);

        Host.Click("ReplayButton");
        Host.Click("SetCoinValue:1000");
        Assert.Equal(0f, Bets.dubBetNumber.Sum());
        Assert.Equal(2, Bets.currentCoinValue);
        Assert.Equal(0, Bets.totalBetAmout);

        RunTo(p.OpensAt - 0.5f);
        Host.Click("SetCoinValue:1000");
        for (var i = 0; i < 5; i++)
            Host.Click("GetNumberBetData:17");
        Assert.Equal(5000, Bets.betDetails.bet_no[17]);
        Assert.False(Bets.limitReachedPanel!.activeSelf);
    }

    [Theory]
    [InlineData("Tamzel")]
    [InlineData("Vessik")]
    public void The_confirm_caption_hides_with_its_button(string table)
    {
        // Protects the confirm control: disabled between rounds, neither its picture nor its caption is drawn.
        Start(table);
        var caption = Object("BetConfirm Label").GetComponent<Text>()!;
        Route(CurrentTime(5));
        Host.Step();
        Assert.False(Bets.betConfirmButton!.enabled);
        Assert.False(caption.enabled);

        RunTo(0.5f);
        Host.RunFor(1);
        RunTo(_profile.OpensAt - 0.5f);
        Assert.True(Bets.betConfirmButton!.enabled);
        Host.Step();
        Assert.True(caption.enabled);
    }

    [Theory]
    [InlineData("Tamzel")]
    [InlineData("Vessik")]
    public void With_the_racetrack_open_every_number_and_every_racetrack_spot_takes_its_own_tap(string table)
    {
        // Protects the racetrack's place: it covers no number of the layout, and none of its spots hides another.
        Start(table);
        Route(CurrentTime(30));
        Host.Click("SetCoinValue:10");
        Host.Click(nameof(TimedRoundController.NeighbourPanelON));
        Assert.True(Shown(TimedTableLayout.NeighbourPanelName));
        for (var n = 0; n <= 36; n++)
        {
            var number = n.ToString(CultureInfo.InvariantCulture);
            Host.Click("GetNumberBetData:" + number);
            Host.Click("GetNeighbourBetData:" + number);
        }
        Assert.True(Shown(TimedTableLayout.NeighbourPanelName));
        Assert.All(Enumerable.Range(0, 37), n =>
        {
            Assert.Equal(10, Bets.betDetails.bet_no[n]);
            Assert.Equal(10, Bets.betDetails.neighbour_bet_no[n]);
        });
    }

    [Theory]
    [InlineData("Tamzel", 2)]
    [InlineData("Vessik", 5)]
    public void Opening_the_racetrack_raises_a_small_chip_to_ten(string table, int chip)
    {
        // Protects the neighbour panel's minimum: a 2 or 5 chip becomes 10 when the racetrack opens, so a neighbour tap bets 10.
        Start(table);
        Route(CurrentTime(30));
        Host.Click("SetCoinValue:" + chip.ToString(CultureInfo.InvariantCulture));
        Host.Click(nameof(TimedRoundController.NeighbourPanelON));
        Assert.True(Shown(TimedTableLayout.NeighbourPanelName));
        Assert.Equal(10, Bets.currentCoinValue);

        Host.Click("GetNeighbourBetData:26");
        Assert.Equal(10, Bets.betDetails.neighbour_bet_no[26]);
        Assert.False(Bets.NeighbourminimumBetNotification!.activeSelf);
        // The chip row shows the chip the tap placed.
        Assert.Equal(10, SelectedChip());
    }

    [Theory]
    [InlineData("Tamzel")]
    [InlineData("Vessik")]
    public void A_top_up_taken_with_chips_on_the_table_reaches_the_user_record(string table)
    {
        // Protects the lobby's balance: leaving with chips not yet sent keeps the server's balance, top-up included.
        Start(table);
        Route(CurrentTime(30));
        Host.Click("SetCoinValue:10");
        Host.Click("GetNumberBetData:17");
        Route("{\"msg\":\"add_user_coins\",\"session_id\":\"" + Key + "\",\"coins\":250}");
        Host.Step();
        Assert.Equal("1474.50", Bets.totalAmountText!.text);
        Host.Click(nameof(TimedRoundController.LeavePanelON));
        Manager.GoToLobby();
        Assert.Equal(1484.5, DataHandler.Instance!.userDetails.coin_balance);
    }

    [Theory]
    // case, the bet shown after the reply (0: the reply was not taken)
    [InlineData("answered", 290)] // the reply to the table's own request is taken
    [InlineData("unasked", 0)] // no request went out
    [InlineData("late", 0)] // more than 10 s after the request
    [InlineData("other round", 0)] // its seconds left end another round
    [InlineData("other table", 0)] // for the other timed table
    [InlineData("negative balance", 0)] // a balance no ledger holds
    [InlineData("huge balance", 0)]
    [InlineData("spots above the total", 0)] // four spots of 2147483647 under a total of 2147483647
    [InlineData("largest spot", int.MaxValue)] // one spot of 2147483647, drawn as a few chips
    public void A_rejoin_reply_is_taken_only_as_the_answer_to_the_tables_request(string kind, int shown)
    {
        // Protects the table against a hostile server: a rejoin reply changes chips and balance only when it answers this
        // table's request for this round within 10 s, adds up, and carries a balance that can be shown.
        Start("Tamzel");
        if (kind != "unasked")
        {
            Velmora.PlayerAids.RoundRejoin.BetSent("TAMZEL_roulette_timer", 290, Time.unscaledTimeAsDouble + 30);
            Velmora.PlayerAids.RoundRejoin.BetAccepted("TAMZEL_roulette_timer");
        }
        var mark = _peer!.Received.Count;
        Route(CurrentTime(30));
        Assert.Equal(kind != "unasked", SentSince(mark).Any(l => l.Contains("\"msg\":\"rejoin_round_bet\"", StringComparison.Ordinal)));
        var secondsLeft = 30;
        if (kind == "late")
        {
            Host.RunFor(10.5);
            secondsLeft = 20;
        }
        var bet = new int[37];
        bet[17] = kind switch { "largest spot" or "spots above the total" => int.MaxValue, _ => 100 };
        if (kind == "spots above the total")
            bet[18] = bet[19] = bet[20] = int.MaxValue;
        var total = kind is "largest spot" or "spots above the total" ? int.MaxValue : 290;
        var reply = "{\"msg\":\"rejoin_round_bet\",\"game_type\":\"" + (kind == "other table" ? "VESSIK" : "TAMZEL") + "_roulette_timer\",\"running_timer\":"
            + (kind == "other round" ? secondsLeft + 20 : secondsLeft).ToString(CultureInfo.InvariantCulture)
            + ",\"bet_no\":[" + string.Join(',', bet) + "],\"group_bet\":[" + (bet[17] == 100 ? "\"20:1~2\"" : "")
            + "],\"voisins\":" + (bet[17] == 100 ? "90" : "0") + ",\"red_bet\":" + (bet[17] == 100 ? "80" : "0")
            + ",\"total_bet\":" + total.ToString(CultureInfo.InvariantCulture) + ",\"total_money\":"
            + (kind switch { "negative balance" => "-5000", "huge balance" => "1e300", _ => "710.5" }) + "}";
        Route(reply);
        Host.Step();

        Assert.Equal(shown, Bets.totalBetAmout);
        Assert.Equal(shown == 0 ? "1234.50" : "710.50", Bets.totalAmountText!.text);
        var place = Bets.NumberBetPlace[17]!;
        Assert.InRange(place.childCount, 0, ChipStacker.MaxShownChips + 1);
        if (shown == int.MaxValue)
            Assert.Equal("2147483647", place.Find(ChipStacker.TotalLabelName)!.GetComponent<Text>()!.text);
    }

    /// <summary>The value of the one chip of the row whose overlay is clear; 0 unless exactly one is.</summary>
    private static int SelectedChip()
    {
        var clear = Enumerable.Range(0, Bets.CoinImage.Length).Where(i => Bets.CoinImage[i]!.color.a == 0).ToList();
        return clear.Count == 1 ? RouletteFacts.ChipValues[clear[0]] : 0;
    }

    [Theory]
    // table, round, window, bet sent
    [InlineData("Tamzel", 75, 60, 8)]
    [InlineData("Vessik", 55, 40, 6)]
    public void The_rules_and_the_leave_panel_say_what_the_table_does(string table, int round, int window, int sent)
    {
        // Protects the texts: the table's own times, taps closing at the server's 12-second update, and what leaving does to chips.
        Start(table);
        var rules = Object("RulesText").GetComponent<Text>()!.text;
        Assert.Contains("A round lasts " + round + " seconds", rules, StringComparison.Ordinal);
        Assert.Contains("opens " + window + " seconds before the end and closes at 12 seconds", rules, StringComparison.Ordinal);
        Assert.Contains("sent at " + sent + " seconds", rules, StringComparison.Ordinal);
        Assert.Contains(table.ToUpperInvariant() + "  \u00b7  " + round + " s rounds", Object("TableName").GetComponent<Text>()!.text, StringComparison.Ordinal);
        var leave = Object(nameof(TimedRoundController.leavePanel) + " Text").GetComponent<Text>()!.text;
        Assert.DoesNotContain("stay in play for this round.", leave.Split(';')[0], StringComparison.Ordinal);
        Assert.Contains("not yet sent go back", leave, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Tamzel")]
    [InlineData("Vessik")]
    public void Only_the_other_tables_winning_events_go_unheard(string table)
    {
        // Protects the subscriptions: over a whole round the only events raised without a listener are the
        // winning events of the two tables that are not open, which the wheel raises by design.
        Start(table);
        var mark = ClientRig.LogMark();
        Route(CurrentTime(20));
        Host.Click("SetCoinValue:10");
        Host.Click("GetNumberBetData:17");
        RunTo(0.5f);
        Host.RunFor(1);
        Route(Result(17, 1584.5, "HX-9"));
        Route("{\"msg\":\"BET_ACCEPTED\"}");
        Host.RunFor(8);

        var unheard = ClientRig.LinesSince(mark).Where(l => l.StartsWith("No listeners found for event: ", StringComparison.Ordinal))
            .Select(l => l["No listeners found for event: ".Length..]).Distinct().Order(StringComparer.Ordinal);
        string[] others = [.. ((string[])["TAMZEL_WINNING_EVENT", "VESSIK_WINNING_EVENT", "DRUMEL_WINNING_EVENT"]).Where(e => e != Upper + "_WINNING_EVENT")];
        Assert.Equal(others.Order(StringComparer.Ordinal), unheard);
        // The round settled: the server's balance, the hand id of the result.
        Assert.Equal("1584.50", Bets.totalAmountText!.text);
        Assert.Equal("HX-9", Bets.handIDText!.text);
    }

    [Theory]
    [InlineData("Tamzel")]
    // The table whose hand-id event carries the result as well.
    [InlineData("Vessik")]
    public void A_routed_result_is_read_once_and_every_listener_holds_that_one_record(string table)
    {
        // Protects "each result read once": the router's text is read for the round controller, and the
        // same record goes on to the bet table, the hand id and any other listener of the result.
        Start(table);
        Route(CurrentTime(3));
        IMessageRead<IRoundResult>? heard = null;
        EventDispatcher.Instance.Subscribe<IRoundResult>(_profile.ServerResultEvent, _profile.ReadResultMessage, m => heard = m);
        Route(Result(17, 1584.5, "HX-9"));

        Assert.NotNull(Manager.resultDetails);
        Assert.Same(Manager.resultDetails, Bets.resultDetails);
        Assert.Same(Manager.resultDetails, heard?.Record);
        Assert.Equal((17, 1584.5, "HX-9"), (Manager.resultDetails!.winning_no, Manager.resultDetails.total_money, Manager.resultDetails.hand_id));
    }

    [Theory]
    // table, winning number, won, caption, the amount once counted, spots lit, spots left dark
    [InlineData("Tamzel", 17, 360.0, "YOU WIN", "360.00", "WinLight17 WinLightOther5 WinLightOther1 WinLightOther10 WinLightNeighbour17 WinLightOther13", "WinLight18 WinLightOther4 WinLightOther12")]
    [InlineData("Vessik", 0, 0.0, "No win this round", "", "WinLight0 WinLightNeighbour0 WinLightOther14 WinLightOther15", "WinLightOther5 WinLightOther6 WinLight17")]
    public void The_result_moment_shows_the_number_the_win_counting_up_and_the_winning_spots(string table, int winning, double won,
        string caption, string counted, string lit, string dark)
    {
        // Protects the moment players cannot miss: a banner with the number, the win counting up (or the
        // plain no-win line beside the table's own "You Won 0"), the spots of the number lit, no shade over
        // the table, and all of it gone when the moment ends.
        Start(table);
        Route(CurrentTime(30));
        Host.Click("SetCoinValue:10");
        Host.Click("GetNumberBetData:17");
        Host.Click("BetConfirm");
        Assert.Equal("BET IN", Object("BetConfirm Label").GetComponent<Text>()!.text);
        // Only what would change the bet is locked: the chips are drawn faded, the rules still open.
        Host.Step();
        Assert.Equal(CoverFade.FadedAlpha, Object("SetCoinValue:10").GetComponent<CanvasGroup>()!.alpha);
        Host.Click(nameof(TimedRoundController.GameRulesPanelON));
        Assert.True(Shown(nameof(TimedRoundController.gameRulesPanel)));
        Host.Click("CloseGameRulesPanel");

        RunTo(0.5f);
        Host.RunFor(1);
        Route("{\"msg\":\"" + Upper + "_roulette_timer_result\",\"winning_no\":" + winning.ToString(CultureInfo.InvariantCulture)
            + ",\"winning_history\":[" + winning.ToString(CultureInfo.InvariantCulture) + ",17,0],\"total_money\":1594.5,\"winning_money\":"
            + won.ToString(CultureInfo.InvariantCulture) + ",\"hand_id\":\"H7\"}");
        var banner = Object(nameof(ResultMoment.ResultBanner));
        Assert.True(_rig!.RunUntil(() => banner.activeInHierarchy, maxFrames: 2_000));
        Assert.Equal(Text(winning), Object(nameof(ResultMoment.numberText)).GetComponent<Text>()!.text);
        Assert.Equal(caption, Object(nameof(ResultMoment.captionText)).GetComponent<Text>()!.text);
        var amount = Object(nameof(ResultMoment.amountText)).GetComponent<Text>()!;
        if (won > 0)
            Assert.NotEqual(counted, amount.text);
        else
            Assert.Equal("You Won 0", Bets.winningAmountText!.text);
        Host.RunFor(1.5);
        Assert.Equal(counted, amount.text);
        foreach (var name in lit.Split(' '))
            Assert.True(Object(name).GetComponent<Image>()!.color.a > 0.3f, name + " is lit");
        foreach (var name in dark.Split(' '))
            Assert.Equal(0f, Object(name).GetComponent<Image>()!.color.a);
        // The closed table dims nothing: its cover is clear.
        Assert.True(Shown(nameof(TimedRoundController.OverallBlack)));
        Assert.Equal(0f, Object(nameof(TimedRoundController.OverallBlack)).GetComponent<Image>()!.color.a);
        Assert.Empty(ClientRig.Under(Manager.transform, nameof(TimedRoundController.OverallBlack)).transform.Cast<Transform>());

        Host.RunFor(4);
        Assert.False(banner.activeInHierarchy);
        Assert.Equal(0f, Object("WinLight" + Text(winning)).GetComponent<Image>()!.color.a);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("Tamzel")]
    [InlineData("Vessik")]
    public void Closing_the_window_with_a_bet_in_play_asks_first(string table)
    {
        // Protects the way out with money on the table: without a bet the window closes at once; with a
        // bet sent the quit panel opens first and says the bet stays in play, and a second close quits.
        Start(table);
        Route(CurrentTime(30));
        Assert.False(TableExits.AskBeforeClosing());
        Host.Click("SetCoinValue:10");
        Host.Click("GetNumberBetData:17");
        Assert.False(TableExits.AskBeforeClosing());
        Host.Click("BetConfirm");

        Assert.True(TableExits.AskBeforeClosing());
        Host.Step();
        Assert.True(Shown(nameof(TimedRoundController.QuitPannel)));
        var note = Object("QuitBetInPlayNote").GetComponent<Text>()!;
        Assert.Equal("Your bet stays in play and is settled by the server.", note.text);
        Assert.True(note.enabled);
        Assert.False(TableExits.AskBeforeClosing());
    }

    [Theory]
    [InlineData("Tamzel")]
    [InlineData("Vessik")]
    public void A_notice_shown_hides_the_one_before_it_in_the_same_place(string table)
    {
        // Protects the notices over the chip row: "Bet accepted" never lies over a refusal still showing.
        Start(table);
        Route(CurrentTime(30));
        Host.Click("SetCoinValue:3000");
        Host.Click("GetOtherBetData:black_bet");
        Assert.True(Bets.lowBalanceNotification!.activeSelf);
        Host.Click("SetCoinValue:10");
        Host.Click("GetNumberBetData:17");
        Host.Click("BetConfirm");
        Route("{\"msg\":\"BET_ACCEPTED\"}");
        Assert.True(Bets.BetAcceptedNotification!.activeSelf);
        Assert.False(Bets.lowBalanceNotification.activeSelf);
    }
}
