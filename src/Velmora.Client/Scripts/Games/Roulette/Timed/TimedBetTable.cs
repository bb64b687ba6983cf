using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Games.Roulette.Timed;

/// <summary>
/// A timed table's bet table: the player's bet for the current round, the chips on every spot, the
/// balance shown on the table, the limits, the copy kept for replay and double-up, and the settling
/// of the round when the ball has stopped. The round controller opens and closes betting through the
/// table's process-wide flag and raises the round's events; <see cref="Profile"/> names them.
/// </summary>
public abstract partial class TimedBetTable : Component
{
    /// <summary>The table this bet table serves.</summary>
    public abstract TimedTableProfile Profile { get; }

    /// <summary>The table's process-wide "betting is open for this player now".</summary>
    protected abstract bool BettingOpen { get; set; }

    /// <summary>The table's process-wide count of rounds in which a non-empty bet was sent.</summary>
    protected abstract int SentRounds { get; set; }

    /// <summary>Coin top-ups may be applied now (the round controller's process-wide flag).</summary>
    protected abstract bool CoinsAllowed { get; }

    /// <summary>Publishes the table's balance and staked total for the round controller.</summary>
    protected abstract void Publish(double coin, int staked);

    public Text? handIDText;
    public Text? currentPlayAmountText;
    public Text? winningAmountText;
    public Text? winningNumberText;
    public Text? totalAmountText;

    /// <summary>The small wheel view; set by the scene's frame, which owns the wheels.</summary>
    public GameObject? currentPlayWheel;
    public GameObject? clearBetButton;
    public GameObject? DoubleBetButton;
    public GameObject? rePlayButton;
    public GameObject? BetAcceptedNotification;
    public GameObject? overAllBlock;

    /// <summary>The banner and spot lights of the result moment, shown when the ball has stopped.</summary>
    public ResultMoment? resultMoment;

    /// <summary>True from the moment a bet with chips leaves until its round is settled: the bet is the server's.</summary>
    public bool IsBetInPlay => _awaitingResult;

    public Image? betConfirmButton;
    public Sprite? betConfirmGreenSprite;
    public Sprite? betConfirmYellowSprite;

    public GameObject? minimumBetNotification;
    public GameObject? lowBalanceNotification;
    public GameObject? limitReachedPanel;
    public GameObject? NeighbourminimumBetNotification;
    public GameObject? NeighbourlowBalanceNotification;
    public GameObject? NeighbourlimitReachedPanel;

    public AudioSource? betSound;
    public AudioSource? betConfirmSound;
    public AudioSource? chipClickSound;
    public AudioSource? buttonClickSound;
    public AudioSource?[] NumberWinSound = [];

    public GameObject?[] tropyImages = [];
    public Image?[] CoinImage = [];

    public GameObject? chipTemplate;
    public GameObject? chip2Template;
    public GameObject? chip5Template;
    public GameObject? chip10Template;
    public GameObject? chip50Template;
    public GameObject? chip100Template;
    public GameObject? chip500Template;
    public GameObject? chip1kTemplate;
    public GameObject? chip3kTemplate;

    public Transform?[] NumberBetPlace = [];
    public Transform?[] NeighbourBetPlace = [];
    public Transform?[] OtherBetPlace = [];

    /// <summary>Pixels each chip of a stack sits above the one under it.</summary>
    public float chipStackStep = 4f;

    /// <summary>The reset template: JSON text of an empty bet record.</summary>
    public string jsonResetData = "";

    /// <summary>The neighbour panel uses the main notices instead of its own.</summary>
    public bool isWindows;

    public TimedBetRecord betDetails = null!;
    public TimedBetRecord betRePlayDetails = null!;
    public TimedRoundRecord? resultDetails;

    public int cionindex;
    public int currentCoinValue;
    public int updatedCurrentCoinValue;
    public int totalBetAmout;
    public double totalAmount;
    public double TotalCoin;
    public double ReplayTotalBetAmount;

    public bool isRePlay = true;
    public bool isReplayChips;
    public bool isBetConfirmClicked;
    public bool isRemoveButtonClicked;
    public bool isLimitReached;
    public bool limitReach;
    public int oldWinningNumber;

    // A bet with chips went out and its round has not been settled yet.
    private bool _awaitingResult;

    // The chip value the chip row shows as selected.
    private int _shownCoinValue;

    /// <summary>Per-number amount counted against the number's limit.</summary>
    public float[] dubBetNumber = new float[37];

    /// <summary>Copy of <see cref="dubBetNumber"/> taken when the bet is sent.</summary>
    public float[] dubBetNumberReplay = new float[37];
    public float currentGroupTotalAmount;

    public Dictionary<string, int> groupBetDetails = new(StringComparer.Ordinal);
    public Dictionary<string, int> groupBetDetailsReplay = new(StringComparer.Ordinal);

    public List<List<int>> NumberChipsValues = [];
    public List<List<int>> NeighbourChipsValues = [];
    public List<List<int>> OtherChipsValues = [];
    public Dictionary<string, List<int>> GroupBetChipsValues = new(StringComparer.Ordinal);
    public Dictionary<string, Transform> GroupBetPlace = new(StringComparer.Ordinal);

