/*
 * Handles the `release` command line, which either signs the version file of a packed release or
 * makes a P-256 key pair. Run picks the subcommand; for signing, Options first turns the remaining
 * arguments into a dictionary, from which Sign builds a VersionConfig, measures and hashes the
 * package, signs and writes JSON. Helpers report bad input by throwing, and Run turns the expected
 * exception types into one error message and exit code 2, while success gives 0. No state is kept
 * between calls.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Platform;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// <c>release sign</c>: writes the signed version file of a packed release; <c>release keygen</c>: makes
/// a release key pair. Opens no window. The private key is a PEM file kept by whoever publishes, never
/// in the repository; the program trusts its public half (built in, or through <c>Update:TrustedKeys</c>).
/// </summary>
public static class ReleaseCommand
{
    public const string Usage = """
        usage: release sign --key PRIVATE.pem --version VERSION --package ZIP --url URL [--rollback] --out VersionUpdate.json
               release keygen PRIVATE.pem PUBLIC.pem
        """;

    /// <summary>True when the command line asks for this command.</summary>
    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] == "release";

    /// <summary>Runs the command; the process's exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        try
        {
            // Signing takes a variable list of options, so a bare `release sign` still reaches
            // Sign and is told which option is missing; keygen needs exactly two file names.
            return args.Length > 1 && args[1] == "sign" ? Sign(Options(args[2..]), output)
                : args.Length == 4 && args[1] == "keygen" ? KeyGen(args[2], args[3], output)
                : Fail(errors, Usage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException or FormatException)
        {
            return Fail(errors, "release: " + e.Message);
        }
    }

    private static int Sign(Dictionary<string, string?> options, TextWriter output)
    {
        // A missing option, an empty value and a null value all count as not given.
        string Need(string name) => options.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v)
            ? v
            : throw new ArgumentException($"--{name} is needed.\n{Usage}");
        var package = Need("package");
        var config = new VersionConfig
        {
            latest_version = Need("version"),
            apk_url = Need("url"),
            rollback = options.ContainsKey("rollback"),
        };
        using (var file = File.OpenRead(package))
        {
            // Reading Length leaves the stream at its start, so the hash covers the whole package.
            config.apk_size = file.Length;
            config.apk_sha256 = Convert.ToHexStringLower(SHA256.HashData(file));
        }
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(Need("key")));
        // Sign is handed the whole config, so the size and hash must be filled in before this
        // call.
        config.signature = ReleaseSignature.Sign(config, key);
        var outFile = Need("out");
        var text = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["latest_version"] = config.latest_version,
            ["apk_url"] = config.apk_url,
            ["apk_sha256"] = config.apk_sha256,
            ["apk_size"] = config.apk_size,
            ["rollback"] = config.rollback,
            ["signature"] = config.signature,
        });
        // The text goes to a side file first, so a failed write leaves an earlier version file at
        // the target untouched.
        File.WriteAllText(outFile + ".part", text + "\n");
        File.Move(outFile + ".part", outFile, overwrite: true);
        output.WriteLine($"Signed {config.latest_version} ({config.apk_size} bytes{(config.rollback ? ", a rollback" : "")}) into {outFile}");
        return 0;
    }

    private static int KeyGen(string privateFile, string publicFile, TextWriter output)
    {
        if (File.Exists(privateFile))
            throw new IOException($"{privateFile} exists; a release key is never overwritten.");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // CreateNew fails if the file has appeared since the check above, so an existing key still
        // survives.
        using (var file = new FileStream(privateFile, FileMode.CreateNew, FileAccess.Write))
        {
            // Access is narrowed to the owner while the file is still empty, before the key is
            // written.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(privateFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using var writer = new StreamWriter(file);
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }
        File.WriteAllText(publicFile, key.ExportSubjectPublicKeyInfoPem() + "\n");
        output.WriteLine($"Wrote the private key to {privateFile} (keep it out of the repository) and the public key to {publicFile}.");
        return 0;
    }

    private static Dictionary<string, string?> Options(string[] args)
    {
        var options = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"'{args[i]}' is not an option.\n{Usage}");
            var name = args[i][2..];
            // Only `rollback` stands alone; other names consume the next argument through `++i`.
            // So `--rollback --key k.pem` gives rollback = null and key = k.pem, and a repeated
            // option keeps its last value.
            options[name] = name == "rollback" ? null : i + 1 < args.Length ? args[++i] : throw new ArgumentException($"--{name} needs a value.");
        }
        return options;
    }

    private static int Fail(TextWriter errors, string text)
    {
        errors.WriteLine(text);
        return 2;
    }
}
