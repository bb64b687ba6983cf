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
/// The Drumel bet table: the bet being built on the 37 numbers, the twelve outside spots and any
/// group spots, each spot shown as one coin picture by its amount; the balance shown on the table;
/// the limits; the copy kept for replay; the spin button, the automatic-spin counter and the
/// per-spin steps of an automatic chain; and the settling of a spin when the ball has stopped. The
/// game controller opens betting through <see cref="isUserAlreadyBet"/> and times the chain.
/// </summary>
public sealed partial class DrumelBetManager : Component
{
    /// <summary>Highest count of spins since opening the table; the history strip has this many slots.</summary>
    public const int GameCountCeiling = 12;

    /// <summary>Most spins an automatic chain may be set to.</summary>
    public const int MaxAutoSpins = 10;

    /// <summary>Chip value selected after opening, after every send and after every replay.</summary>
    public const int DefaultCoinValue = 10;

    /// <summary>Betting is open; set by the controller, cleared by every send.</summary>
    public static bool isUserAlreadyBet;

    /// <summary>Spins with a non-zero bet since the table opened (at most <see cref="GameCountCeiling"/>).</summary>
    public static int gameCount;

    /// <summary>Spins still to play in automatic mode, 0 to <see cref="MaxAutoSpins"/>.</summary>
    public static int AutoSpinCount;

    /// <summary>Automatic mode is switched on.</summary>
    public static bool isAutoCheck;

    /// <summary>A bet has gone and its result has not come yet.</summary>
    public static bool isResultPending;

    /// <summary>
    /// True from a spin's send until the table is free again after its result was shown: the player has
    /// not yet seen what became of the bet, even once the server's answer is in.
    /// </summary>
    public static bool IsSpinUnseen { get; internal set; }

    /// <summary>Game time of the last send.</summary>
    public static float lastSendTime;

    /// <summary>
    /// Counts the SPIN taps that sent a bet. Each tap starts a chain of one or more spins; a routine
    /// of the controller acts only while the chain it was started for is the current one.
    /// </summary>
    public static int ChainNumber;

    /// <summary>Automatic mode was on at the SPIN tap that started the current chain; only such a chain sends on its own.</summary>
    public static bool ChainAutomatic;

    /// <summary>The current chain has automatic spins still to play.</summary>
    public static bool ChainGoesOn => ChainAutomatic && isAutoCheck && AutoSpinCount > 0;

    /// <summary>Coin pictures by amount: up to 5, 10, 50, 100, 500, 1000, above.</summary>
    public Sprite?[] coinSprites = [];
    public Sprite? emptySprite;

    public Text?[] betNumberText = [];
    public Image?[] betNumberButtonImage = [];
    public Text?[] otherBetsText = [];
    public Image?[] otherBetsButtonImage = [];
    public GameObject?[] tropyImages = [];
    public AudioSource?[] NumberWinSound = [];

    public Text? handIDText;
    public Text? currentPlayAmountText;
    public Text? winningAmountText;
    public Text? winningNumberText;
    public Text? totalAmountText;
    public Text? AutoSpinText;

    /// <summary>Shows the selected chip value, since the chip row does not highlight it.</summary>
    public Text? currentCoinText;

    /// <summary>Says "OFF" on the automatic-spin toggle while the mode is off (its tick shows when on).</summary>
    public Text? autoSpinStateText;

    public GameObject? currentPlayWheel;
    public GameObject? clearBetButton;
    public GameObject? DoubleBetButton;
    public GameObject? rePlayButton;
    public GameObject? minimumBetNotification;
    public GameObject? lowBalanceNotification;
    public GameObject? limitReachedPanel;
    public GameObject? NeedBet;
    public GameObject? OverallBlock;

    /// <summary>The banner and spot lights of the result moment, shown when the ball has stopped.</summary>
    public ResultMoment? resultMoment;

    /// <summary>The minus, count, plus and toggle of automatic play; hidden where automatic play is not offered.</summary>
    public GameObject? autoSpinPanel;
    public Button? SpiButton;

    public AudioSource? betSound;
    public AudioSource? chipClickSound;
    public AudioSource? buttonClickSound;

    /// <summary>The reset template: JSON text of an empty bet record.</summary>
    public string jsonResetData = "";

    public DrumelBetClass betDetails = new();
    public DrumelBetClass betRePlayDetails = new();
    public DrumelresultClass? resultDetails;

    public int currentCoinValue;
    public int totalBetAmout;
    public double totalAmount;
    public bool isRePlay = true;
    public int oldWinningNumber;

    /// <summary>Per-number amount counted against the number's limit: straight amount plus group shares.</summary>
    public float[] dubBetNumber = new float[37];

    /// <summary>Copy of <see cref="dubBetNumber"/> taken when a bet is sent.</summary>
    public float[] dubBetNumberReplay = new float[37];

