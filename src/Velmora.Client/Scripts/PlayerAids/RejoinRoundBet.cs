using System.Globalization;
using Velmora.Engine.Json;
using Velmora.Games.Roulette.Shared;
using Velmora.UserAuthentications;

namespace Velmora.PlayerAids;

/// <summary>
/// The server's answer to "rejoin_round_bet": the bet it holds for this player in the running round
/// of a timed table, in the fields of the bet record, with the round's seconds left and the balance.
/// </summary>
public sealed class RejoinRoundBet
{
    private RejoinRoundBet(Header header, BetClass bet)
    {
        GameType = header.game_type;
        SecondsLeft = header.running_timer;
        Balance = header.total_money;
        Bet = bet;
    }

    public string GameType { get; }

    public int SecondsLeft { get; }

    /// <summary>The balance the ledger holds, the stake already taken off.</summary>
    public double Balance { get; }

    /// <summary>The bet, read as the bet record the table sends.</summary>
    public BetClass Bet { get; }

    /// <summary>Reads the reply with the engine's reader; null (with the reader's error line) when it is not one.</summary>
    public static RejoinRoundBet? Read(string json) =>
        JsonUtility.FromJson<Header>(json) is { } header && JsonUtility.FromJson<BetClass>(json) is { } bet ? new RejoinRoundBet(header, bet) : null;

    /// <summary>The spots of a bet record with an amount, in replay order: numbers, neighbours, groups, outside and call spots. Entries that are not well formed are left out.</summary>
    public static IReadOnlyList<SpotAmount> SpotsOf(TimedBetAmounts bet)
    {
        var spots = new List<SpotAmount>();
        for (var n = 0; n < Math.Min(37, bet.bet_no.Length); n++)
        {
            if (bet.bet_no[n] > 0)
                spots.Add(new SpotAmount(SpotRef.Number(n), bet.bet_no[n]));
        }
        for (var n = 0; n < Math.Min(37, bet.neighbour_bet_no.Length); n++)
        {
            if (bet.neighbour_bet_no[n] > 0)
                spots.Add(new SpotAmount(SpotRef.Neighbour(n), bet.neighbour_bet_no[n]));
        }
        foreach (var entry in bet.group_bet)
        {
            var colon = entry.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && int.TryParse(entry.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var amount)
                && amount > 0 && SpotRef.TryParse("Group:" + entry[(colon + 1)..], out var spot))
            {
                spots.Add(new SpotAmount(spot.Value, amount));
            }
        }
        var keys = RouletteFacts.OtherBetKeys;
        for (var i = 0; i < keys.Length; i++)
        {
            if (bet.OtherAmount(i) > 0)
                spots.Add(new SpotAmount(SpotRef.Other(keys[i]), bet.OtherAmount(i)));
        }
        return spots;
    }

    /// <summary>The reply's own fields besides the bet record's.</summary>
    [Serializable]
    public sealed class Header
    {
        public string msg = "";
        public string game_type = "";
        public int running_timer;
        public double total_money;
    }
}
