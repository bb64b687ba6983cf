using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Json;
using Velmora.Engine.Tweening;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Games.Roulette.Timed;

/// <summary>
/// Runs a timed table's rounds as the client sees them: a countdown resynchronised from the server's
/// time messages opens and closes betting, shows the phase images and the countdown ring, tells the
/// bet table when to send, and notices a silent server. On the result it starts the wheel and, once
/// the ball has stopped, redraws the strip of the last 13 winning numbers. It also owns the side
/// panels, the quit panel and the ways of leaving the table. <see cref="Profile"/> gives the table's
/// names and times.
/// </summary>
public abstract class TimedRoundController : Component
{
    /// <summary>The once-per-round timed actions, by their index in <see cref="reached"/>.</summary>
    protected enum Step
    {
        BetSent,
        NoMoreBets,
        LastCall,
        Warning,
        Opens,
    }

    private const string Green = "#0CFF00";
    private const string Yellow = "#FFF800";
    private const string Red = "#FF1200";

    private static readonly Color StripYellow = RouletteFacts.NumberYellow;
    private static readonly Color StripRed = RouletteFacts.NumberRed;
    private static readonly Color StripGreen = RouletteFacts.NumberGreen;

    /// <summary>The table this controller runs.</summary>
    public abstract TimedTableProfile Profile { get; }

    /// <summary>The bet table's process-wide "betting is open for this player now".</summary>
    protected abstract bool BettingOpen { get; set; }

    /// <summary>True while betting is open for this player: the panels open only then.</summary>
    public bool IsBettingOpen => BettingOpen;

    /// <summary>Sets the bet table's process-wide count of rounds sent.</summary>
    protected abstract int SentRounds { set; }

    /// <summary>The bet table's balance, and whether nothing is staked, as it published them.</summary>
    protected abstract double TableCoin { get; }
    protected abstract bool NothingStaked { get; }

    /// <summary>This table's process-wide flags: a reconnect response has arrived; coin top-ups may be applied now.</summary>
    protected abstract bool ReceiverMessage { get; set; }
    protected abstract bool CoinsAllowed { set; }

    /// <summary>The reconnect panel, under the table's own field name.</summary>
    public abstract GameObject? ReconnectPanel { get; set; }

    /// <summary>Keeps a round record read from a time message in the table's own field.</summary>
    protected abstract void KeepRound(TimedRoundRecord record);

    /// <summary>Which timed actions have run this round.</summary>
    protected readonly bool[] reached = new bool[5];

    public TimedRoundRecord? resultDetails;

    public Text? totalAmountText;

    public Text? usernameText;

    public Text? Version;

    public List<int> yellowNumbers = [];

    public List<int> redNumbers = [];

    public Text[] listOfHistoryText = [];

    /// <summary>The strip's size for every number but the zero.</summary>
    public int stripNumberSize = 30;

    public GameObject? lastCallImage;

    public GameObject? nomoreBetsImage;

    public GameObject? placeYourBetsImage;

    public GameObject? pleaseWaitImage;

    public GameObject? OverallBlack;

    public GameObject? timerImageParent;

    public Image? timerRoundIamge;

    public Text? timerText;

    public GameObject? leavePanel;

    public GameObject? neighbourPanel;

    public GameObject? gameRulesPanel;

    public GameObject? historyPanel;

    public GameObject? minimumBetNotification;

    public GameObject? lowBalanceNotification;

    public GameObject? limitReachedPanel;

    public AudioSource? buttonClickSound;

    public AudioSource? thirdySecondsLeftAudio;

    public AudioSource? placeYourChipsAudio;

    public AudioSource? nomoreBetsAudio;

    /// <summary>Seconds left on the client's countdown.</summary>
    public float currentTime;

    public bool isTimerRunning;

    public bool isImageFill;

    public Image? betConfirmButton;

    public bool isFirstGame;

    public bool isCheckMessage;

    public bool isCheckMessage40;

    public bool isCheckMessage35;

