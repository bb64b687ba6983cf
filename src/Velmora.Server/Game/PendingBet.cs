namespace Velmora.Server.Game;

/// <summary>A bet booked in the current round and waiting for the draw.</summary>
internal sealed record PendingBet(long BetId, long AccountId, BetSlip Slip);
