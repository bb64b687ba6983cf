using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Data;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Games.Roulette.Drumel;

public sealed partial class DrumelBetManager
{
    private const string BetMsgName = "drumel_roulette_normal_bet";

    private static readonly Color WinGreen = new(0f, 1f, 0f, 1f);
    private static readonly Color NoWinWhite = new(1f, 1f, 1f, 1f);

    /// <summary>Doubles every amount on the table, unless the balance is short or a doubled amount breaks a limit.</summary>
    public void DoubleUp()
    {
        using var tap = BeginTap();
        if (!isUserAlreadyBet)
            return;
        Debug.Log("Double Up");
        if (Refused(totalAmount < totalBetAmout, lowBalanceNotification))
            return;
        if (totalAmount == 0)
            return;

        var inner = false;
        foreach (var a in betDetails.bet_no)
            inner |= a * 2 > RouletteFacts.NumberLimit + 1;
        Debug.Log("Limit Reached.InnerLimitReach????" + inner);
        var outer = false;
        for (var i = 0; i < OutsideKeys.Length; i++)
            outer |= OutsideAmount(betDetails, i) * 2 > RouletteFacts.OutsideLimit;
        Debug.Log("Limit Reached.OuterLimitReach????" + outer);
        var group = false;
        foreach (var (key, amount) in groupBetDetails)
        {
            Debug.Log("Limit Reached.DoubleGroupCoinValue????" + Count(amount * 2));
            if (DoubleGroupLimitCheck(key))
            {
                group = true;
                break;
            }
        }
        Debug.Log("Limit Reached.GroupLimitReach????" + group);
        if (inner || outer || group)
        {
            SetShown(limitReachedPanel, true);
            Debug.Log("Limit Reached.");
            return;
        }

        Play(buttonClickSound);
        for (var n = 0; n < betDetails.bet_no.Length; n++)
        {
            var a = betDetails.bet_no[n];
            if (a == 0)
                continue;
            Debug.Log("BetDetails : " + Count(a));
            betDetails.bet_no[n] = 2 * a;
            dubBetNumber[n] = 2 * a;
            ShowSpot(At(betNumberText, n), At(betNumberButtonImage, n), 2 * a);
            ChangeTotals(a);
        }
        foreach (var (key, amount) in groupBetDetails.ToArray())
        {
            if (amount == 0)
                continue;
            var spot = BetSpots.FindGroupSpot(key);
            if (spot != null)
                DoubleGroupBetData(spot);
        }
        foreach (var key in OutsideKeys)
            DoubleOtherBetData(key);
    }

    /// <summary>
    /// The double-up test of one group on doubled tracked amounts: the group's total and each number.
    /// A group that passes has its numbers' trackers doubled at once. True when the limit is reached.
    /// </summary>
    public bool DoubleGroupLimitCheck(string buttonName)
    {
        if (!GroupKey.TryParse(buttonName, out var numbers))
            return true;
        var total = 0f;
        foreach (var n in numbers)
        {
            Debug.Log("dubBetNumber[betNo] 0:" + dubBetNumber[n].ToString(CultureInfo.InvariantCulture));
            total += dubBetNumber[n] * 2;
        }
        var limit = numbers.Length * RouletteFacts.NumberLimit;
        Debug.Log("currentGroupTotalAmount 0:" + total.ToString(CultureInfo.InvariantCulture));
        Debug.Log("currentGroupTotalAmount   " + total.ToString(CultureInfo.InvariantCulture) + "limitAmount  " + Count(limit));
        if (total > limit)
            return true;
        foreach (var n in numbers)
        {
            Debug.Log("checkLimit 1 :" + (dubBetNumber[n] * 2).ToString(CultureInfo.InvariantCulture));
            if (dubBetNumber[n] * 2 >= RouletteFacts.NumberLimit + 1)
            {
                Debug.Log("1");
                return true;
            }
        }
        foreach (var n in numbers)
        {
            dubBetNumber[n] *= 2;
            Debug.Log(" dubBetNumber[betNo] 2 :" + dubBetNumber[n].ToString(CultureInfo.InvariantCulture));
        }
        Debug.Log("2");
        return false;
    }

    /// <summary>Doubles one group bet, while betting is open and the spot holds chips.</summary>
    public void DoubleGroupBetData(Button betButton)
    {
        var key = betButton.gameObject.name;
        if (!BetSpots.TryDoubleGroup(groupBetDetails, key, isUserAlreadyBet, out var a))
            return;
        ShowSpot(groupBetText.GetValueOrDefault(key), groupBetImage.GetValueOrDefault(key), 2 * a);
        ChangeTotals(a);
    }

    /// <summary>Doubles one outside bet that holds chips.</summary>
    public void DoubleOtherBetData(string betName)
    {
        if (!HeldOutside(betName, out var index, out var a))
            return;
        SetOutside(index, 2 * a);
        ChangeTotals(a);
    }

