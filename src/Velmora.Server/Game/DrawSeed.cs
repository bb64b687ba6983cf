using System.Globalization;
using System.Security.Cryptography;
using Velmora.Fairness;
using Velmora.Server.Data;

namespace Velmora.Server.Game;

/// <summary>
/// One draw's secret: a fresh 32-byte seed from the operating system's generator, with its published
/// hash. The seed leaves this object only as the proof of a draw whose number it made, so it is never
/// sent or logged before the result.
/// </summary>
internal sealed class DrawSeed
{
    private readonly byte[] _seed;

    public DrawSeed(long roundId, string clientSeed, long nonce)
        : this(roundId, clientSeed, nonce, RandomNumberGenerator.GetBytes(FairDraw.SeedBytes))
    {
    }

    private DrawSeed(long roundId, string clientSeed, long nonce, byte[] seed)
    {
        _seed = seed;
        RoundId = roundId;
        ClientSeed = clientSeed;
        Nonce = nonce;
        Hash = FairDraw.Hash(_seed);
    }

    /// <summary>The round the seed draws.</summary>
    public long RoundId { get; }

    /// <summary>The commitment, lowercase hex SHA-256 of the seed.</summary>
    public string Hash { get; }

    public string ClientSeed { get; }

    public long Nonce { get; }

    /// <summary>A timed table's draw: the round id is the client seed, the nonce 0.</summary>
    public static DrawSeed ForRound(long roundId) => new(roundId, roundId.ToString(CultureInfo.InvariantCulture), 0);

    /// <summary>A timed table's draw whose seed was made by the process that ran the round before (its round handed over).</summary>
    public static DrawSeed Restore(long roundId, byte[] seed) =>
        seed.Length == FairDraw.SeedBytes ? new(roundId, roundId.ToString(CultureInfo.InvariantCulture), 0, seed) : throw new ArgumentException("not a draw seed", nameof(seed));

    /// <summary>The number this seed draws, 0-36.</summary>
    public int Draw() => FairDraw.Number(_seed, ClientSeed, Nonce);

    /// <summary>What is stored with the round and sent as its proof once the result is out.</summary>
    public DrawProof Reveal() => new(Convert.ToHexStringLower(_seed), Hash, ClientSeed, Nonce);

    /// <summary>Keeps the seed out of any log line that formats this object.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"round {RoundId} commitment {Hash}");
}
