using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Platform;

/// <summary>
/// Signed releases. The release script signs the version file's fields with the release key (ECDSA on
/// P-256 with SHA-256); the program acts on a version file only when one of the keys it trusts (the
/// one built in, and those named by <see cref="ClientSettings.UpdateKeyFiles"/>) verifies it. The
/// package itself is covered through its SHA-256 and size, which are among the signed fields.
/// </summary>
public static class ReleaseSignature
{
    /// <summary>The largest package a version file may announce: 512 MiB.</summary>
    public const long MaxPackageBytes = 512L * 1024 * 1024;

    /// <summary>The public half of Velmora's release key.</summary>
    public const string BuiltInKey = """
        -----BEGIN PUBLIC KEY-----
        MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEB+hCdhZAM3M8yDrlU1JAAw6NJXAx
        iveAYI7Hljlb0rFozbNO4qsNCdPZYXrN0fMa+JklA/cn0tX04UCehp8Ulg==
        -----END PUBLIC KEY-----
        """;

    private const string Purpose = "velmora-release/1";
    private const string P256 = "1.2.840.10045.3.1.7";

    /// <summary>
    /// The bytes that are signed: the purpose word and the fields, as one compact JSON array, so no two
    /// different version files sign the same bytes.
    /// </summary>
    public static byte[] SignedBytes(VersionConfig config)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            writer.WriteStringValue(Purpose);
            writer.WriteStringValue(config.latest_version);
            writer.WriteStringValue(config.apk_url);
            writer.WriteStringValue(config.apk_sha256);
            writer.WriteNumberValue(config.apk_size);
            writer.WriteBooleanValue(config.rollback);
            writer.WriteEndArray();
        }
        return buffer.ToArray();
    }

    /// <summary>Signs the fields of <paramref name="config"/> with a P-256 private key; the result goes into its <c>signature</c>.</summary>
    public static string Sign(VersionConfig config, ECDsa key)
    {
        if (key.ExportParameters(false).Curve.Oid.Value != P256)
            throw new ArgumentException("A release key is an ECDSA key on the P-256 curve.", nameof(key));
        return Convert.ToBase64String(key.SignData(SignedBytes(config), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>Null when a trusted key signed <paramref name="config"/> and its fields are sound; else why not, for the log.</summary>
    public static string? Problem(VersionConfig config)
    {
        if (string.IsNullOrEmpty(config.signature))
            return "it carries no signature";
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(config.signature);
        }
        catch (FormatException)
        {
            return "its signature is not base64";
        }
        if (config.apk_sha256.Length != 64 || !config.apk_sha256.All(char.IsAsciiHexDigitLower))
            return "its package checksum is not a lowercase SHA-256";
        if (config.apk_size <= 0 || config.apk_size > MaxPackageBytes)
            return $"its package size {config.apk_size} is not from 1 to {MaxPackageBytes} bytes";
        var data = SignedBytes(config);
        foreach (var key in TrustedKeys())
        {
            using (key)
            {
                if (key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                    return null;
            }
        }
        return "no trusted release key made its signature";
    }

    private static IEnumerable<ECDsa> TrustedKeys()
    {
        var texts = new List<(string Name, string Pem)> { ("the built-in key", BuiltInKey) };
        foreach (var file in ClientSettings.UpdateKeyFiles)
        {
            try
            {
                texts.Add((file, File.ReadAllText(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Debug.LogWarning($"Release key file '{file}' cannot be read: {e.Message}");
            }
        }
        foreach (var (name, pem) in texts)
        {
            var key = ECDsa.Create();
            try
            {
                key.ImportFromPem(pem);
                if (key.ExportParameters(false).Curve.Oid.Value != P256)
                    throw new CryptographicException("not a P-256 key");
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                Debug.LogWarning($"Release key {name} is not a P-256 public key: {e.Message}");
                key.Dispose();
                continue;
            }
            yield return key;
        }
    }
}