    /// <summary>The replay button: the last bet sent is placed again and the double-up button offered.</summary>
    public void ReplayButton()
    {
        using var tap = BeginTap();
        if (isRePlay)
            return;
        PlaceReplay();
        SetShown(DoubleBetButton, true);
    }

    /// <summary>The automatic chain's replay: as the replay button, without offering the double-up.</summary>
    public void AutoBetReplay()
    {
        if (isRePlay)
            return;
        PlaceReplay();
    }

    // Every spot goes through its own placement with all its checks; a spot that fails stays empty.
    private void PlaceReplay()
    {
        Play(buttonClickSound);
        var copy = betRePlayDetails;
        BetSpots.PlaceNumbers(copy.bet_no, SelectReplayChip, GetNumberBetData);
        BetSpots.PlaceGroups(groupBetDetailsReplay, SelectReplayChip, GetGroupBetData);
        for (var i = 0; i < OutsideKeys.Length; i++)
        {
            currentCoinValue = OutsideAmount(copy, i);
            GetOtherBetData(OutsideKeys[i]);
        }
        Array.Copy(dubBetNumberReplay, dubBetNumber, Math.Min(dubBetNumberReplay.Length, dubBetNumber.Length));
        isRePlay = true;
        currentCoinValue = DefaultCoinValue;
    }

    /// <summary>The spin button: sends the bet on the table and covers the table until the chain ends.</summary>
    public void SendBetDataToServer()
    {
        // The chips of a spin stay on the table until its result is applied: a tap before betting
        // reopens would send them a second time.
        if (isResultPending || !isUserAlreadyBet)
        {
            Debug.LogWarning("Spin ignored: the last spin has not been settled yet.");
            return;
        }
        if (Refused(totalBetAmout <= 0, NeedBet))
            return;
        ChainNumber++;
        ChainAutomatic = isAutoCheck;
        if (SpiButton != null)
            SpiButton.interactable = false;
        SetShown(OverallBlock, true);
        if (isAutoCheck && AutoSpinCount > 0)
            BeginChain();
        AutoSpinCount = isAutoCheck ? Math.Max(AutoSpinCount - 1, 0) : 0;
        SetText(AutoSpinText, Count(AutoSpinCount));
        SendBet();
    }

    /// <summary>The automatic chain's send: the bet on the table goes as it is, counting the chain down.</summary>
    public void AutoSpinToServer()
    {
        if (isResultPending)
        {
            Debug.LogWarning("Automatic spin skipped: the last spin has not been settled yet.");
            return;
        }
        if (isAutoCheck)
        {
            AutoSpinCount = Math.Max(AutoSpinCount - 1, 0);
            SetText(AutoSpinText, Count(AutoSpinCount));
        }
        SendBet();
    }

    private void SendBet()
    {
        SetShown(minimumBetNotification, false);
        betDetails.session_key = Globe.SessionKey;
        betDetails.total_bet = totalBetAmout;
        betDetails.msg = BetMsgName;
        betDetails.soft = Receiver.Software;
        betDetails.group_bet.Clear();
        foreach (var (key, amount) in groupBetDetails)
            betDetails.group_bet.Add(Count(amount) + ":" + key);
        var json = JsonUtility.ToJson(betDetails);
        if (totalBetAmout != 0)
        {
            betRePlayDetails = DeepCopy.Clone(betDetails);
            Array.Copy(dubBetNumber, dubBetNumberReplay, Math.Min(dubBetNumber.Length, dubBetNumberReplay.Length));
            GetCopyOfGroupBetData();
        }
        SendServerMsg.SendMsg(json);
        isResultPending = true;
        IsSpinUnseen = true;
        lastSendTime = Time.time;
        isUserAlreadyBet = false;
        SetShown(clearBetButton, false);
        currentCoinValue = DefaultCoinValue;
        SetShown(At(tropyImages, oldWinningNumber), false);
        TextResetAfterBet();
        if (totalBetAmout > 0)
            gameCount = Math.Min(gameCount + 1, GameCountCeiling);
    }

    /// <summary>Fills the replay copies of the group maps from the live ones.</summary>
    public void GetCopyOfGroupBetData()
    {
        groupBetDetailsReplay.Clear();
        groupBetTextReplay.Clear();
        groupBetImageReplay.Clear();
        foreach (var (key, amount) in groupBetDetails)
        {
            groupBetDetailsReplay[key] = amount;
            groupBetTextReplay[key] = groupBetText.GetValueOrDefault(key);
            groupBetImageReplay[key] = groupBetImage.GetValueOrDefault(key);
        }
    }

    /// <summary>Clears the last spin's result texts and hides the small wheel view.</summary>
    public void TextResetAfterBet()
    {
        SetText(winningAmountText, string.Empty);
        SetText(winningNumberText, string.Empty);
        SetShown(currentPlayWheel, false);
        resultMoment?.Hide();
    }

