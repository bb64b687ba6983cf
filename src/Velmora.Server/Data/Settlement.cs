namespace Velmora.Server.Data;

/// <summary>What one booked bet returned in a draw.</summary>
internal readonly record struct Settlement(long BetId, long AccountId, long StakeCents, long ReturnCents);
