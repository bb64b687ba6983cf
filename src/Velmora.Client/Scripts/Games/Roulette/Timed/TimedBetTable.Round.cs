using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Games.Roulette.Timed;

public abstract partial class TimedBetTable
{
    /// <summary>The player confirms the bet: it is sent at once and the table closes for the round.</summary>
    public void BetConfirm()
    {
        if (totalBetAmout == 0 || !BettingOpen || StillAwaitingResult())
            return;
        SetShown(overAllBlock, true);
        if (Profile.ConfirmShowsAccepted)
            SetShown(BetAcceptedNotification, true);
        Play(betConfirmSound);
        if (betConfirmButton != null)
            betConfirmButton.sprite = betConfirmGreenSprite;
        FillRecord(Profile.ConfirmMsg);
        var json = JsonUtility.ToJson(betDetails);
        TakeReplayCopy();
        SendServerMsg.SendMsg(json);
        _awaitingResult = true;
        isBetConfirmClicked = true;
        isRemoveButtonClicked = false;
        currentCoinValue = 2;
        SetShown(At(tropyImages, oldWinningNumber), false);
        TextResetAfterBet();
        BettingOpen = false;
        SentRounds += 1;
        ReplayTotalBetAmount = totalBetAmout;
    }

    /// <summary>The window closes: whatever stands on the table is sent, unless the player confirmed.</summary>
    public void SendBetDataToServer()
    {
        SetShown(overAllBlock, true);
        if (isBetConfirmClicked)
        {
            if (betConfirmButton != null)
                betConfirmButton.enabled = false;
            return;
        }
        if (StillAwaitingResult())
            return;
        SetShown(minimumBetNotification, false);
        if (betConfirmButton != null)
            betConfirmButton.sprite = betConfirmGreenSprite;
        FillRecord(Profile.BetMsg);
        var json = JsonUtility.ToJson(betDetails);
        if (totalBetAmout != 0)
        {
            TakeReplayCopy();
            SendServerMsg.SendMsg(json);
        }
        // An empty bet is never sent: the server has nothing to book, and after a stall it would
        // refuse it and take the player off the table for a bet that was never placed.
        _awaitingResult = totalBetAmout != 0;
        BettingOpen = false;
        isRemoveButtonClicked = false;
        SetShown(clearBetButton, false);
        currentCoinValue = 2;
        SetShown(At(tropyImages, oldWinningNumber), false);
        TextResetAfterBet();
        if (totalBetAmout > 0)
        {
            ReplayTotalBetAmount = totalBetAmout;
            SentRounds += 1;
        }
    }

    /// <summary>Clears the last round's result texts.</summary>
    public void TextResetAfterBet()
    {
        SetText(winningAmountText, string.Empty);
        SetText(winningNumberText, string.Empty);
        SetShown(currentPlayWheel, false);
        resultMoment?.Hide();
    }

    /// <summary>The server took the bet.</summary>
    public void BetAcceptedFromServer()
    {
        // Shown afresh, so a notice that hides itself counts its time from the acceptance.
        SetShown(BetAcceptedNotification, false);
        SetShown(BetAcceptedNotification, true);
    }

    /// <summary>Keeps the round's result, as the controller read it, for the settling; a text that is no result leaves none.</summary>
    public void UpdateResult(IMessageRead<TimedRoundRecord> message)
    {
        resultDetails = message.Record;
        if (resultDetails is null)
            Debug.LogError(Profile.Name + " result could not be read: " + message.Error);
    }

    /// <summary>Shows the stored result's hand id to a player who had something on the table this round.</summary>
    public void HandIDUpdate() => ShowHandId(resultDetails);

    /// <summary>Shows the hand id of the result carried by the event to a player who had something on the table this round.</summary>
    public void HandIDUpdate(IMessageRead<TimedRoundRecord> message)
    {
        if (message.Record is null)
            Debug.LogError(Profile.Name + " hand id could not be read: " + message.Error);
        ShowHandId(message.Record);
    }

