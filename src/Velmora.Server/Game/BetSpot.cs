namespace Velmora.Server.Game;

/// <summary>One spot of a bet with its amount in whole coins, expanded into the standard chips it stands for.</summary>
/// <param name="Kind">Kind of spot.</param>
/// <param name="Key">The spot as the record names it: a number, a group key or a field name.</param>
/// <param name="Amount">Whole coins on the spot.</param>
/// <param name="Chips">The standard bets the amount is split over equally; one chip for plain spots.</param>
internal sealed record BetSpot(SpotKind Kind, string Key, int Amount, int[][] Chips)
{
    /// <summary>The standard chips of a spot of the layout; null when the key names no such spot.</summary>
    public static int[][]? ChipsOf(SpotKind kind, string key)
    {
        var number = int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 36 ? n : -1;
        return kind switch
        {
            SpotKind.Straight when number >= 0 => [[number]],
            SpotKind.Neighbour when number >= 0 => Wheel.WithNeighbours(number).Select(x => new[] { x }).ToArray(),
            SpotKind.Outside when Layout.OutsideKeys.Contains(key) => [Layout.Outside(key)],
            SpotKind.Call when Layout.CallKeys.Contains(key) => Layout.Call(key),
            SpotKind.Group when Layout.TryGroup(key, out var numbers) => [numbers],
            _ => null,
        };
    }
}