    public GameObject? PoorInterNetConnection;

    public GameObject? BonusPannel;

    public Text? BonusAmount;

    public GameObject? QuitPannel;

    public Transform? StartPlace;

    public Transform? target;

    public Transform[] pathPoints = [];

    public float duration = 0.6f;

    public bool isWindows;

    public float stopDuration;

    private string SceneName => gameObject.scene.name;

    // The silence check gave up (and told the server the player left); the table is still on screen.
    private bool _gaveUp;

    /// <summary>
    /// The server is heard again on this table after the silence check acted: the reconnect and
    /// poor-connection panels go by themselves, and a table given up on joins the round again, so a
    /// stall that ends with the link alive leaves nothing behind.
    /// </summary>
    private void HeardAgain()
    {
        var reconnecting = ReconnectPanel != null && ReconnectPanel.activeSelf;
        var poor = PoorInterNetConnection != null && PoorInterNetConnection.activeSelf;
        if (!reconnecting && !poor && !_gaveUp)
            return;
        ReconnectPanel?.SetActive(false);
        PoorInterNetConnection?.SetActive(false);
        isCheckMessage40 = false;
        isCheckMessage35 = false;
        if (_gaveUp)
        {
            _gaveUp = false;
            SendServerMsg.SendMsg(Profile.JoinMessage());
        }
        Debug.LogNotice(Profile.Name + ": the server is heard again; the table plays on.");
    }

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        var p = Profile;
        bus.Subscribe(p.CurrentTimeEvent, GetTimerFromServer);
        bus.Subscribe(p.TimerUpdateEvent, SyncTimerFromServer);
        bus.Subscribe(p.ServerResultEvent, p.ReadResultMessage, StartResultAnimation);
        bus.Subscribe(p.WinningEvent, UpdateHistoryAfterResult);
        bus.Subscribe(p.BetRejectedEvent, BetRejected);
    }

    protected override void OnDisable()
    {
        var bus = EventDispatcher.Instance;
        var p = Profile;
        bus.Unsubscribe(p.CurrentTimeEvent, GetTimerFromServer);
        bus.Unsubscribe(p.TimerUpdateEvent, SyncTimerFromServer);
        bus.Unsubscribe<TimedRoundRecord>(p.ServerResultEvent, StartResultAnimation);
        bus.Unsubscribe(p.WinningEvent, UpdateHistoryAfterResult);
        bus.Unsubscribe(p.BetRejectedEvent, BetRejected);
    }

    protected override void Start()
    {
        SocketController.ActiveGame = SceneName;
        SendServerMsg.SendMsg(Profile.JoinMessage());
        var user = DataHandler.Instance?.userDetails;
        if (user is not null)
        {
            if (totalAmountText != null)
                totalAmountText.text = ServerAmount.Text(user.coin_balance);
            if (usernameText != null)
                usernameText.text = RichText.Escape(user.user_name);
        }
        if (Version != null)
            Version.text = Application.version;
    }

    /// <summary>
    /// The clock's text: the time left in the round, or, before the window opens, the time until it
    /// does, so a closed table never reads as if time were left to bet.
    /// </summary>
    public static string ClockText(float seconds, float opensAt)
    {
        var left = Rounded(seconds);
        return left > opensAt
            ? "Bets open in " + ((int)(left - opensAt)).ToString(CultureInfo.InvariantCulture)
            : "Time Left: " + ((int)left).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The time left, rounded to a whole number with halves to the even one.</summary>
    public static float Rounded(float seconds) => (float)Math.Round(seconds, MidpointRounding.ToEven);

    protected override void Update()
    {
        if (isTimerRunning)
        {
            currentTime -= Time.deltaTime;
            if (timerText != null)
                timerText.text = ClockText(currentTime, Profile.OpensAt);
            if (currentTime <= 0f)
                EndCountdown();
            RunTimedActions();
            var rounded = Rounded(currentTime);
            CheckSilence(rounded);
            if (isImageFill)
            {
                if (timerRoundIamge != null)
                    timerRoundIamge.fillAmount = rounded / Profile.OpensAt;
                CoinsAllowed = true;
            }
            else
            {
                CoinsAllowed = false;
            }
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Debug.Log("Back button pressed");
            QiutPannelOpen();
        }
    }

    private void EndCountdown()
    {
        currentTime = Profile.RoundSeconds;
        Array.Clear(reached);
        isImageFill = false;
        timerImageParent?.SetActive(false);
        if (isFirstGame)
        {
            isFirstGame = false;
            isCheckMessage = true;
        }
    }

    // Each window is tested on the unrounded time, inclusive at both ends, once per round: a frame
    // that steps over a window leaves it out for that round.
    private void RunTimedActions()
    {
        var p = Profile;
        if (Due(Step.BetSent, p.BetSentAt))
        {
            if (p.HideBonusBeforeBetEvent)
                BonusPannel?.SetActive(false);
            EventDispatcher.Instance.Dispatch(p.BetEvent);
            if (!p.HideBonusBeforeBetEvent)
                BonusPannel?.SetActive(false);
        }
        if (Due(Step.NoMoreBets, p.NoMoreBetsAt))
        {
            OverallBlack?.SetActive(true);
            nomoreBetsImage?.SetActive(true);
            ChangeImageColor(Red);
            // The racetrack closes with betting; what the player is reading stays open.
            neighbourPanel?.SetActive(false);
            minimumBetNotification?.SetActive(false);
            lowBalanceNotification?.SetActive(false);
            limitReachedPanel?.SetActive(false);
        }
        if (Due(Step.LastCall, p.LastCallAt))
            lastCallImage?.SetActive(true);
        if (Due(Step.Warning, p.WarningAt))
        {
            if (p.WarningSound)
                thirdySecondsLeftAudio?.Play();
            ChangeImageColor(Yellow);
        }
        if (Due(Step.Opens, p.OpensAt))
        {
            isImageFill = true;
            if (currentTime >= p.WarningAt)
                ChangeImageColor(Green);
            BettingOpen = true;
            pleaseWaitImage?.SetActive(false);
            placeYourBetsImage?.SetActive(true);
            OverallBlack?.SetActive(false);
            timerImageParent?.SetActive(true);
            EventDispatcher.Instance.Dispatch(p.OffTrophyEvent);
            if (betConfirmButton != null)
                betConfirmButton.enabled = true;
        }
    }

    // True once per round, in the first frame whose time lies in the second up to "at".
    private bool Due(Step step, float at)
    {
        if (reached[(int)step] || currentTime < at - 1f || currentTime > at)
            return false;
        reached[(int)step] = true;
        return true;
    }

    // Once after each current-time message: five seconds after the next countdown end the result
    // must have come; if not, ask twice to be put back into the game, then give up.
    private void CheckSilence(float rounded)
    {
        var p = Profile;
        var (first, second, giveUp) = p.SilenceChecks;
        if (rounded == first)
        {
            if (ReceiverMessage)
            {
                ReconnectPanel?.SetActive(false);
                ReceiverMessage = false;
            }
            if (isCheckMessage)
            {
                isCheckMessage = false;
                if (Receiver.ServerMsg != p.ResultWord)
                {
                    isCheckMessage40 = true;
                    ReconnectPanel?.SetActive(true);
                    SendReconnect();
                }
            }
        }
        else if (rounded == second && isCheckMessage40 && !ReceiverMessage)
        {
            isCheckMessage40 = false;
            if (Receiver.ServerMsg != p.ReconnectWord)
            {
                isCheckMessage35 = true;
                SendReconnect();
            }
        }
        else if (rounded == giveUp && isCheckMessage35 && !ReceiverMessage)
        {
            isCheckMessage35 = false;
            PoorInterNetConnection?.SetActive(true);
            SentRounds = 0;
            SendServerMsg.SendMsg(p.LeaveMessage());
            _gaveUp = true;
            Debug.LogNotice(p.Name + ": no word from the server; the table waits for it.");
        }
    }

    private void SendReconnect()
    {
        var request = new ReconnectGame
        {
            msg = "Reconnect_to_game",
            user_name = UserAuthController.playerName,
            game_type = Profile.GameType,
            session_key = Globe.SessionKey,
            soft = Receiver.Software,
        };
        SendServerMsg.SendMsg(JsonUtility.ToJson(request));
    }

    /// <summary>The join answer and the reconnect answer: the countdown takes the server's time.</summary>
    public void GetTimerFromServer(string jsonMessage)
    {
        HeardAgain();
        var p = Profile;
        isFirstGame = true;
        if (!TryRead(jsonMessage, p.ReadRound, out var data))
            return;
        KeepRound(data);
        float t = data.running_timer;
        Debug.Log("Current Timer" + (p.ReconnectGatesJoin ? t.ToString(CultureInfo.InvariantCulture) : MessageLog.Cut(jsonMessage)));
        if (t >= 0 && t <= p.NoMoreBetsAt)
        {
            nomoreBetsImage?.SetActive(true);
            if (betConfirmButton != null)
                betConfirmButton.enabled = false;
            OverallBlack?.SetActive(true);
            BettingOpen = false;
        }
        else if (t > p.NoMoreBetsAt && t <= p.OpensAt)
        {
            BettingOpen = true;
            // A reconnect response not yet cleared by the silence check keeps the phase as it stands.
            if (!p.ReconnectGatesJoin || !ReceiverMessage)
            {
                // Joining inside the window: the wait is over, as when the window opens.
                pleaseWaitImage?.SetActive(false);
                placeYourBetsImage?.SetActive(true);
                OverallBlack?.SetActive(false);
            }
        }
        else
        {
            pleaseWaitImage?.SetActive(true);
            OverallBlack?.SetActive(true);
            BettingOpen = false;
        }
        currentTime = t;
        isTimerRunning = true;
        isImageFill = true;
        UpdateHistoryUI(data.winning_history);
        if (t < 0 || t > p.OpensAt)
            return;
        ChangeImageColor(t > p.WarningAt ? Green : t >= p.NoMoreBetsAt ? Yellow : Red);
        timerImageParent?.SetActive(true);
    }

    /// <summary>The server's timer update at 12 seconds left: betting closes.</summary>
    public void SyncTimerFromServer(string jsonMessage)
    {
        HeardAgain();
        currentTime = 12f;
        BettingOpen = false;
        if (TryRead(jsonMessage, Profile.ReadRound, out var data))
            KeepRound(data);
    }

    /// <summary>The round's result, read once: hand the reading to the bet table and start the wheel.</summary>
    public void StartResultAnimation(IMessageRead<TimedRoundRecord> message)
    {
        if (message.Record is not { } result)
        {
            Debug.LogError("Unreadable result message: " + message.Error);
            return;
        }
        HeardAgain();
        resultDetails = result;
        if (resultDetails.bonus_amount > 0)
        {
            if (BonusAmount != null)
                BonusAmount.text = resultDetails.bonus_amount.ToString(CultureInfo.InvariantCulture);
            BonusPannel?.SetActive(true);
        }
        var bus = EventDispatcher.Instance;
        var p = Profile;
        bus.Dispatch(p.ResultEvent, message);
        bus.Dispatch(EventsConstants.WHEEL_SPIN, resultDetails.winning_no);
        if (p.HandIdCarriesResult)
            bus.Dispatch(p.HandIdEvent, message);
        else
            bus.Dispatch(p.HandIdEvent);
    }

    /// <summary>The ball has stopped: redraw the strip from the result.</summary>
    public void UpdateHistoryAfterResult() => UpdateHistoryUI(resultDetails?.winning_history);

    /// <summary>
    /// Draws the strip: black numbers yellow on the left, red numbers red on the right, zero green
    /// in the middle at size 25. A shorter list leaves the remaining slots as they were.
    /// </summary>
    public void UpdateHistoryUI(List<int>? historyList)
    {
        if (historyList is null)
            return;
        var count = Math.Min(13, Math.Min(historyList.Count, listOfHistoryText.Length));
        for (var i = 0; i < count; i++)
        {
            var n = historyList[i];
            var text = listOfHistoryText[i];
            if (text == null)
                continue;
            text.text = n.ToString(CultureInfo.InvariantCulture);
            if (yellowNumbers.Contains(n))
            {
                text.alignment = TextAnchor.MiddleLeft;
                text.color = StripYellow;
            }
            else if (redNumbers.Contains(n))
            {
                text.alignment = TextAnchor.MiddleRight;
                text.color = StripRed;
            }
            else
            {
                text.alignment = TextAnchor.MiddleCenter;
                text.color = StripGreen;
                text.fontSize = 25;
                continue;
            }
            // A slot that held the zero goes back to the strip's own size.
            text.fontSize = stripNumberSize;
        }
    }

    /// <summary>Tints the ring with an HTML colour, always at half alpha.</summary>
    public void ChangeImageColor(string hexColor)
    {
        if (!ColorUtility.TryParseHtmlString(hexColor, out var c))
        {
            Debug.LogError("Invalid color code: " + hexColor);
            return;
        }
        if (timerRoundIamge != null)
            timerRoundIamge.color = new Color(c.r, c.g, c.b, 0.5f);
    }

    // The rules, the history and the way out stay readable while a bet stands; only the racetrack,
    // which changes the bet, waits for betting to be open.
    public void LeavePanelON() => TableExits.ShowPanel(buttonClickSound, leavePanel);

    public void NeighbourPanelON() => TableExits.OpenPanel(BettingOpen, buttonClickSound, neighbourPanel);

    public void GameRulesPanelON() => TableExits.ShowPanel(buttonClickSound, gameRulesPanel);

    public void HistoryPanelON() => TableExits.ShowPanel(buttonClickSound, historyPanel);

    public void QiutPannelOpen() => TableExits.OpenQuitPanel(QuitPannel, StartPlace, target, pathPoints, duration);

    /// <summary>Slides the quit panel along its path: one move per point, without pauses.</summary>
    internal void MoveWithPauses() => QuitPanelPath.MoveWithPauses(target, pathPoints, duration);

    public void GoToLobby()
    {
        SentRounds = 0;
        SendServerMsg.SendMsg(Profile.LeaveMessage());
        // The table's balance goes back to the user only when nothing is staked.
        var data = DataHandler.Instance;
        if (NothingStaked && data != null)
            data.userDetails.coin_balance = TableCoin;
        ChangeScene(SceneConstants.LOBBY_SCENE);
    }

    /// <summary>The server refused the bet: leave the table for the login screen, which shows why.</summary>
    public void BetRejected()
    {
        PoorInterNetConnection?.SetActive(true);
        SentRounds = 0;
        SendServerMsg.SendMsg(Profile.LeaveMessage());
        UserAuthController._isBetReject = true;
        UserAuthController.betRejectDetail = "The server did not take your bet at " + Profile.Name
            + ", so nothing was taken from your balance. Please log in again.";
        ChangeScene(SceneConstants.MAINMENU_SCENE);
    }

    public void Logout() => TableExits.Logout();

    public void GameQuit() => Application.Quit();

    private void ChangeScene(string next) => TableExits.ChangeScene(SceneName, next);

    private static bool TryRead(string jsonMessage, Func<string, TimedRoundRecord?> read,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TimedRoundRecord? record)
    {
        record = null;
        try
        {
            record = read(jsonMessage);
        }
        catch (Exception ex)
        {
            Debug.LogError("Unreadable timer message: " + ex.Message);
            return false;
        }
        if (record is null)
        {
            Debug.LogError("Unreadable timer message: " + MessageLog.Cut(jsonMessage));
            return false;
        }
        return true;
    }
}
