using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Games.Roulette.Timed;

public abstract partial class TimedBetTable
{
    private const int NumberLimit = RouletteFacts.NumberLimit;
    private const int OtherLimit = RouletteFacts.OutsideLimit;
    public const int MinimumChip = 10;

    /// <summary>The integer fields of the bet record by name, for keys that are not outside spots.</summary>
    private static readonly System.Collections.Frozen.FrozenDictionary<string, System.Reflection.FieldInfo> IntFields = RouletteFacts.IntFieldsOf(typeof(TimedBetAmounts));

    /// <summary>A tap on a straight number.</summary>
    public void GetNumberBetData(int index)
    {
        using var tap = BeginTap();
        var c = currentCoinValue;
        if (totalAmount < c)
        {
            SetShown(lowBalanceNotification, true);
            return;
        }
        if (!BettingOpen || !IsNumber(index))
            return;
        if (!isRemoveButtonClicked && dubBetNumber[index] + c > NumberLimit)
        {
            SetShown(limitReachedPanel, true);
            return;
        }
        Play(betSound);
        if (isRemoveButtonClicked)
        {
            var a = betDetails.bet_no[index];
            updatedCurrentCoinValue = a;
            dubBetNumber[index] -= a;
            betDetails.bet_no[index] = 0;
            ChangeTotals(-a);
            NumberChipsValues[index].Clear();
            DestroyChips(At(NumberBetPlace, index));
            return;
        }
        betDetails.bet_no[index] += c;
        updatedCurrentCoinValue = betDetails.bet_no[index];
        dubBetNumber[index] += c;
        ChangeTotals(c);
        AddChip(c, index, "Number");
    }

    /// <summary>A tap on a neighbour spot of the racetrack.</summary>
    public void GetNeighbourBetData(int index)
    {
        using var tap = BeginTap();
        var c = currentCoinValue;
        if (c < MinimumChip)
        {
            SetShown(isWindows ? minimumBetNotification : NeighbourminimumBetNotification, true);
            return;
        }
        if (totalAmount < c)
        {
            SetShown(isWindows ? lowBalanceNotification : NeighbourlowBalanceNotification, true);
            return;
        }
        if (!BettingOpen || !IsNumber(index))
            return;
        // The limit holds in remove mode too: a large chip selected blocks the removal.
        if (c + betDetails.neighbour_bet_no[index] >= NumberLimit + 1)
        {
            SetShown(isWindows ? limitReachedPanel : NeighbourlimitReachedPanel, true);
            return;
        }
        Play(betSound);
        if (isRemoveButtonClicked)
        {
            var a = betDetails.neighbour_bet_no[index];
            updatedCurrentCoinValue = a;
            betDetails.neighbour_bet_no[index] = 0;
            ChangeTotals(-a);
            NeighbourChipsValues[index].Clear();
            DestroyChips(At(NeighbourBetPlace, index));
            return;
        }
        betDetails.neighbour_bet_no[index] += c;
        updatedCurrentCoinValue = betDetails.neighbour_bet_no[index];
        ChangeTotals(c);
        AddChip(c, index, "Neighbour");
    }

    /// <summary>A tap on an outside or call spot, named by its key.</summary>
    public void GetOtherBetData(string betName)
    {
        using var tap = BeginTap();
        var c = currentCoinValue;
        if (c == 0)
            return;
        if (totalAmount < c)
        {
            SetShown(lowBalanceNotification, true);
            return;
        }
        var index = RouletteFacts.OtherIndex(betName);
        var a = index >= 0 ? betDetails.OtherAmount(index) : NamedAmount(betName);
        if (!BettingOpen)
            return;
        // The bet sounds before the minimum and limit checks, so a refused tap here still sounds.
        Play(betSound);
        if (c < MinimumChip && a < MinimumChip && !isRemoveButtonClicked)
        {
            SetShown(minimumBetNotification, true);
            return;
        }
        if (index < 0)
            return;
        if (!isRemoveButtonClicked)
        {
            if (a + c <= OtherLimit)
            {
                betDetails.OtherAmount(index) = a + c;
                updatedCurrentCoinValue = a + c;
                ChangeTotals(c);
                AddChip(c, index, "Other");
            }
            else
            {
                SetShown(limitReachedPanel, true);
            }
            return;
        }
        updatedCurrentCoinValue = a;
        if (a != 0)
        {
            betDetails.OtherAmount(index) = 0;
            ChangeTotals(-a);
            OtherChipsValues[index].Clear();
            DestroyChips(At(OtherBetPlace, index));
        }
    }

    /// <summary>A tap on a group spot; the button's object name is the group's key.</summary>
    public void GetGroupBetData(Button betButton)
    {
        using var tap = BeginTap();
        var c = currentCoinValue;
        var key = betButton.gameObject.name;
        if (totalAmount < c)
        {
            SetShown(lowBalanceNotification, true);
            return;
        }
        var held = groupBetDetails.TryGetValue(key, out var amount) && amount >= MinimumChip;
        if (c < MinimumChip && !held && !isRemoveButtonClicked)
        {
            SetShown(minimumBetNotification, true);
            return;
        }
        if (!BettingOpen)
            return;
        if (!TryParseKey(key, out _))
        {
            Debug.LogWarning("Group spot without a valid key, tap ignored: " + key);
            return;
        }
        if (GroupLimitCheck(key) && !isRemoveButtonClicked)
        {
            SetShown(limitReachedPanel, true);
            return;
        }
        Play(betSound);
        if (isRemoveButtonClicked)
        {
            if (groupBetDetails.ContainsKey(key))
                RemoveGroupBet(key);
            return;
        }
        if (!GroupBetChipsValues.ContainsKey(key))
            GroupBetChipsValues[key] = [];
        if (groupBetDetails.TryGetValue(key, out var old))
        {
            groupBetDetails[key] = old + c;
        }
        else
        {
            groupBetDetails[key] = c;
            if (betButton.transform.childCount > 0)
                GroupBetPlace[key] = betButton.transform.GetChild(0);
        }
        updatedCurrentCoinValue = groupBetDetails[key];
        ChangeTotals(c);
        GroupAddChip(c, key);
    }

