using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Utils;

namespace Velmora.Games.Roulette.Drumel;

/// <summary>
/// The conditions an automatic chain stops at, set before it starts: a loss for the whole chain that
/// the next spin could pass, a single win at or above an amount, a balance below an amount. Before each
/// automatic spin the first condition met ends the chain, and the table says which.
/// </summary>
public sealed partial class DrumelBetManager
{
    /// <summary>Largest amount a stop condition may be set to.</summary>
    public const double MaxChainStop = 1_000_000_000;

    public GameObject? chainStopsPanel;
    public InputField? chainLossField;
    public InputField? chainWinField;
    public InputField? chainBalanceField;
    public Text? chainStopsStatus;
    public Text? chainStopsCaption;
    public GameObject? chainStopNotification;
    public Text? chainStopText;

    /// <summary>The stops in force (0: not set), in coins.</summary>
    public double chainLossLimit;
    public double chainWinStop;
    public double chainBalanceStop;

    /// <summary>The balance before the chain's first stake.</summary>
    public double chainStartBalance;

    /// <summary>Opens the stop conditions (the button above the automatic-spin box).</summary>
    public void OpenChainStops()
    {
        if (chainStopsPanel == null)
            return;
        chainLossField?.SetTextWithoutNotify(Shown(chainLossLimit));
        chainWinField?.SetTextWithoutNotify(Shown(chainWinStop));
        chainBalanceField?.SetTextWithoutNotify(Shown(chainBalanceStop));
        SetText(chainStopsStatus, "Leave a box empty for no stop.");
        chainStopsPanel.SetActive(true);
    }

    /// <summary>"Done": takes the three amounts; one that is not an amount keeps the panel open and changes nothing.</summary>
    public void CloseChainStops()
    {
        if (!TryAmount(chainLossField, out var loss) || !TryAmount(chainWinField, out var win) || !TryAmount(chainBalanceField, out var balance))
        {
            SetText(chainStopsStatus, "Amounts only, like 100 or 12.50");
            Debug.LogWarning("Chain stops not taken: an amount is not a number from 0 to 1,000,000,000 with at most two decimals.");
            return;
        }
        (chainLossLimit, chainWinStop, chainBalanceStop) = (loss, win, balance);
        var set = new[] { loss, win, balance }.Count(v => v > 0);
        SetText(chainStopsCaption, set == 0 ? "STOP IF…" : "STOPS: " + set.ToString(CultureInfo.InvariantCulture) + " SET");
        chainStopsPanel?.SetActive(false);
    }

    /// <summary>A chain starts with this send: the balance before its first stake is what its loss is counted from.</summary>
    private void BeginChain() => chainStartBalance = totalAmount + totalBetAmout;

    /// <summary>The first stop condition met before the next automatic spin, as the text the table shows; null to go on.</summary>
    public string? ChainStopMet()
    {
        var lost = chainStartBalance - totalAmount;
        var next = betRePlayDetails.total_bet;
        if (chainLossLimit > 0 && lost + next > chainLossLimit + 0.005)
            return "Auto spins stopped: the next spin could pass your chain loss limit of " + ServerAmount.Text(chainLossLimit);
        if (chainWinStop > 0 && resultDetails is { } result && result.winning_money >= chainWinStop - 0.005)
            return "Auto spins stopped: a single win of " + ServerAmount.Text(result.winning_money) + " (at or above " + ServerAmount.Text(chainWinStop) + ")";
        if (chainBalanceStop > 0 && totalAmount < chainBalanceStop - 0.005)
            return "Auto spins stopped: the balance " + ServerAmount.Text(totalAmount) + " is below " + ServerAmount.Text(chainBalanceStop);
        return null;
    }

    /// <summary>Ends the chain before its next spin as a used-up count ends it, and says why.</summary>
    private void StopChain(string why)
    {
        Debug.Log(why);
        AutoSpinCount = 0;
        SetText(AutoSpinText, "0");
        DrumelManager.isGameFinished = true;
        SetText(chainStopText, why);
        SetShown(chainStopNotification, true);
        SetShown(OverallBlock, false);
        if (SpiButton != null)
            SpiButton.interactable = true;
    }

    private static bool TryAmount(InputField? field, out double value)
    {
        value = 0;
        var text = field?.text.Trim() ?? "";
        if (text.Length == 0)
            return true;
        return decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var amount)
            && amount == decimal.Round(amount, 2) && amount <= (decimal)MaxChainStop
            && (value = (double)amount) >= 0;
    }

    private static string Shown(double amount) => amount > 0 ? ServerAmount.Text(amount) : "";
}
