namespace Velmora.Server.Game;

/// <summary>One spot of a bet with its amount in whole coins, expanded into the standard chips it stands for.</summary>
/// <param name="Kind">Kind of spot.</param>
/// <param name="Key">The spot as the record names it: a number, a group key or a field name.</param>
/// <param name="Amount">Whole coins on the spot.</param>
/// <param name="Chips">The standard bets the amount is split over equally; one chip for plain spots.</param>
internal sealed record BetSpot(SpotKind Kind, string Key, int Amount, int[][] Chips);