    /// <summary>One more spin for the automatic chain; ignored while automatic mode is on.</summary>
    public void Plus()
    {
        if (isAutoCheck || !SafePlay.PlayRules.AutoplayAllowed)
            return;
        if (AutoSpinCount <= MaxAutoSpins - 1)
            AutoSpinCount++;
        SetText(AutoSpinText, Count(AutoSpinCount));
    }

    /// <summary>One spin fewer for the automatic chain; ignored while automatic mode is on.</summary>
    public void Minus()
    {
        if (isAutoCheck)
            return;
        if (AutoSpinCount > 0)
            AutoSpinCount--;
        SetText(AutoSpinText, Count(AutoSpinCount));
    }

    /// <summary>The automatic-spin toggle: on freezes the count, off ends automatic mode and sets the count to 0.</summary>
    public void Checkbox(bool on)
    {
        if (on)
        {
            isAutoCheck = SafePlay.PlayRules.AutoplayAllowed;
            return;
        }
        isAutoCheck = false;
        AutoSpinCount = 0;
        SetText(AutoSpinText, Count(AutoSpinCount));
    }

    /// <summary>Before each automatic step: a balance below the last bet ends the chain at once and frees the table.</summary>
    public void AutoSpinBetCheck()
    {
        if (AutoSpinCount >= 1 && ChainAutomatic)
        {
            Debug.Log("Low Coin AutoSpin Check");
            if (totalAmount < betRePlayDetails.total_bet)
            {
                Debug.Log("Low Coin AutoSpin");
                AutoSpinCount = 0;
                SetText(AutoSpinText, "0");
                DrumelManager.isGameFinished = true;
                SetShown(lowBalanceNotification, true);
                SetShown(OverallBlock, false);
                if (SpiButton != null)
                    SpiButton.interactable = true;
            }
            else if (ChainStopMet() is { } why)
            {
                StopChain(why);
            }
        }
        DrumelManager.AutoSpinReplayBetCheck = true;
    }

    /// <summary>Keeps the spin's result, as the controller read it, for the settling; a text that is no result leaves none.</summary>
    public void UpdateResult(IMessageRead<DrumelresultClass> message)
    {
        resultDetails = message.Record;
        if (resultDetails is null)
            Debug.LogError("Drumel result could not be read: " + message.Error);
    }

    /// <summary>Shows the hand id when the spin had a bet.</summary>
    public void HandIDUpdate() =>
        SetText(handIDText, totalBetAmout != 0 ? RichText.Escape(resultDetails?.hand_id ?? string.Empty) : string.Empty);

    /// <summary>The ball has stopped: the server's balance, the win, the trophy; the table resets and the chain goes on.</summary>
    public void UpdateTotalAmountAfterResult()
    {
        var result = resultDetails;
        if (result is not null)
        {
            var winning = result.winning_no;
            SetShown(At(tropyImages, oldWinningNumber), false);
            SetShown(At(tropyImages, winning), true);
            Play(At(NumberWinSound, winning));
            ServerAmount.Take("balance", result.total_money, ref totalAmount);
            SetText(totalAmountText, ServerAmount.Text(totalAmount));
            if (winningAmountText != null && ServerAmount.Check("win", result.winning_money))
            {
                var won = result.winning_money != 0;
                winningAmountText.color = won ? WinGreen : NoWinWhite;
                winningAmountText.text = won ? "You Won " + ServerAmount.Text(result.winning_money) : "You Won 0";
            }
            Debug.Log("winning amount -----> " + ServerAmount.Text(result.winning_money));
            if (winning is >= 0 and <= 36)
            {
                oldWinningNumber = winning;
                resultMoment?.Show(winning, ServerAmount.IsShowable(result.winning_money) ? result.winning_money : 0);
            }
            if (DataHandler.Instance != null)
                DataHandler.Instance.userDetails.coin_balance = totalAmount;
        }
        else
        {
            Debug.LogWarning("Drumel spin settled without a result; the balance waits for the server.");
        }
        ResetBet();
        DrumelManager.AutoSpinReplayBetCheck = false;
        EventDispatcher.Instance.Dispatch(EventsConstants.DRUMEL_AUTO_SPIN_GAME);
        // A count set during a spin that started with automatic mode off plays nothing: the chain ends here.
        DrumelManager.isGameFinished = !ChainGoesOn;
    }

    /// <summary>Betting reopens: the trophy goes and the replay is offered when the last bet sent had chips.</summary>
    public void OffTropySprite()
    {
        SetShown(At(tropyImages, oldWinningNumber), false);
        if (betRePlayDetails.total_bet != 0)
        {
            SetShown(rePlayButton, true);
            isRePlay = false;
        }
    }

    private void SelectReplayChip(int value) => currentCoinValue = value;
}
