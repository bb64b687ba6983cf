using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.PlayerAids;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Games.Roulette.Timed;

/// <summary>
/// What the player aids add to a timed bet table: taking back taps, saved bets placed through the
/// spots' checks, and an accepted bet shown again after a rejoin.
/// </summary>
public abstract partial class TimedBetTable : IAidedTable
{
    private TapJournal<TableState>? _taps;

    private TapJournal<TableState> Taps => _taps ??= new TapJournal<TableState>(CaptureState, ChangedSince);

    string IAidedTable.TableName => Profile.Name;

    bool IAidedTable.SinglePlayer => false;

    bool IAidedTable.IsBettingOpen => BettingOpen;

    /// <summary>A tap of this window can be taken back.</summary>
    public bool CanUndo => BettingOpen && Taps.Count > 0;

    /// <summary>Opens a tap around a player operation; nested operations (a replay's placements) belong to the outer tap.</summary>
    protected TapJournal<TableState>.Scope BeginTap() => Taps.Begin();

    /// <summary>Takes back the last tap of this window: amounts, chip stacks as they were, tracker and balance.</summary>
    public void UndoLastTap()
    {
        if (Taps.TryUndo(BettingOpen, Restore))
            Play(buttonClickSound);
    }

    /// <summary>Forgets the taps: betting closed, so nothing of this window can be taken back.</summary>
    protected void ForgetTaps() => _taps?.Clear();

    public IReadOnlyList<SpotAmount> SpotsOnTable()
    {
        var bet = DeepClone(betDetails);
        bet.group_bet.Clear();
        foreach (var (key, amount) in groupBetDetails)
            bet.group_bet.Add(amount.ToString(CultureInfo.InvariantCulture) + ":" + key);
        return RejoinRoundBet.SpotsOf(bet);
    }

    public void PlaceSpots(IReadOnlyList<SpotAmount> spots)
    {
        using var tap = BeginTap();
        var selected = currentCoinValue;
        foreach (var (spot, amount) in spots)
        {
            if (amount <= 0)
                continue;
            currentCoinValue = amount;
            var before = totalBetAmout;
            var chips = Place(spot);
            // The spot took the whole amount as one chip of that value: lay it out in the table's chips.
            if (chips is not null && totalBetAmout == before + amount)
                Restack(chips, amount);
        }
        currentCoinValue = selected;
        RedrawAll();
    }

    /// <summary>Runs the spot's placement operation; returns its chip list.</summary>
    private List<int>? Place(SpotRef spot)
    {
        switch (spot.Kind)
        {
            case SpotKind.Number:
                GetNumberBetData(spot.NumberValue);
                return NumberChipsValues.ElementAtOrDefault(spot.NumberValue);
            case SpotKind.Neighbour:
                GetNeighbourBetData(spot.NumberValue);
                return NeighbourChipsValues.ElementAtOrDefault(spot.NumberValue);
            case SpotKind.Other:
                GetOtherBetData(spot.Key);
                return OtherChipsValues.ElementAtOrDefault(RouletteFacts.OtherIndex(spot.Key));
            default:
                var button = FindGroupSpot(spot.Key);
                if (button == null)
                    return null;
                GetGroupBetData(button);
                return GroupBetChipsValues.GetValueOrDefault(spot.Key);
        }
    }

    /// <summary>Replaces one chip of <paramref name="amount"/> by the fewest chips of the table's values that make it.</summary>
    private static void Restack(List<int> chips, int amount)
    {
        var at = chips.LastIndexOf(amount);
        if (at < 0 || Array.IndexOf(RouletteFacts.ChipValues, amount) >= 0)
            return;
        chips.RemoveAt(at);
        chips.AddRange(ChipsFor(amount));
        ChipStacker.Merge(chips, atLeast: true);
    }

    /// <summary>The fewest chips of the table's values that make <paramref name="amount"/>, largest first; what no chip makes is left out.</summary>
    public static List<int> ChipsFor(int amount)
    {
        var chips = new List<int>();
        var values = RouletteFacts.ChipValues;
        for (var i = values.Length - 1; i >= 0 && amount > 0; i--)
        {
            while (amount >= values[i])
            {
                chips.Add(values[i]);
                amount -= values[i];
            }
        }
        return chips;
    }

