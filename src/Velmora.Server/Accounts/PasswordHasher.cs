using System.Security.Cryptography;
using System.Text;

namespace Velmora.Server.Accounts;

/// <summary>PBKDF2-HMAC-SHA256 with a per-user salt; hashes are compared in constant time.</summary>
internal static class PasswordHasher
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // A fixed record to hash against when the user does not exist, so that the answer takes as long
    // as for a wrong password and does not reveal which names exist.
    private static readonly byte[] DummySalt = new byte[SaltBytes];

    public static (byte[] Salt, byte[] Hash) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, iterations));
    }

    public static bool Verify(string password, byte[] salt, byte[] expected, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), expected);

    /// <summary>Spends the same work as a verification, for a login whose user does not exist.</summary>
    /// <returns>Always false: no password matches a user that does not exist.</returns>
    public static bool Waste(string password, int iterations)
    {
        Derive(password, DummySalt, iterations);
        return false;
    }

    /// <summary>A password is printable 7-bit ASCII, the only text the client sends.</summary>
    public static bool IsAcceptable(string password) =>
        password.Length is > 0 and <= 256 && password.All(c => c is >= ' ' and <= '~');

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Math.Max(1, iterations), HashAlgorithmName.SHA256, HashBytes);
}
