namespace Velmora.Server.Data;

/// <summary>
/// One hand of a player: a round or spin in which a non-empty bet was booked, with the round it was
/// played in (0 when written by an earlier build) and that round's revealed server seed ("" when none is on record).
/// </summary>
internal sealed record HandRecord(string HandId, int WinningNo, long TotalBetCents, long WinningCents, long RoundId = 0, string ServerSeed = "");
