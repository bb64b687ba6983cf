using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora;

/// <summary>
/// The Tamzel bet table: the player's bet for the current round, the chips on every spot, the balance
/// shown on the table, the limits, the copy kept for replay and double-up, and the settling of the
/// round when the ball has stopped.
/// </summary>
public sealed partial class TamzelBetManager : Component
{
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

    public Image? betConfirmButton;
    public Sprite? betConfirmGreenSprite;
    public Sprite? betConfirmYellowSprite;

    public GameObject? minimumBetNotification;
    public GameObject? lowBalanceNotification;
    public GameObject? limitReachedPanel;
    public GameObject? NeighbourminimumBetNotification;
    public GameObject? NeighbourlowBalanceNotification;
    public GameObject? NeighbourlimitReachedPanel;

    public GameObject[] tropyImages = [];
    public Image[] CoinImage = [];

    public GameObject? chipTemplate;
    public GameObject? chip2Template;
    public GameObject? chip5Template;
    public GameObject? chip10Template;
    public GameObject? chip50Template;
    public GameObject? chip100Template;
    public GameObject? chip500Template;
    public GameObject? chip1kTemplate;
    public GameObject? chip3kTemplate;

    public Transform[] NumberBetPlace = [];
    public Transform[] NeighbourBetPlace = [];
    public Transform[] OtherBetPlace = [];

    /// <summary>Pixels each chip of a stack sits above the one under it.</summary>
    public float chipStackStep = 4f;

    public string jsonResetData = "";
    public bool isWindows;
    public float[] dubBetNumber = new float[37];
    public float[] dubBetNumberReplay = new float[37];

    public void SetCoinValue(int coinValue)
    {
    }

    public void GetNumberBetData(int index)
    {
    }

    public void GetNeighbourBetData(int index)
    {
    }

    public void GetOtherBetData(string betName)
    {
    }

    public void GetGroupBetData(Button betButton)
    {
    }

    public void RemoveBet()
    {
    }

    public void ClearBet()
    {
    }

    public void ClickNeighbourBetPanel()
    {
    }

    public void BetConfirm()
    {
    }

    public void ReplayButton()
    {
    }

    public void DoubleUp()
    {
    }
}
