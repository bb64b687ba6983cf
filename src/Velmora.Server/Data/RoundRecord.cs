namespace Velmora.Server.Data;

/// <summary>A round as stored: its game, whether it was drawn, its number and its proof (null before the result or from an earlier build).</summary>
internal sealed record RoundRecord(long Id, string Game, bool Settled, int? WinningNo, DrawProof? Proof);