    /// <summary>
    /// Shows the bet the server holds for this round after a rejoin: the chips as accepted chips, the
    /// ledger's balance, and the table as after a confirm (closed for the player, nothing sent again).
    /// </summary>
    public void ShowAcceptedBet(RejoinRoundBet reply)
    {
        if (reply.GameType != Profile.GameType || reply.Bet.total_bet <= 0)
            return;
        if (isBetConfirmClicked)
        {
            Debug.LogWarning(Profile.Name + " rejoin reply ignored: this round's bet is already on the table.");
            return;
        }
        var spots = RejoinRoundBet.SpotsOf(reply.Bet);
        if (spots.Sum(s => (long)s.Amount) != reply.Bet.total_bet || !ServerAmount.Check("rejoin balance", reply.Balance))
        {
            Debug.LogError(Profile.Name + " rejoin reply ignored: its spots do not add up to its total of "
                + reply.Bet.total_bet.ToString(CultureInfo.InvariantCulture) + ", or its balance is bad.");
            return;
        }
        // Whatever the player put down since rejoining goes back first; only the server's bet stands.
        totalAmount += totalBetAmout;
        ResetBet();
        foreach (var (spot, amount) in spots)
        {
            var n = spot.NumberValue;
            switch (spot.Kind)
            {
                case SpotKind.Number:
                    betDetails.bet_no[n] = amount;
                    dubBetNumber[n] += amount;
                    NumberChipsValues[n] = ChipsFor(amount);
                    break;
                case SpotKind.Neighbour:
                    betDetails.neighbour_bet_no[n] = amount;
                    NeighbourChipsValues[n] = ChipsFor(amount);
                    break;
                case SpotKind.Other:
                    var index = RouletteFacts.OtherIndex(spot.Key);
                    betDetails.OtherAmount(index) = amount;
                    OtherChipsValues[index] = ChipsFor(amount);
                    break;
                default:
                    var button = FindGroupSpot(spot.Key);
                    if (button == null || button.transform.childCount == 0 || !TryParseKey(spot.Key, out var numbers))
                        continue;
                    groupBetDetails[spot.Key] = amount;
                    GroupBetChipsValues[spot.Key] = ChipsFor(amount);
                    GroupBetPlace[spot.Key] = button.transform.GetChild(0);
                    foreach (var number in numbers)
                        dubBetNumber[number] += (float)amount / numbers.Length;
                    break;
            }
        }
        totalBetAmout = reply.Bet.total_bet;
        totalAmount = reply.Balance;
        SetText(currentPlayAmountText, totalBetAmout.ToString(CultureInfo.InvariantCulture));
        SetText(totalAmountText, ServerAmount.Text(totalAmount));
        RedrawAll();

        SetShown(overAllBlock, true);
        SetShown(BetAcceptedNotification, true);
        if (betConfirmButton != null)
            betConfirmButton.sprite = betConfirmGreenSprite;
        FillRecord(Profile.ConfirmMsg);
        TakeReplayCopy();
        _awaitingResult = true;
        isBetConfirmClicked = true;
        isRemoveButtonClicked = false;
        BettingOpen = false;
        SentRounds += 1;
        ReplayTotalBetAmount = totalBetAmout;
        Debug.Log(Profile.Name + " bet of " + totalBetAmout.ToString(CultureInfo.InvariantCulture) + " shown again after the rejoin");
    }

    private void RedrawAll()
    {
        for (var i = 0; i < NumberChipsValues.Count; i++)
            CoinArranged(i, "Number");
        for (var i = 0; i < NeighbourChipsValues.Count; i++)
            CoinArranged(i, "Neighbour");
        for (var i = 0; i < OtherChipsValues.Count; i++)
            CoinArranged(i, "Other");
        foreach (var key in GroupBetChipsValues.Keys)
            GroupCoinArranged(key);
    }

    private TableState CaptureState() => new(
        DeepClone(betDetails),
        (float[])dubBetNumber.Clone(),
        new Dictionary<string, int>(groupBetDetails, StringComparer.Ordinal),
        NumberChipsValues.ConvertAll(c => new List<int>(c)),
        NeighbourChipsValues.ConvertAll(c => new List<int>(c)),
        OtherChipsValues.ConvertAll(c => new List<int>(c)),
        GroupBetChipsValues.ToDictionary(kv => kv.Key, kv => new List<int>(kv.Value), StringComparer.Ordinal),
        new Dictionary<string, Transform>(GroupBetPlace, StringComparer.Ordinal),
        totalBetAmout,
        updatedCurrentCoinValue,
        currentCoinValue,
        isRePlay,
        DoubleBetButton != null && DoubleBetButton.activeSelf);

    private bool ChangedSince(TableState before)
    {
        if (before.Total != totalBetAmout || !before.Bet.bet_no.AsSpan().SequenceEqual(betDetails.bet_no)
            || !before.Bet.neighbour_bet_no.AsSpan().SequenceEqual(betDetails.neighbour_bet_no))
        {
            return true;
        }
        for (var i = 0; i < RouletteFacts.OtherBetKeys.Length; i++)
        {
            if (before.Bet.OtherAmount(i) != betDetails.OtherAmount(i))
                return true;
        }
        return before.Groups.Count != groupBetDetails.Count
            || before.Groups.Any(kv => !groupBetDetails.TryGetValue(kv.Key, out var a) || a != kv.Value);
    }

    private void Restore(TableState s)
    {
        foreach (var place in GroupBetPlace.Values)
            DestroyChips(place);
        betDetails = s.Bet;
        Array.Copy(s.Tracker, dubBetNumber, Math.Min(s.Tracker.Length, dubBetNumber.Length));
        groupBetDetails = s.Groups;
        NumberChipsValues = s.Number;
        NeighbourChipsValues = s.Neighbour;
        OtherChipsValues = s.Other;
        GroupBetChipsValues = s.GroupChips;
        GroupBetPlace = s.GroupPlaces;
        // The balance moves by what comes off or goes back on the table, so a top-up since the tap stays.
        ChangeTotals(s.Total - totalBetAmout);
        updatedCurrentCoinValue = s.Updated;
        currentCoinValue = s.CoinValue;
        isRePlay = s.IsRePlay;
        SetShown(DoubleBetButton, s.DoubleShown);
        RedrawAll();
    }

    /// <summary>The table as it stood before a tap.</summary>
    protected sealed record TableState(
        TimedBetRecord Bet,
        float[] Tracker,
        Dictionary<string, int> Groups,
        List<List<int>> Number,
        List<List<int>> Neighbour,
        List<List<int>> Other,
        Dictionary<string, List<int>> GroupChips,
        Dictionary<string, Transform> GroupPlaces,
        int Total,
        int Updated,
        int CoinValue,
        bool IsRePlay,
        bool DoubleShown);
}
