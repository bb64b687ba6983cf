using System.Globalization;
using Velmora.Server.Net;

namespace Velmora.Server.Game;

/// <summary>
/// The answer to "rejoin_round_bet": the bets a player has booked in the running round of a timed
/// table, added up into the fields of the client's bet record, with the round's seconds left and the
/// balance. A player with nothing booked gets the same message with every amount 0.
/// </summary>
internal static class RejoinReply
{
    public const string Msg = "rejoin_round_bet";

    public static byte[] Build(string gameType, int secondsLeft, IEnumerable<BetSlip> slips, long balanceCents)
    {
        var straight = new int[37];
        var neighbours = new int[37];
        var named = new Dictionary<string, long>(StringComparer.Ordinal);
        var groups = new Dictionary<string, long>(StringComparer.Ordinal);
        long total = 0;
        foreach (var slip in slips)
        {
            total += slip.Total;
            foreach (var spot in slip.Spots)
            {
                switch (spot.Kind)
                {
                    case SpotKind.Straight:
                        straight[int.Parse(spot.Key, CultureInfo.InvariantCulture)] += spot.Amount;
                        break;
                    case SpotKind.Neighbour:
                        neighbours[int.Parse(spot.Key, CultureInfo.InvariantCulture)] += spot.Amount;
                        break;
                    case SpotKind.Group:
                        groups[spot.Key] = groups.GetValueOrDefault(spot.Key) + spot.Amount;
                        break;
                    default:
                        named[spot.Key] = named.GetValueOrDefault(spot.Key) + spot.Amount;
                        break;
                }
            }
        }

        return Wire.Message(Msg, w =>
        {
            w.WriteString("game_type", gameType);
            w.WriteNumber("running_timer", secondsLeft);
            w.WriteNumbers("bet_no", straight);
            w.WriteNumbers("neighbour_bet_no", neighbours);
            w.WriteStartArray("group_bet");
            foreach (var (key, amount) in groups)
            {
                w.WriteStringValue(amount.ToString(CultureInfo.InvariantCulture) + ":" + key);
            }

            w.WriteEndArray();
            foreach (var key in Layout.CallKeys.Concat(Layout.OutsideKeys))
            {
                w.WriteNumber(key, named.GetValueOrDefault(key));
            }

            w.WriteNumber("total_bet", total);
            w.WriteNumber("total_money", Wire.Coins(balanceCents));
        });
    }
}
