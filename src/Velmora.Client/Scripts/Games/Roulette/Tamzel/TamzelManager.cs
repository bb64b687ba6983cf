using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Json;
using Velmora.Engine.Tweening;
using Velmora.Engine.UI;

namespace Velmora;

/// <summary>
/// Runs the Tamzel table's timed rounds as the client sees them: a countdown resynchronised from
/// the server's time messages opens and closes betting, shows the phase images and the countdown
/// ring, tells the bet table when to send, and notices a silent server. On the result it starts
/// the wheel and, once the ball has stopped, redraws the strip of the last 13 winning numbers. It
/// also owns the side panels, the quit panel and the ways of leaving the table.
/// </summary>
public sealed partial class TamzelManager : Component
{
    /// <summary>Seconds the countdown restarts from at the end of a round.</summary>
    public const float RoundSeconds = 75f;

    /// <summary>Seconds left when betting opens; the ring is full then.</summary>
    public const float WindowSeconds = 60f;

    private const string Green = "#0CFF00";
    private const string Yellow = "#FFF800";
    private const string Red = "#FF1200";

    private static readonly Color StripYellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color StripRed = new(1f, 0f, 0f, 1f);
    private static readonly Color StripGreen = new(0f, 1f, 0f, 1f);

    /// <summary>Coin top-ups may be applied now; follows the ring while the countdown runs.</summary>
    public static bool isUserCion;

    public resultClass resultDetails = new();

    public Text? totalAmountText;

    public Text? usernameText;

    public Text? Version;

    public List<int> yellowNumbers = [];

    public List<int> redNumbers = [];

    public Text[] listOfHistoryText = [];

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

    public bool hasReached8Seconds;

    public bool hasReached10Seconds;

    public bool hasReached24Seconds;

    public bool hasReached30Seconds;

    public bool hasReached60Seconds;

    public bool isImageFill;

    public TamzelData tamzelData = new();

    public Image? betConfirmButton;

    public bool isFirstGame;

    public bool isCheckMessage;

    public bool isCheckMessage40;

    public bool isCheckMessage35;

