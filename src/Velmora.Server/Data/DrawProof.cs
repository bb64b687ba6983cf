namespace Velmora.Server.Data;

/// <summary>What a draw's number was made from, stored with the round once its result is out.</summary>
/// <param name="ServerSeed">The revealed server seed, 64 lowercase hex digits.</param>
/// <param name="ServerSeedHash">Its commitment, published before bets were taken.</param>
/// <param name="ClientSeed">The client seed: the round id at the timed tables, the player's own at Drumel.</param>
/// <param name="Nonce">0 at the timed tables; the player's spin count at Drumel.</param>
internal sealed record DrawProof(string ServerSeed, string ServerSeedHash, string ClientSeed, long Nonce);