    public Dictionary<string, int> groupBetDetails = new(StringComparer.Ordinal);
    public Dictionary<string, Text?> groupBetText = new(StringComparer.Ordinal);
    public Dictionary<string, Image?> groupBetImage = new(StringComparer.Ordinal);
    public Dictionary<string, int> groupBetDetailsReplay = new(StringComparer.Ordinal);
    public Dictionary<string, Text?> groupBetTextReplay = new(StringComparer.Ordinal);
    public Dictionary<string, Image?> groupBetImageReplay = new(StringComparer.Ordinal);

    // The chip value and mode the texts show, so a text is set only when its value changes.
    private int _shownCoinValue = -1;
    private bool? _shownAutoCheck;

    protected override void OnEnable()
    {
        var events = EventDispatcher.Instance;
        events.Subscribe(EventsConstants.DRUMEL_RESULT_EVENT, MessageRead<DrumelresultClass>.Of, UpdateResult);
        events.Subscribe(EventsConstants.DRUMEL_HAND_ID_EVENT, HandIDUpdate);
        events.Subscribe(EventsConstants.DRUMEL_OFF_TROPHY_EVENT, OffTropySprite);
        events.Subscribe(EventsConstants.DRUMEL_AUTO_SPIN_GAME_BET_CHECK, AutoSpinBetCheck);
        events.Subscribe(EventsConstants.DRUMEL_AUTO_REPLAY_EVENT, AutoBetReplay);
        events.Subscribe(EventsConstants.DRUMEL_AUTO_BET_EVENT, AutoSpinToServer);
        events.Subscribe(EventsConstants.DRUMEL_WINNING_EVENT, UpdateTotalAmountAfterResult);
    }

    protected override void OnDisable() => EventDispatcher.Instance.UnsubscribeAll(this);

    protected override void Start()
    {
        betDetails = ReadResetRecord();
        isRePlay = true;
        totalAmount = DataHandler.Instance?.userDetails.coin_balance ?? 0;
        currentCoinValue = DefaultCoinValue;
        gameCount = 0;
        if (!SafePlay.PlayRules.AutoplayAllowed)
        {
            // Where automatic play is not offered nothing may start a chain, whatever an earlier visit left.
            AutoSpinCount = 0;
            isAutoCheck = false;
            SetShown(autoSpinPanel, false);
        }
        SetText(totalAmountText, ServerAmount.Text(totalAmount));
        SetText(AutoSpinText, Count(AutoSpinCount));
    }

    protected override void Update()
    {
        BetSpots.FollowTable(isUserAlreadyBet, totalBetAmout, isRePlay, clearBetButton, rePlayButton);
        if (!isUserAlreadyBet)
            ForgetTaps();

        // A top-up that arrives during a spin or a chain waits until the spin button is back.
        if (SpiButton != null && SpiButton.interactable && Receiver.UserAddCoinMsg)
        {
            // A bad amount is logged and dropped with the flag, so it is not tried again every frame.
            if (ServerAmount.Add("top-up", Receiver.Coin, ref totalAmount))
            {
                SetText(totalAmountText, ServerAmount.Text(totalAmount));
                // The user record holds the server's balance, which the top-up raised: the lobby shows it.
                var data = DataHandler.Instance;
                if (data != null)
                    ServerAmount.Add("top-up", Receiver.Coin, ref data.userDetails.coin_balance);
            }
            Receiver.UserAddCoinMsg = false;
        }

        if (currentCoinValue != _shownCoinValue)
        {
            _shownCoinValue = currentCoinValue;
            SetText(currentCoinText, Count(currentCoinValue));
        }
        if (isAutoCheck != _shownAutoCheck)
        {
            _shownAutoCheck = isAutoCheck;
            SetText(autoSpinStateText, isAutoCheck ? string.Empty : "OFF");
        }
    }

    /// <summary>Selects the chip that a tap on a spot adds.</summary>
    public void SetCoinValue(int coinValue)
    {
        if (!isUserAlreadyBet)
            return;
        Play(chipClickSound);
        currentCoinValue = coinValue;
    }

    static DrumelBetManager() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics()
    {
        isUserAlreadyBet = false;
        gameCount = 0;
        AutoSpinCount = 0;
        isAutoCheck = false;
        isResultPending = false;
        IsSpinUnseen = false;
        lastSendTime = 0;
        ChainNumber = 0;
        ChainAutomatic = false;
    }

    private DrumelBetClass ReadResetRecord() => JsonUtility.FromJson<DrumelBetClass>(jsonResetData) ?? new DrumelBetClass();

    private static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Play(AudioSource? source) => source?.Play();

    private static void SetShown(GameObject? go, bool shown) => go?.SetActive(shown);

    /// <summary>Shows <paramref name="notice"/> when <paramref name="refused"/>; a placement or action stops on true.</summary>
    private static bool Refused(bool refused, GameObject? notice)
    {
        if (refused)
            notice?.SetActive(true);
        return refused;
    }

    private static void SetText(Text? label, string value)
    {
        if (label != null)
            label.text = value;
    }

    private static T? At<T>(T?[] array, int index) where T : class => index >= 0 && index < array.Length ? array[index] : null;
}