    private void ShowHandId(TimedRoundRecord? result) =>
        SetText(handIDText, totalBetAmout != 0 ? RichText.Escape(result?.hand_id ?? string.Empty) : string.Empty);

    /// <summary>The ball has stopped: takes the server's balance, marks the winning number and resets the table.</summary>
    public void UpdateTotalAmountAfterResult()
    {
        SetShown(overAllBlock, false);
        var result = resultDetails;
        if (result is null)
        {
            // Without a result the stake stays with the server; the table still opens for the next round.
            Debug.LogWarning(Profile.Name + " round settled without a result; the balance waits for the server.");
            ResetBet();
            return;
        }
        var winning = result.winning_no;
        var known = winning is >= 0 and <= 36;
        SetShown(At(tropyImages, oldWinningNumber), false);
        if (known)
        {
            SetShown(At(tropyImages, winning), true);
            Play(At(NumberWinSound, winning));
        }
        else
        {
            Debug.LogWarning("Winning number outside the wheel: " + winning.ToString(CultureInfo.InvariantCulture));
        }
        // A bad balance or win from the server is logged and not shown: the last good values stay.
        ServerAmount.Take("balance", result.total_money, ref totalAmount);
        SetText(totalAmountText, ServerAmount.Text(totalAmount));
        if (winningAmountText != null && ServerAmount.Check("win", result.winning_money))
        {
            if (result.winning_money != 0)
            {
                winningAmountText.color = new Color(0, 1, 0, 1);
                winningAmountText.text = "You Won " + ServerAmount.Text(result.winning_money);
            }
            else
            {
                winningAmountText.color = new Color(1, 1, 1, 1);
                winningAmountText.text = "You Won 0";
            }
        }
        if (known)
        {
            oldWinningNumber = winning;
            resultMoment?.Show(winning, ServerAmount.IsShowable(result.winning_money) ? result.winning_money : 0);
        }
        if (DataHandler.Instance != null)
            DataHandler.Instance.userDetails.coin_balance = totalAmount;
        ResetBet();
    }

    /// <summary>The window opens: the old trophy goes and replay is offered when the last bet sent was not empty.</summary>
    public void OffTropySprite()
    {
        if (_awaitingResult)
        {
            // The last round's result never came: its stake stays with the server, which settles it,
            // and the table opens empty for this round instead of carrying those chips into it.
            Debug.LogWarning(Profile.Name + " round ended without a result; its bet stays with the server and is not sent again.");
            ResetBet();
            SetShown(overAllBlock, false);
        }
        SetShown(At(tropyImages, oldWinningNumber), false);
        if (betRePlayDetails.total_bet != 0)
        {
            SetShown(rePlayButton, true);
            isRePlay = false;
        }
    }

    private void FillRecord(string msg)
    {
        betDetails.session_key = Globe.SessionKey;
        betDetails.total_bet = totalBetAmout;
        betDetails.msg = msg;
        betDetails.soft = Receiver.Software;
        betDetails.group_bet.Clear();
        foreach (var (key, amount) in groupBetDetails)
            betDetails.group_bet.Add(amount.ToString(CultureInfo.InvariantCulture) + ":" + key);
    }

    // A bet that went out and was never settled is the server's: it is not sent a second time.
    private bool StillAwaitingResult()
    {
        if (!_awaitingResult)
            return false;
        Debug.LogWarning(Profile.Name + " bet not sent: the chips on the table belong to a round whose result has not come.");
        return true;
    }

    private void TakeReplayCopy()
    {
        betRePlayDetails = DeepClone(betDetails);
        if (dubBetNumberReplay.Length != dubBetNumber.Length)
            dubBetNumberReplay = new float[dubBetNumber.Length];
        Array.Copy(dubBetNumber, dubBetNumberReplay, dubBetNumber.Length);
        GetCopyOfGroupBetData();
        ReplayChipsData();
    }
}
