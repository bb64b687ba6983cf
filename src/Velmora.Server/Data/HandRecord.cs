namespace Velmora.Server.Data;

/// <summary>One hand of a player: a round or spin in which a non-empty bet was booked.</summary>
internal sealed record HandRecord(string HandId, int WinningNo, long TotalBetCents, long WinningCents);