    /// <summary>
    /// Tests the selected chip against the group's limits and, when it passes, books the chip's share
    /// on each of the group's numbers. True when the limit is reached.
    /// </summary>
    public bool GroupLimitCheck(string buttonName)
    {
        isLimitReached = false;
        if (!TryParseKey(buttonName, out var numbers))
            return isLimitReached = true;
        var k = numbers.Length;
        currentGroupTotalAmount = 0;
        foreach (var n in numbers)
            currentGroupTotalAmount += dubBetNumber[n];
        if (currentGroupTotalAmount > k * NumberLimit)
        {
            isLimitReached = true;
        }
        else if (!isRemoveButtonClicked)
        {
            var c = currentCoinValue;
            var share = (float)c / k;
            foreach (var n in numbers)
            {
                if (share + dubBetNumber[n] >= NumberLimit + 1)
                {
                    isLimitReached = true;
                    break;
                }
            }
            if (!isLimitReached)
            {
                foreach (var n in numbers)
                {
                    if (!(c == 5 && dubBetNumber[n] == 0))
                        dubBetNumber[n] += share;
                }
            }
        }
        return isLimitReached;
    }

    /// <summary>Takes a group's whole bet off; its numbers' trackers fall back to their straight amounts.</summary>
    public void RemoveGroupBet(string buttonName)
    {
        if (TryParseKey(buttonName, out var numbers))
        {
            foreach (var n in numbers)
                dubBetNumber[n] = betDetails.bet_no[n];
        }
        if (!groupBetDetails.Remove(buttonName, out var a))
            return;
        updatedCurrentCoinValue = a;
        ChangeTotals(-a);
        if (GroupBetChipsValues.TryGetValue(buttonName, out var chips))
            chips.Clear();
        if (GroupBetPlace.TryGetValue(buttonName, out var place))
            DestroyChips(place);
    }

    /// <summary>Remove mode: while it lasts a tap takes a spot's whole bet off.</summary>
    public void RemoveBet()
    {
        if (!BettingOpen)
            return;
        Play(buttonClickSound);
        isRemoveButtonClicked = true;
    }

    /// <summary>Gives back everything on the table and empties it.</summary>
    public void ClearBet()
    {
        using var tap = BeginTap();
        Play(buttonClickSound);
        totalAmount += totalBetAmout;
        SetText(totalAmountText, ServerAmount.Text(totalAmount));
        ResetBet();
        BetSpots.AfterClear(isRePlay, clearBetButton, rePlayButton, DoubleBetButton);
    }

    /// <summary>Starts the table afresh: a new bet record, no chips, no tracked amounts.</summary>
    public void ResetBet()
    {
        betDetails = ReadResetRecord();
        for (var i = 0; i < NumberBetPlace.Length; i++)
        {
            DestroyChips(NumberBetPlace[i]);
            DestroyChips(At(NeighbourBetPlace, i));
        }
        foreach (var place in OtherBetPlace)
            DestroyChips(place);
        foreach (var place in GroupBetPlace.Values)
            DestroyChips(place);
        GroupBetPlace.Clear();
        GroupBetChipsValues.Clear();
        NumberChipsValues.Clear();
        NeighbourChipsValues.Clear();
        OtherChipsValues.Clear();
        AddEmptyLists(NumberChipsValues, 37);
        AddEmptyLists(NeighbourChipsValues, 37);
        AddEmptyLists(OtherChipsValues, 16);
        updatedCurrentCoinValue = 0;
        totalBetAmout = 0;
        SetText(currentPlayAmountText, "0");
        isBetConfirmClicked = false;
        _awaitingResult = false;
        groupBetDetails.Clear();
        Array.Clear(dubBetNumber);
        if (betConfirmButton != null)
            betConfirmButton.sprite = betConfirmYellowSprite;
    }

    /// <summary>Opening the neighbour panel raises a 2 or 5 chip to the panel's minimum.</summary>
    public void ClickNeighbourBetPanel()
    {
        if (currentCoinValue <= MinimumChip)
            currentCoinValue = MinimumChip;
    }

    private void ChangeTotals(int d)
    {
        totalBetAmout += d;
        totalAmount -= d;
        SetText(currentPlayAmountText, totalBetAmout.ToString(CultureInfo.InvariantCulture));
        SetText(totalAmountText, ServerAmount.Text(totalAmount));
    }

    private int NamedAmount(string name) =>
        IntFields.TryGetValue(name, out var field) ? (int)field.GetValue(betDetails)! : 0;

    private bool IsNumber(int index)
    {
        if (index is >= 0 and <= 36 && index < betDetails.bet_no.Length && index < betDetails.neighbour_bet_no.Length)
            return true;
        Debug.LogWarning("No spot for number " + index.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>Reads a group key: numbers 0-36 joined by "~".</summary>
    private static bool TryParseKey(string key, out int[] numbers) => GroupKey.TryParse(key, out numbers);

    private static T? At<T>(T?[] array, int index) where T : class => index >= 0 && index < array.Length ? array[index] : null;
}
