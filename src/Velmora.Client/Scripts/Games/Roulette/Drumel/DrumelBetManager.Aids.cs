using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Data;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.PlayerAids;
using Velmora.UserAuthentications;

namespace Velmora.Games.Roulette.Drumel;

/// <summary>What the player aids add to the single-player table: taking back taps and saved bets placed through the spots' checks.</summary>
public sealed partial class DrumelBetManager : IAidedTable
{
    private TapJournal<TableState>? _taps;

    private TapJournal<TableState> Taps => _taps ??= new TapJournal<TableState>(CaptureState, ChangedSince);

    string IAidedTable.TableName => "DrumelNormal";

    bool IAidedTable.SinglePlayer => true;

    bool IAidedTable.IsBettingOpen => isUserAlreadyBet;

    /// <summary>A tap since betting opened can be taken back.</summary>
    public bool CanUndo => isUserAlreadyBet && Taps.Count > 0;

    /// <summary>Opens a tap around a player operation; a replay's placements belong to the replay.</summary>
    private TapJournal<TableState>.Scope BeginTap() => Taps.Begin();

    /// <summary>Takes back the last tap: amounts, spot pictures, tracker, group maps and balance as they were.</summary>
    public void UndoLastTap()
    {
        if (Taps.TryUndo(isUserAlreadyBet, Restore))
            Play(buttonClickSound);
    }

    /// <summary>Betting closed (a spin was sent): nothing before it can be taken back.</summary>
    private void ForgetTaps() => _taps?.Clear();

    public IReadOnlyList<SpotAmount> SpotsOnTable()
    {
        var spots = new List<SpotAmount>();
        for (var n = 0; n < betDetails.bet_no.Length && n < 37; n++)
        {
            if (betDetails.bet_no[n] > 0)
                spots.Add(new SpotAmount(SpotRef.Number(n), betDetails.bet_no[n]));
        }
        foreach (var (key, amount) in groupBetDetails)
        {
            if (amount > 0 && SpotRef.TryParse("Group:" + key, out var spot))
                spots.Add(new SpotAmount(spot.Value, amount));
        }
        for (var i = 0; i < OutsideKeys.Length; i++)
        {
            var amount = OutsideAmount(betDetails, i);
            if (amount > 0)
                spots.Add(new SpotAmount(SpotRef.Other(OutsideKeys[i]), amount));
        }
        return spots;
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
            switch (spot.Kind)
            {
                case SpotKind.Number:
                    GetNumberBetData(spot.NumberValue);
                    break;
                case SpotKind.Other:
                    GetOtherBetData(spot.Key);
                    break;
                case SpotKind.Group:
                    var button = BetSpots.FindGroupSpot(spot.Key);
                    if (button != null)
                        GetGroupBetData(button);
                    break;
            }
        }
        currentCoinValue = selected;
    }

    private TableState CaptureState() => new(
        DeepCopy.Clone(betDetails),
        (float[])dubBetNumber.Clone(),
        new Dictionary<string, int>(groupBetDetails, StringComparer.Ordinal),
        new Dictionary<string, Text?>(groupBetText, StringComparer.Ordinal),
        new Dictionary<string, Image?>(groupBetImage, StringComparer.Ordinal),
        totalBetAmout,
        currentCoinValue,
        isRePlay,
        DoubleBetButton != null && DoubleBetButton.activeSelf);

    private bool ChangedSince(TableState before)
    {
        if (before.Total != totalBetAmout || !before.Bet.bet_no.AsSpan().SequenceEqual(betDetails.bet_no))
            return true;
        for (var i = 0; i < OutsideKeys.Length; i++)
        {
            if (OutsideAmount(before.Bet, i) != OutsideAmount(betDetails, i))
                return true;
        }
        return before.Groups.Count != groupBetDetails.Count
            || before.Groups.Any(kv => !groupBetDetails.TryGetValue(kv.Key, out var a) || a != kv.Value);
    }

    private void Restore(TableState s)
    {
        // Spots that hold chips now but did not then are emptied first.
        foreach (var key in groupBetDetails.Keys)
        {
            if (!s.Groups.ContainsKey(key))
                ShowSpot(groupBetText.GetValueOrDefault(key), groupBetImage.GetValueOrDefault(key), 0);
        }
        betDetails = s.Bet;
        Array.Copy(s.Tracker, dubBetNumber, Math.Min(s.Tracker.Length, dubBetNumber.Length));
        groupBetDetails = s.Groups;
        groupBetText = s.GroupTexts;
        groupBetImage = s.GroupImages;
        for (var n = 0; n < betDetails.bet_no.Length; n++)
            ShowSpot(At(betNumberText, n), At(betNumberButtonImage, n), betDetails.bet_no[n]);
        for (var i = 0; i < OutsideKeys.Length; i++)
            ShowSpot(At(otherBetsText, i), At(otherBetsButtonImage, i), OutsideAmount(betDetails, i));
        foreach (var (key, amount) in groupBetDetails)
            ShowSpot(groupBetText.GetValueOrDefault(key), groupBetImage.GetValueOrDefault(key), amount);
        // The balance moves by what comes off or goes back on the table, so a top-up since the tap stays.
        ChangeTotals(s.Total - totalBetAmout);
        currentCoinValue = s.CoinValue;
        isRePlay = s.IsRePlay;
        SetShown(DoubleBetButton, s.DoubleShown);
    }

    /// <summary>The table as it stood before a tap.</summary>
    private sealed record TableState(
        DrumelBetClass Bet,
        float[] Tracker,
        Dictionary<string, int> Groups,
        Dictionary<string, Text?> GroupTexts,
        Dictionary<string, Image?> GroupImages,
        int Total,
        int CoinValue,
        bool IsRePlay,
        bool DoubleShown);
}