    public GameObject? ReconnectPanne;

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

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.Subscribe(EventsConstants.TAMZEL_CURRENT_TIME, GetTimerFromServer);
        bus.Subscribe(EventsConstants.TAMZEL_12TH_TIMER_UPDATE, SyncTimerFromServer);
        bus.Subscribe(EventsConstants.TAMZEL_RESULT, StartResultAnimation);
        bus.Subscribe(EventsConstants.TAMZEL_WINNING_EVENT, UpdateHistoryAfterResult);
        bus.Subscribe(EventsConstants.TAMZEL_BET_REJECTED, BetRejected);
    }

    protected override void OnDisable()
    {
        var bus = EventDispatcher.Instance;
        bus.Unsubscribe(EventsConstants.TAMZEL_CURRENT_TIME, GetTimerFromServer);
        bus.Unsubscribe(EventsConstants.TAMZEL_12TH_TIMER_UPDATE, SyncTimerFromServer);
        bus.Unsubscribe(EventsConstants.TAMZEL_RESULT, StartResultAnimation);
        bus.Unsubscribe(EventsConstants.TAMZEL_WINNING_EVENT, UpdateHistoryAfterResult);
        bus.Unsubscribe(EventsConstants.TAMZEL_BET_REJECTED, BetRejected);
    }

    protected override void Start()
    {
        SocketController.ActiveGame = SceneName;
        SendServerMsg.SendMsg(OutgoingMessages.JoinTamzel());
        var user = DataHandler.Instance?.userDetails;
        if (user is not null)
        {
            if (totalAmountText != null)
                totalAmountText.text = ServerAmount.Text(user.coin_balance);
            if (usernameText != null)
                usernameText.text = user.user_name;
        }
        if (Version != null)
            Version.text = Application.version;
    }

    /// <summary>The time left, rounded to a whole number with halves to the even one.</summary>
    public static float Rounded(float seconds) => (float)Math.Round(seconds, MidpointRounding.ToEven);

    protected override void Update()
    {
        if (isTimerRunning)
        {
            currentTime -= Time.deltaTime;
            if (timerText != null)
                timerText.text = "Time Left: " + ((int)Rounded(currentTime)).ToString(CultureInfo.InvariantCulture);
            if (currentTime <= 0f)
                EndCountdown();
            RunTimedActions();
            var rounded = Rounded(currentTime);
            CheckSilence(rounded);
            if (isImageFill)
            {
                if (timerRoundIamge != null)
                    timerRoundIamge.fillAmount = rounded / WindowSeconds;
                isUserCion = true;
            }
            else
            {
                isUserCion = false;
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
        currentTime = RoundSeconds;
        hasReached8Seconds = false;
        hasReached10Seconds = false;
        hasReached24Seconds = false;
        hasReached30Seconds = false;
        hasReached60Seconds = false;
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
        var t = currentTime;
        if (t is >= 7f and <= 8f && !hasReached8Seconds)
        {
            hasReached8Seconds = true;
            EventDispatcher.Instance.Dispatch(EventsConstants.TAMZEL_BET_EVENT);
            BonusPannel?.SetActive(false);
        }
        if (t is >= 9f and <= 10f && !hasReached10Seconds)
        {
            hasReached10Seconds = true;
            OverallBlack?.SetActive(true);
            nomoreBetsImage?.SetActive(true);
            ChangeImageColor(Red);
            leavePanel?.SetActive(false);
            neighbourPanel?.SetActive(false);
            historyPanel?.SetActive(false);
            gameRulesPanel?.SetActive(false);
            minimumBetNotification?.SetActive(false);
            lowBalanceNotification?.SetActive(false);
            limitReachedPanel?.SetActive(false);
        }
        if (t is >= 23f and <= 24f && !hasReached24Seconds)
        {
            hasReached24Seconds = true;
            lastCallImage?.SetActive(true);
        }
        if (t is >= 29f and <= 30f && !hasReached30Seconds)
        {
            hasReached30Seconds = true;
            thirdySecondsLeftAudio?.Play();
            ChangeImageColor(Yellow);
        }
        if (t is >= 59f and <= 60f && !hasReached60Seconds)
        {
            hasReached60Seconds = true;
            isImageFill = true;
            if (currentTime >= 30f)
                ChangeImageColor(Green);
            TamzelBetManager.isUserAlreadyBet = true;
            pleaseWaitImage?.SetActive(false);
            placeYourBetsImage?.SetActive(true);
            OverallBlack?.SetActive(false);
            timerImageParent?.SetActive(true);
            EventDispatcher.Instance.Dispatch(EventsConstants.TAMZEL_OFF_TROPHY_EVENT);
            if (betConfirmButton != null)
                betConfirmButton.enabled = true;
        }
    }

    // Once after each current-time message: five seconds after the next countdown end the result
    // must have come; if not, ask twice to be put back into the game, then give up.
    private void CheckSilence(float rounded)
    {
        if (rounded == 70f)
        {
            if (isReceiverMessage)
            {
                ReconnectPanne?.SetActive(false);
                isReceiverMessage = false;
            }
            if (isCheckMessage)
            {
                isCheckMessage = false;
                if (Receiver.ServerMsg != "TamzelResult")
                {
                    isCheckMessage40 = true;
                    ReconnectPanne?.SetActive(true);
                    SendReconnect();
                }
            }
        }
        else if (rounded == 59f && isCheckMessage40 && !isReceiverMessage)
        {
            isCheckMessage40 = false;
            if (Receiver.ServerMsg != "ReconectResponseTamzelTimer")
            {
                isCheckMessage35 = true;
                SendReconnect();
            }
        }
        else if (rounded == 55f && isCheckMessage35 && !isReceiverMessage)
        {
            isCheckMessage35 = false;
            PoorInterNetConnection?.SetActive(true);
            TamzelBetManager.gameCount = 0;
            SendServerMsg.SendMsg(OutgoingMessages.LeaveTamzel());
        }
    }

    private static void SendReconnect()
    {
        var request = new ReconnectGame
        {
            msg = "Reconnect_to_game",
            user_name = UserAuthController.playerName,
            game_type = "TAMZEL_roulette_timer",
            session_key = Globe.SessionKey,
            soft = Receiver.Software,
        };
        SendServerMsg.SendMsg(JsonUtility.ToJson(request));
    }

    /// <summary>The join answer and the reconnect answer: the countdown takes the server's time.</summary>
    public void GetTimerFromServer(string jsonMessage)
    {
        isFirstGame = true;
        if (!TryRead(jsonMessage, out TamzelData? data))
            return;
        tamzelData = data;
        Debug.Log("Current Timer" + jsonMessage);
        var t = tamzelData.running_timer;
        if (t is >= 0 and <= 10)
        {
            nomoreBetsImage?.SetActive(true);
            if (betConfirmButton != null)
                betConfirmButton.enabled = false;
            OverallBlack?.SetActive(true);
            TamzelBetManager.isUserAlreadyBet = false;
        }
        else if (t is >= 11 and <= 60)
        {
            TamzelBetManager.isUserAlreadyBet = true;
            placeYourBetsImage?.SetActive(true);
            OverallBlack?.SetActive(false);
        }
        else
        {
            pleaseWaitImage?.SetActive(true);
            OverallBlack?.SetActive(true);
            TamzelBetManager.isUserAlreadyBet = false;
        }
        currentTime = t;
        isTimerRunning = true;
        isImageFill = true;
        UpdateHistoryUI(tamzelData.winning_history);
        if (t is < 0 or > 60)
            return;
        ChangeImageColor(t >= 31 ? Green : t >= 10 ? Yellow : Red);
        timerImageParent?.SetActive(true);
    }

    /// <summary>The server's timer update at 12 seconds left: betting closes.</summary>
    public void SyncTimerFromServer(string jsonMessage)
    {
        currentTime = 12f;
        TamzelBetManager.isUserAlreadyBet = false;
        if (TryRead(jsonMessage, out TamzelData? data))
            tamzelData = data;
    }

    /// <summary>The round's result: hand it to the bet table and start the wheel.</summary>
    public void StartResultAnimation(string jsonMessage)
    {
        resultClass? result;
        try
        {
            result = JsonConvert.DeserializeObject<resultClass>(jsonMessage);
        }
        catch (Exception ex)
        {
            Debug.LogError("Unreadable result message: " + ex.Message);
            return;
        }
        if (result is null)
        {
            Debug.LogError("Unreadable result message: " + jsonMessage);
            return;
        }
        resultDetails = result;
        if (resultDetails.bonus_amount > 0)
        {
            if (BonusAmount != null)
                BonusAmount.text = resultDetails.bonus_amount.ToString(CultureInfo.InvariantCulture);
            BonusPannel?.SetActive(true);
        }
        var bus = EventDispatcher.Instance;
        bus.Dispatch(EventsConstants.TAMZEL_RESULT_EVENT, jsonMessage);
        bus.Dispatch(EventsConstants.WHEEL_SPIN, resultDetails.winning_no);
        bus.Dispatch(EventsConstants.TAMZEL_HAND_ID_EVENT);
    }

    /// <summary>The ball has stopped: redraw the strip from the result.</summary>
    public void UpdateHistoryAfterResult() => UpdateHistoryUI(resultDetails.winning_history);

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
            }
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

    public void LeavePanelON() => OpenPanel(leavePanel);

    public void NeighbourPanelON() => OpenPanel(neighbourPanel);

    public void GameRulesPanelON() => OpenPanel(gameRulesPanel);

    public void HistoryPanelON() => OpenPanel(historyPanel);

    // The side panels open only while betting is open for the player.
    private void OpenPanel(GameObject? panel)
    {
        if (!TamzelBetManager.isUserAlreadyBet)
            return;
        buttonClickSound?.Play();
        panel?.SetActive(true);
    }

    public void QiutPannelOpen()
    {
        if (QuitPannel != null && StartPlace != null)
            QuitPannel.transform.position = StartPlace.position;
        QuitPannel?.SetActive(true);
        MoveWithPauses();
    }

    /// <summary>Slides the quit panel along its path: one move per point, without pauses.</summary>
    internal void MoveWithPauses()
    {
        var n = pathPoints.Length;
        if (n < 2)
        {
            Debug.LogWarning("Add at least two path points!");
            return;
        }
        if (target == null)
            return;
        var step = duration / (n - 1);
        var sequence = Tween.Sequence();
        foreach (var point in pathPoints)
            sequence.Append(Tween.Move(target, point.position, step).SetEase(Ease.OutCubic));
    }

    public void GoToLobby()
    {
        TamzelBetManager.gameCount = 0;
        SendServerMsg.SendMsg(OutgoingMessages.LeaveTamzel());
        // The table's balance goes back to the user only when nothing is staked.
        if (TamzelBetManager.UserBetAmount == 0 && DataHandler.Instance is { } data)
            data.userDetails.coin_balance = TamzelBetManager.UserCoin;
        ChangeScene(SceneConstants.LOBBY_SCENE);
    }

    /// <summary>The server refused the bet: leave the table for the login screen, which shows why.</summary>
    public void BetRejected()
    {
        PoorInterNetConnection?.SetActive(true);
        TamzelBetManager.gameCount = 0;
        SendServerMsg.SendMsg(OutgoingMessages.LeaveTamzel());
        UserAuthController._isBetReject = true;
        ChangeScene(SceneConstants.MAINMENU_SCENE);
    }

    public void Logout()
    {
        SendServerMsg.SendMsg(OutgoingMessages.TableLogout());
        GameQuit();
    }

    public void GameQuit() => Application.Quit();

    private void ChangeScene(string next)
    {
        var controller = MainController.Instance;
        if (controller is null)
            return;
        controller.UnloadSceneAsync(SceneName);
        controller.LoadScene(next, LoadSceneMode.Additive);
    }

    private static bool TryRead<T>(string jsonMessage, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? record) where T : class
    {
        record = null;
        try
        {
            record = JsonUtility.FromJson<T>(jsonMessage);
        }
        catch (Exception ex)
        {
            Debug.LogError("Unreadable timer message: " + ex.Message);
            return false;
        }
        if (record is null)
        {
            Debug.LogError("Unreadable timer message: " + jsonMessage);
            return false;
        }
        return true;
    }

    internal static void ResetStatics()
    {
        isUserCion = false;
    }
}
