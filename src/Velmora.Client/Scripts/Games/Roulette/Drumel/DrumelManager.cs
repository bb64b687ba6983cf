using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Games.Roulette.Drumel;

/// <summary>
/// The controller of the Drumel table. It asks for the table's history when the scene starts (the
/// reply opens betting), hands each spin's result to the bet table and the wheel, redraws the
/// history strip when the ball stops, and runs one post-result routine per result: betting reopens
/// 3 seconds after the ball stops and, in automatic mode, the last bet is placed and sent again 4
/// seconds later, until the chain ends and the table is released. It also owns the side panels, the
/// quit panel and the ways of leaving the table.
/// </summary>
public sealed class DrumelManager : Component
{
    /// <summary>Seconds from the ball stopping to betting reopening.</summary>
    public const float ReopenSeconds = 3f;

    /// <summary>Seconds from betting reopening to the next automatic spin, and from the chain's end to the release.</summary>
    public const float StepSeconds = 4f;

    /// <summary>
    /// Seconds a sent bet waits for its result before the table is released. The server answers at
    /// once; a reply that never comes or that the router cannot read must not leave the table covered.
    /// </summary>
    public const float ResultTimeoutSeconds = 10f;

    /// <summary>The low-balance check of the current step has run; the routine may go on.</summary>
    public static bool AutoSpinReplayBetCheck;

    /// <summary>The automatic chain has ended; waiting routines may release the table.</summary>
    public static bool isGameFinished;

    public DrumelresultClass resultDetails = new();
    public DrumelHistoryDetails historyDetails = new();

    public Text? totalAmountText;
    public Text? usernameText;
    public List<int> yellowNumbers = [];
    public List<int> redNumbers = [];
    public Text?[] listOfHistoryText = [];
    public GameObject? leavePanel;
    public GameObject? gameRulesPanel;
    public GameObject? historyPanel;
    public GameObject? BonusPannel;
    public Text? BonusAmount;
    public AudioSource? buttonClickSound;
    public Toggle? Toggle;
    public GameObject? OverallBlock;
    public Button? SpiButton;
    public GameObject? QuitPannel;
    public Transform? StartPlace;
    public Transform? target;
    public Transform[] pathPoints = [];
    public float duration = 0.6f;

    // Counts the chains ended early (switched off, unreadable result); a routine still waiting for
    // the end of an earlier chain gives up when it changes, instead of releasing a later one.
    private int _chainsCut;