    public List<List<int>> ReplayNumberChipsValues = [];
    public List<List<int>> ReplayNeighbourChipsValues = [];
    public List<List<int>> ReplayOtherChipsValues = [];
    public Dictionary<string, List<int>> ReplayGroupBetChipsValues = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        betDetails = Profile.NewBet();
        betRePlayDetails = Profile.NewBet();
    }

    protected override void OnEnable()
    {
        var events = EventDispatcher.Instance;
        var p = Profile;
        events.Subscribe(p.ResultEvent, p.ReadResultMessage, UpdateResult);
        events.Subscribe(p.BetEvent, SendBetDataToServer);
        if (p.HandIdCarriesResult)
            events.Subscribe(p.HandIdEvent, p.ReadResultMessage, (Action<IMessageRead<TimedRoundRecord>>)HandIDUpdate);
        else
            events.Subscribe(p.HandIdEvent, (Action)HandIDUpdate);
        events.Subscribe(p.OffTrophyEvent, OffTropySprite);
        events.Subscribe(p.BetAcceptedEvent, BetAcceptedFromServer);
        events.Subscribe(p.WinningEvent, UpdateTotalAmountAfterResult);
    }

    protected override void OnDisable()
    {
        var events = EventDispatcher.Instance;
        var p = Profile;
        events.Unsubscribe<TimedRoundRecord>(p.ResultEvent, UpdateResult);
        events.Unsubscribe(p.BetEvent, SendBetDataToServer);
        if (p.HandIdCarriesResult)
            events.Unsubscribe(p.HandIdEvent, (Action<IMessageRead<TimedRoundRecord>>)HandIDUpdate);
        else
            events.Unsubscribe(p.HandIdEvent, (Action)HandIDUpdate);
        events.Unsubscribe(p.OffTrophyEvent, OffTropySprite);
        events.Unsubscribe(p.BetAcceptedEvent, BetAcceptedFromServer);
        events.Unsubscribe(p.WinningEvent, UpdateTotalAmountAfterResult);
    }

    protected override void Start()
    {
        AddEmptyLists(NumberChipsValues, 37);
        AddEmptyLists(NeighbourChipsValues, 37);
        AddEmptyLists(OtherChipsValues, 16);
        betDetails = ReadResetRecord();
        isBetConfirmClicked = false;
        isRePlay = true;
        totalAmount = DataHandler.Instance?.userDetails.coin_balance ?? 0;
        currentCoinValue = 2;
    }

    protected override void Update()
    {
        BetSpots.FollowTable(BettingOpen, totalBetAmout, isRePlay, clearBetButton, rePlayButton);
        if (!BettingOpen)
        {
            SetShown(DoubleBetButton, false);
            ForgetTaps();
        }
        // Remove mode ends whenever no chips are being worked on.
        if (!BettingOpen || totalBetAmout == 0)
            isRemoveButtonClicked = false;

        Publish(totalAmount, totalBetAmout);
        if (currentCoinValue != _shownCoinValue && Array.IndexOf(RouletteFacts.ChipValues, currentCoinValue) >= 0)
            ShowSelectedChip();

        // A top-up flagged while the controller holds them back waits here for the first frame it allows them.
        if (CoinsAllowed && Receiver.UserAddCoinMsg)
        {
            TotalCoin = totalAmount;
            if (ServerAmount.Add("balance", Receiver.Coin, ref TotalCoin))
            {
                SetText(totalAmountText, ServerAmount.Text(TotalCoin));
                totalAmount = TotalCoin;
                // The user record holds the server's balance, which the top-up raised: the lobby shows it
                // even when the player leaves with chips on the table.
                var data = DataHandler.Instance;
                if (data != null)
                    ServerAmount.Add("top-up", Receiver.Coin, ref data.userDetails.coin_balance);
            }
            Receiver.UserAddCoinMsg = false;
        }
    }

    /// <summary>Selects the chip that a tap on a spot adds, and clears the overlay of its button.</summary>
    public void SetCoinValue(int coinValue)
    {
        if (!BettingOpen)
            return;
        Play(chipClickSound);
        currentCoinValue = coinValue;
        isRemoveButtonClicked = false;
        ShowSelectedChip();
    }

    // The chip row shows the chip a tap places: the racetrack's minimum, a send and a replay change
    // the value without a chip tap, so the frame follows the value as well.
    private void ShowSelectedChip()
    {
        _shownCoinValue = currentCoinValue;
        var index = Array.IndexOf(RouletteFacts.ChipValues, currentCoinValue);
        if (index >= 0)
            cionindex = index;
        foreach (var overlay in CoinImage)
            SetAlpha(overlay, 1);
        if (cionindex < CoinImage.Length)
            SetAlpha(CoinImage[cionindex], 0);
    }

    private TimedBetRecord ReadResetRecord() => Profile.ReadBet(jsonResetData) ?? Profile.NewBet();

    private static void AddEmptyLists(List<List<int>> lists, int count)
    {
        for (var i = 0; i < count; i++)
            lists.Add([]);
    }

    private static void Play(AudioSource? source)
    {
        if (source != null)
            source.Play();
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null)
            go.SetActive(shown);
    }

    private static void SetText(Text? label, string value)
    {
        if (label != null)
            label.text = value;
    }

    private static void SetAlpha(Image? image, float alpha)
    {
        if (image != null)
            image.color = image.color.WithAlpha(alpha);
    }
}
