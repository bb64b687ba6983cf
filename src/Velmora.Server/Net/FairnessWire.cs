using Velmora.Server.Data;

namespace Velmora.Server.Net;

/// <summary>The two draw-proof messages: the commitment before a draw's bets, the proof after its result.</summary>
internal static class FairnessWire
{
    public const string DrumelGameType = "DRUMEL_roulette_normal";

    public static byte[] Commitment(string gameType, long roundId, string hash) =>
        Wire.Message("round_commitment", w =>
        {
            w.WriteString("game_type", gameType);
            w.WriteNumber("round_id", roundId);
            w.WriteString("server_seed_hash", hash);
        });

    public static byte[] Proof(string gameType, long roundId, DrawProof proof, int winningNo) =>
        Wire.Message("round_proof", w =>
        {
            w.WriteString("game_type", gameType);
            w.WriteNumber("round_id", roundId);
            w.WriteString("server_seed", proof.ServerSeed);
            w.WriteString("client_seed", proof.ClientSeed);
            w.WriteNumber("nonce", proof.Nonce);
            w.WriteNumber("winning_no", winningNo);
        });
}
