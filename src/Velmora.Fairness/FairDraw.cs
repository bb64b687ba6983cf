using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Velmora.Fairness;

/// <summary>
/// The verifiable draw that the server and the client share to the bit. The server commits to a
/// fresh 32-byte seed by publishing its SHA-256 before bets are taken, and reveals the seed after
/// the result; anyone can then recompute the winning number from the seed, the client seed and the
/// nonce. Pure functions only: no state, no clock, no generator.
/// </summary>
public static class FairDraw
{
    /// <summary>Bytes of a server seed.</summary>
    public const int SeedBytes = 32;

    /// <summary>Longest client seed, in characters.</summary>
    public const int MaxClientSeedLength = 64;

    /// <summary>Pockets of the single-zero wheel.</summary>
    public const int Pockets = 37;

    /// <summary>
    /// Words at or above this are rejected: 37 × 116,080,197 = 4,294,967,289, the largest multiple of
    /// 37 that a 32-bit word reaches, so the words kept give every pocket the same chance.
    /// </summary>
    public const uint Limit = 4_294_967_289;

    /// <summary>The commitment: lowercase hex SHA-256 of the seed's bytes.</summary>
    public static string Hash(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// <summary>
    /// The winning number 0-36 of a seed, client seed and nonce: the first 32-bit big-endian word
    /// below <see cref="Limit"/> of HMAC-SHA256(seed, "CLIENT_SEED:NONCE:k") for k = 0, 1, 2, …, taken
    /// modulo 37. The client seed is ASCII (see <see cref="IsValidClientSeed"/>).
    /// </summary>
    public static int Number(ReadOnlySpan<byte> seed, string clientSeed, long nonce)
    {
        Span<byte> mac = stackalloc byte[32];
        for (long k = 0; ; k++)
        {
            var message = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{clientSeed}:{nonce}:{k}"));
            HMACSHA256.HashData(seed, message, mac);
            for (var i = 0; i < 8; i++)
            {
                var word = BinaryPrimitives.ReadUInt32BigEndian(mac.Slice(i * 4, 4));
                if (word < Limit)
                {
                    return (int)(word % Pockets);
                }
            }
        }
    }

    /// <summary>
    /// Reads a server seed written as 64 hex digits (either case); false for any other length or a
    /// character that is not a hex digit.
    /// </summary>
    public static bool TryParseSeed(string? hex, out byte[] seed)
    {
        seed = [];
        if (hex is null || hex.Length != SeedBytes * 2)
        {
            return false;
        }

        foreach (var c in hex)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        seed = Convert.FromHexString(hex);
        return true;
    }

    /// <summary>True for a lowercase hex SHA-256: 64 characters of 0-9 and a-f.</summary>
    public static bool IsHash(string? hash) =>
        hash is { Length: SeedBytes * 2 } && hash.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>
    /// True for a client seed the scheme accepts: 1 to 64 printable ASCII characters (space to
    /// tilde) without a quotation mark or a backslash, so it reads the same in every language's
    /// string literal and in the JSON that carries it.
    /// </summary>
    public static bool IsValidClientSeed(string? clientSeed) =>
        clientSeed is { Length: >= 1 and <= MaxClientSeedLength } && clientSeed.All(c => c is >= ' ' and <= '~' and not '"' and not '\\');

    /// <summary>
    /// Checks a revealed seed against its commitment and the number announced: null when both hold,
    /// else why not, in a few words.
    /// </summary>
    public static string? Check(string committedHash, string revealedSeed, string clientSeed, long nonce, int winningNo)
    {
        if (!TryParseSeed(revealedSeed, out var seed))
        {
            return "the revealed seed is not 64 hex digits";
        }

        if (!string.Equals(Hash(seed), committedHash, StringComparison.Ordinal))
        {
            return "the seed's hash is not the commitment";
        }

        if (!IsValidClientSeed(clientSeed))
        {
            return "the client seed is not 1 to 64 printable ASCII characters";
        }

        var number = Number(seed, clientSeed, nonce);
        return number == winningNo ? null : string.Create(CultureInfo.InvariantCulture, $"the seed gives {number}, not {winningNo}");
    }
}
