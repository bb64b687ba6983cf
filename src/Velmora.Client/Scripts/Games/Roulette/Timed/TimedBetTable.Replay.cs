using Velmora.Engine;
using Velmora.Engine.Data;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;

namespace Velmora.Games.Roulette.Timed;

public abstract partial class TimedBetTable
{
    /// <summary>Places the last bet sent again, spot by spot, with its chip stacks.</summary>
    public void ReplayButton()
    {
        using var tap = BeginTap();
        // Closed betting places nothing, and must not copy the saved tracker onto the table either.
        if (isRePlay || !BettingOpen)
            return;
        if (ReplayTotalBetAmount > totalAmount)
        {
            SetShown(lowBalanceNotification, true);
            return;
        }
        isReplayChips = true;
        Play(buttonClickSound);
        var copy = betRePlayDetails;
        BetSpots.PlaceNumbers(copy.bet_no, SelectReplayChip, GetNumberBetData);
        BetSpots.PlaceNumbers(copy.neighbour_bet_no, SelectReplayChip, GetNeighbourBetData);
        BetSpots.PlaceGroups(groupBetDetailsReplay, SelectReplayChip, GetGroupBetData);
        var keys = RouletteFacts.OtherBetKeys;
        for (var i = 0; i < keys.Length; i++)
        {
            currentCoinValue = copy.OtherAmount(i);
            GetOtherBetData(keys[i]);
        }
        Array.Copy(dubBetNumberReplay, dubBetNumber, Math.Min(dubBetNumberReplay.Length, dubBetNumber.Length));
        isRePlay = true;
        SetShown(DoubleBetButton, true);
        currentCoinValue = 2;
        isReplayChips = false;
    }

    /// <summary>Doubles every amount on the table, unless a doubled amount would break a limit.</summary>
    public void DoubleUp()
    {
        using var tap = BeginTap();
        if (!BettingOpen)
            return;
        if (totalAmount < totalBetAmout)
        {
            SetShown(lowBalanceNotification, true);
            return;
        }
        if (totalAmount == 0)
            return;

        limitReach = false;
        var straight = false;
        var neighbour = false;
        var other = false;
        var group = false;
        foreach (var a in betDetails.bet_no)
            straight |= a * 2 > NumberLimit + 1;
        foreach (var a in betDetails.neighbour_bet_no)
            neighbour |= a * 2 > NumberLimit + 1;
        for (var i = 0; i < RouletteFacts.OtherBetKeys.Length; i++)
            other |= betDetails.OtherAmount(i) * 2 > OtherLimit;
        foreach (var key in groupBetDetails.Keys)
        {
            if (DoubleGroupLimitCheck(key))
            {
                group = true;
                break;
            }
        }
        if (straight || neighbour || other || group)
        {
            limitReach = true;
            SetShown(limitReachedPanel, true);
            return;
        }

        Play(buttonClickSound);
        for (var n = 0; n < betDetails.bet_no.Length; n++)
        {
            var a = betDetails.bet_no[n];
            if (a == 0)
                continue;
            betDetails.bet_no[n] = 2 * a;
            updatedCurrentCoinValue = 2 * a;
            dubBetNumber[n] = 2 * a;
            ChangeTotals(a);
            DoubleAddChip(n, "Number");
        }
        for (var n = 0; n < betDetails.neighbour_bet_no.Length; n++)
        {
            var a = betDetails.neighbour_bet_no[n];
            if (a == 0)
                continue;
            betDetails.neighbour_bet_no[n] = 2 * a;
            updatedCurrentCoinValue = 2 * a;
            ChangeTotals(a);
            DoubleAddChip(n, "Neighbour");
        }
        foreach (var (key, amount) in groupBetDetails.ToArray())
        {
            if (!groupBetDetails.ContainsKey(key) || amount == 0)
                continue;
            var spot = FindGroupSpot(key);
            if (spot != null)
                DoubleGroupBetData(spot);
        }
        var keys = RouletteFacts.OtherBetKeys;
        for (var i = 0; i < keys.Length; i++)
        {
            if (betDetails.OtherAmount(i) != 0)
                DoubleOtherBetData(keys[i]);
        }
    }

    /// <summary>The double-up test of one group on doubled tracked amounts; a group that passes has its numbers' trackers doubled.</summary>
    public bool DoubleGroupLimitCheck(string buttonName)
    {
        isLimitReached = false;
        if (!TryParseKey(buttonName, out var numbers))
            return isLimitReached = true;
        currentGroupTotalAmount = 0;
        foreach (var n in numbers)
            currentGroupTotalAmount += dubBetNumber[n] * 2;
        if (currentGroupTotalAmount > numbers.Length * NumberLimit)
        {
            isLimitReached = true;
        }
        else if (!isRemoveButtonClicked)
        {
            foreach (var n in numbers)
            {
                if (dubBetNumber[n] * 2 >= NumberLimit + 1)
                    isLimitReached = true;
            }
            if (!isLimitReached)
            {
                foreach (var n in numbers)
                    dubBetNumber[n] *= 2;
            }
        }
        return isLimitReached;
    }

    /// <summary>Doubles one group bet and its stack.</summary>
    public void DoubleGroupBetData(Button betButton)
    {
        var key = betButton.gameObject.name;
        if (!BetSpots.TryDoubleGroup(groupBetDetails, key, BettingOpen, out var a))
            return;
        updatedCurrentCoinValue = 2 * a;
        ChangeTotals(a);
        DoubleGroupAddChip(key);
    }

    /// <summary>Doubles one outside or call bet and its stack.</summary>
    public void DoubleOtherBetData(string betName)
    {
        var index = RouletteFacts.OtherIndex(betName);
        if (index < 0)
            return;
        var a = betDetails.OtherAmount(index);
        betDetails.OtherAmount(index) = 2 * a;
        updatedCurrentCoinValue = 2 * a;
        ChangeTotals(a);
        DoubleAddChip(index, "Other");
    }

    /// <summary>Fills the replay copy of the group bets from the live ones.</summary>
    public void GetCopyOfGroupBetData()
    {
        groupBetDetailsReplay.Clear();
        foreach (var (key, amount) in groupBetDetails)
            groupBetDetailsReplay[key] = amount;
    }

    /// <summary>Fills the replay chip lists with copies of the live ones.</summary>
    public void ReplayChipsData()
    {
        CopyLists(NumberChipsValues, ReplayNumberChipsValues);
        CopyLists(NeighbourChipsValues, ReplayNeighbourChipsValues);
        CopyLists(OtherChipsValues, ReplayOtherChipsValues);
        ReplayGroupBetChipsValues.Clear();
        foreach (var (key, chips) in GroupBetChipsValues)
            ReplayGroupBetChipsValues[key] = [.. chips];
    }

    /// <summary>A copy of a record that shares no array or list with it.</summary>
    public static T DeepClone<T>(T obj) => DeepCopy.Clone(obj);

    private static void CopyLists(List<List<int>> from, List<List<int>> to)
    {
        to.Clear();
        foreach (var chips in from)
            to.Add([.. chips]);
    }

    private void SelectReplayChip(int value) => currentCoinValue = value;

    private static Button? FindGroupSpot(string key) => BetSpots.FindGroupSpot(key);
}
