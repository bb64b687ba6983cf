using Velmora.Engine;
using Velmora.Games.Roulette.Shared;

namespace Velmora.Games.Roulette.Timed;

public abstract partial class TimedBetTable
{
    /// <summary>Adds one chip (or, while a replay is placed, the spot's copied chips) to a spot of a kind, then merges and redraws.</summary>
    public void AddChip(int value, int index, string Betdata)
    {
        var chips = ChipsOf(Betdata, index, replay: false);
        if (chips is null)
            return;
        if (isReplayChips)
            chips.AddRange(ChipsOf(Betdata, index, replay: true) ?? []);
        else
            chips.Add(value);
        CheckMerge(index, Betdata);
        CoinArranged(index, Betdata);
    }

    public void GroupAddChip(int value, string BetPlace)
    {
        if (!GroupBetChipsValues.TryGetValue(BetPlace, out var chips))
            return;
        if (isReplayChips)
            chips.AddRange(ReplayGroupBetChipsValues.GetValueOrDefault(BetPlace) ?? []);
        else
            chips.Add(value);
        GroupCheckMerge(BetPlace);
        GroupCoinArranged(BetPlace);
    }

    /// <summary>Doubles a spot's stack: every chip twice, then the "at least" merge.</summary>
    public void DoubleAddChip(int index, string Betdata)
    {
        var chips = ChipsOf(Betdata, index, replay: false);
        if (chips is null)
            return;
        AppendCopy(chips);
        DoubleCheckMerge(index, Betdata);
        DoubleCoinArranged(index, Betdata);
    }

    public void DoubleGroupAddChip(string BetPlace)
    {
        if (!GroupBetChipsValues.TryGetValue(BetPlace, out var chips))
            return;
        AppendCopy(chips);
        DoubleGroupCheckMerge(BetPlace);
        DoubleGroupCoinArranged(BetPlace);
    }

    public void CheckMerge(int index, string Betdata) => MergeSpot(index, Betdata, atLeast: false);

    public void DoubleCheckMerge(int index, string Betdata) => MergeSpot(index, Betdata, atLeast: true);

    public void GroupCheckMerge(string BetPlace)
    {
        if (GroupBetChipsValues.TryGetValue(BetPlace, out var chips))
            ChipStacker.Merge(chips, atLeast: false);
    }

    public void DoubleGroupCheckMerge(string BetPlace)
    {
        if (GroupBetChipsValues.TryGetValue(BetPlace, out var chips))
            ChipStacker.Merge(chips, atLeast: true);
    }

    public void CoinArranged(int index, string Betdata)
    {
        var chips = ChipsOf(Betdata, index, replay: false);
        if (chips is not null)
            chipTemplate = ChipStacker.Arrange(chips, PlaceOf(Betdata, index), TemplateFor, chipTemplate, chipStackStep);
    }

    public void DoubleCoinArranged(int index, string Betdata) => CoinArranged(index, Betdata);

    public void GroupCoinArranged(string BetPlace)
    {
        if (GroupBetChipsValues.TryGetValue(BetPlace, out var chips) && GroupBetPlace.TryGetValue(BetPlace, out var place))
            chipTemplate = ChipStacker.Arrange(chips, place, TemplateFor, chipTemplate, chipStackStep);
    }

    public void DoubleGroupCoinArranged(string BetPlace) => GroupCoinArranged(BetPlace);

    private void MergeSpot(int index, string Betdata, bool atLeast)
    {
        var chips = ChipsOf(Betdata, index, replay: false);
        if (chips is not null)
            ChipStacker.Merge(chips, atLeast);
    }

    private static void AppendCopy(List<int> chips)
    {
        var count = chips.Count;
        for (var i = 0; i < count; i++)
            chips.Add(chips[i]);
    }

    private List<int>? ChipsOf(string kind, int index, bool replay)
    {
        var lists = kind switch
        {
            "Number" => replay ? ReplayNumberChipsValues : NumberChipsValues,
            "Other" => replay ? ReplayOtherChipsValues : OtherChipsValues,
            "Neighbour" => replay ? ReplayNeighbourChipsValues : NeighbourChipsValues,
            _ => null,
        };
        if (lists is null)
        {
            Debug.LogWarning("Unknown kind of bet spot: " + kind);
            return null;
        }
        return index >= 0 && index < lists.Count ? lists[index] : null;
    }

    private Transform? PlaceOf(string kind, int index) => kind switch
    {
        "Number" => At(NumberBetPlace, index),
        "Other" => At(OtherBetPlace, index),
        "Neighbour" => At(NeighbourBetPlace, index),
        _ => null,
    };

    private GameObject? TemplateFor(int value) => RouletteFacts.TemplateFor<GameObject>(value,
        [chip2Template, chip5Template, chip10Template, chip50Template, chip100Template, chip500Template, chip1kTemplate, chip3kTemplate]);

    private static void DestroyChips(Transform? place) => ChipStacker.DestroyChildren(place);
}