    private string SceneName => gameObject.scene.name;

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.Subscribe(EventsConstants.DRUMEL_HISTORY, GetHistoryFromServer);
        bus.Subscribe(EventsConstants.DRUMEL_RESULT, MessageRead<DrumelresultClass>.Of, StartResultAnimation);
        bus.Subscribe(EventsConstants.DRUMEL_WINNING_EVENT, UpdateHistoryAfterResult);
        bus.Subscribe(EventsConstants.DRUMEL_AUTO_SPIN_GAME, AutoSpinStart);
        bus.Subscribe(SafePlay.SafePlayEvents.BET_REFUSED, BetRefused);
    }

    protected override void OnDisable() => EventDispatcher.Instance.UnsubscribeAll(this);

    protected override void Start()
    {
        SocketController.ActiveGame = SceneName;
        SendServerMsg.SendMsg(OutgoingMessages.DrumelHistory());
        if (DataHandler.Instance?.userDetails is { } user)
        {
            if (totalAmountText != null)
                totalAmountText.text = ServerAmount.Text(user.coin_balance);
            if (usernameText != null)
                usernameText.text = RichText.Escape(user.user_name);
        }
        // The mode outlives the scene; the toggle shows it without switching it again.
        Toggle?.SetIsOnWithoutNotify(DrumelBetManager.isAutoCheck);
    }

    protected override void Update()
    {
        if (DrumelBetManager.isResultPending && Time.time - DrumelBetManager.lastSendTime > ResultTimeoutSeconds)
        {
            DrumelBetManager.isResultPending = false;
            Debug.LogError("No readable Drumel result " + ResultTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s after the bet; the table is released.");
            CutChain(openBetting: true);
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Debug.Log("Back button pressed");
            QiutPannelOpen();
        }
    }

    /// <summary>The history reply: it opens betting; none of its fields is shown.</summary>
    public void GetHistoryFromServer(string jsonMessage)
    {
        if (!JsonConvert.TryDeserializeObject<DrumelHistoryDetails>(jsonMessage, out var reply, out var error) || reply is null)
        {
            Debug.LogError("Drumel history reply could not be read; betting stays as it was: " + error);
            return;
        }
        historyDetails = reply;
        DrumelBetManager.isUserAlreadyBet = true;
    }

    /// <summary>A spin's result: the bonus, then the bet table, the wheel and the hand id.</summary>
    public void StartResultAnimation(IMessageRead<DrumelresultClass> message)
    {
        DrumelBetManager.isResultPending = false;
        if (message.Record is not { } result)
        {
            Debug.LogError("Drumel result could not be read, nothing applied: " + message.Error);
            CutChain(openBetting: true);
            return;
        }
        resultDetails = result;
        if (result.bonus_amount > 0)
        {
            if (BonusAmount != null)
                BonusAmount.text = result.bonus_amount.ToString(CultureInfo.InvariantCulture);
            BonusPannel?.SetActive(true);
        }
        var bus = EventDispatcher.Instance;
        bus.Dispatch(EventsConstants.DRUMEL_RESULT_EVENT, message);
        if (result.winning_no is >= 0 and <= 36)
        {
            bus.Dispatch(EventsConstants.WHEEL_SPIN, result.winning_no);
            bus.Dispatch(EventsConstants.DRUMEL_HAND_ID_EVENT);
            return;
        }
        // No pocket to spin to: the chain stops, and the spin settles at once with the server's balance.
        Debug.LogError("Drumel result with a winning number outside the wheel, not spun: " + result.winning_no.ToString(CultureInfo.InvariantCulture));
        DrumelBetManager.AutoSpinCount = 0;
        bus.Dispatch(EventsConstants.DRUMEL_HAND_ID_EVENT);
        bus.Dispatch(EventsConstants.DRUMEL_WINNING_EVENT);
    }

    /// <summary>
    /// The server turned the bet down (too soon, a loss limit): nothing was booked and no result comes,
    /// so a chain ends here and the table is free again with the chips still on it.
    /// </summary>
    public void BetRefused(string jsonMessage)
    {
        if (SafePlay.SafePlayWatch.Field(jsonMessage, "game_type") != "DRUMEL_roulette_normal" || !DrumelBetManager.isResultPending)
            return;
        DrumelBetManager.isResultPending = false;
        DrumelBetManager.AutoSpinCount = 0;
        CutChain(openBetting: true);
    }

    /// <summary>The ball has stopped: the strip's first slots, one per spin with a bet since opening, from the result's history.</summary>
    public void UpdateHistoryAfterResult()
    {
        var history = resultDetails.history;
        history.Reverse();
        var slots = Math.Min(DrumelBetManager.gameCount, Math.Min(history.Count, listOfHistoryText.Length));
        for (var i = 0; i < slots; i++)
        {
            var n = history[i];
            var text = listOfHistoryText[i];
            if (n == 37 || text == null)
                continue;
            text.text = n.ToString(CultureInfo.InvariantCulture);
            var yellow = yellowNumbers.Contains(n);
            var red = !yellow && redNumbers.Contains(n);
            text.alignment = yellow ? TextAnchor.MiddleLeft : red ? TextAnchor.MiddleRight : TextAnchor.MiddleCenter;
            text.color = yellow ? RouletteFacts.NumberYellow : red ? RouletteFacts.NumberRed : RouletteFacts.NumberGreen;
        }
    }

    /// <summary>Starts the post-result routine of one result; routines of earlier results may still be waiting.</summary>
    public void AutoSpinStart()
    {
        Debug.Log("AutoSpinStart");
        StartCoroutine(AfterResult());
    }

    private IEnumerator AfterResult()
    {
        // The routine belongs to the chain of the spin whose result started it: once a later SPIN
        // tap has started another chain, this one neither sends nor releases the table.
        var spin = DrumelBetManager.ChainNumber;
        bool Current() => DrumelBetManager.ChainNumber == spin;
        yield return new WaitForSeconds(ReopenSeconds);
        if (!Current())
            yield break;
        DrumelBetManager.isUserAlreadyBet = true;
        DrumelBetManager.IsSpinUnseen = false;
        var bus = EventDispatcher.Instance;
        bus.Dispatch(EventsConstants.DRUMEL_OFF_TROPHY_EVENT);
        bus.Dispatch(EventsConstants.DRUMEL_AUTO_SPIN_GAME_BET_CHECK);
        yield return new WaitUntil(() => AutoSpinReplayBetCheck || !Current());
        if (!Current())
            yield break;
        if (DrumelBetManager.AutoSpinCount > 0 && DrumelBetManager.ChainAutomatic)
        {
            yield return new WaitForSeconds(StepSeconds);
            if (!Current())
                yield break;
            if (!DrumelBetManager.ChainGoesOn)
            {
                // The player switched automatic mode off during the wait: no bet goes, and no result
                // will come to finish the chain, so it ends here as a used-up count ends it.
                CutChain(openBetting: false);
                yield break;
            }
            bus.Dispatch(EventsConstants.DRUMEL_AUTO_REPLAY_EVENT);
            bus.Dispatch(EventsConstants.DRUMEL_AUTO_BET_EVENT);
        }
        var chain = _chainsCut;
        yield return new WaitUntil(() => isGameFinished || _chainsCut != chain || !Current());
        if (_chainsCut != chain || !Current())
            yield break;
        yield return new WaitForSeconds(StepSeconds);
        if (!Current())
            yield break;
        Debug.Log("AutoSpinCount Last ");
        Release(openBetting: false);
    }

    private void CutChain(bool openBetting)
    {
        _chainsCut++;
        Release(openBetting);
    }

    /// <summary>Ends the chain and frees the table: the toggle off, the cover hidden, the spin button back.</summary>
    private void Release(bool openBetting)
    {
        if (Toggle != null)
            Toggle.isOn = false;
        OverallBlock?.SetActive(false);
        if (SpiButton != null)
            SpiButton.interactable = true;
        if (openBetting)
            DrumelBetManager.isUserAlreadyBet = true;
        DrumelBetManager.IsSpinUnseen = false;
    }

    // The way out waits for the spin to be settled, so the lobby gets the balance after it; the rules
    // and the history are readable at any time.
    public void LeavePanelON() => TableExits.OpenPanel(DrumelBetManager.isUserAlreadyBet, buttonClickSound, leavePanel);

    public void GameRulesPanelON() => TableExits.ShowPanel(buttonClickSound, gameRulesPanel);

    public void HistoryPanelON() => TableExits.ShowPanel(buttonClickSound, historyPanel);

    /// <summary>The back key and the quit button: the quit panel slides in along its path.</summary>
    public void QiutPannelOpen() => TableExits.OpenQuitPanel(QuitPannel, StartPlace, target, pathPoints, duration);

    internal void MoveWithPauses() => QuitPanelPath.MoveWithPauses(target, pathPoints, duration);

    public void GoToLobby()
    {
        DrumelBetManager.gameCount = 0;
        SendServerMsg.SendMsg(OutgoingMessages.LeaveDrumel());
        TableExits.ChangeScene(SceneName, SceneConstants.LOBBY_SCENE);
    }

    public void Logout() => TableExits.Logout();

    public void GameQuit() => Application.Quit();

    static DrumelManager() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics()
    {
        AutoSpinReplayBetCheck = false;
        isGameFinished = false;
    }
}
