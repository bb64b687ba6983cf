using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Velmora.Engine;

namespace Velmora.Platform;

/// <summary>
/// The desktop's package installer, standing in for the Android plug-in class
/// <c>com.trelix.installhelper.APKInstaller</c>. The package is the desktop release archive (a zip):
/// it is checked (a readable zip, and the published SHA-256 when there is one) and unpacked into the
/// data folder's <c>updates/&lt;version&gt;/</c>; the player then restarts into it. Outcomes are reported
/// to the installer's object, as the plug-in reports to it: a failure through
/// <see cref="ApkInstaller.OnAppInstallFailed"/>.
/// </summary>
public static class APKInstaller
{
    /// <summary>The name of the object whose installer hears the outcome.</summary>
    public const string ReportObjectName = nameof(ApkInstaller);

    /// <summary>The version the package carries (the folder it is unpacked into); set before the call.</summary>
    public static string PackageVersion { get; set; } = "";

    /// <summary>Hex SHA-256 the package must have; empty: not checked.</summary>
    public static string PackageSha256 { get; set; } = "";

    /// <summary>The folder the last successful install unpacked into.</summary>
    public static string? InstalledFolder { get; private set; }

    /// <summary>Checks and unpacks the package at <paramref name="apkPath"/>; never throws.</summary>
    public static void installAPK(string apkPath)
    {
        try
        {
            var folder = Install(apkPath);
            InstalledFolder = folder;
            Debug.Log("Update unpacked to: " + folder);
            Report()?.OnAppInstalled("Update " + PackageVersion + " is installed. Please restart Velmora to play it.");
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Debug.LogError("Package install failed: " + ex.Message);
            Report()?.OnAppInstallFailed(ex is InvalidDataException ? ex.Message : "The update could not be installed. Please try again.");
        }
    }

    private static string Install(string apkPath)
    {
        if (!File.Exists(apkPath))
            throw new InvalidDataException("The downloaded update is missing.");
        if (!string.IsNullOrWhiteSpace(PackageSha256))
        {
            string actual;
            using (var file = File.OpenRead(apkPath))
                actual = Convert.ToHexString(SHA256.HashData(file));
            if (!string.Equals(actual, PackageSha256.Trim(), StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException("The downloaded update is damaged (checksum mismatch).");
        }

        var target = Path.GetFullPath(Path.Combine(Application.persistentDataPath, "updates", SafeFolderName(PackageVersion)));
        var prefix = target.EndsWith(Path.DirectorySeparatorChar) ? target : target + Path.DirectorySeparatorChar;
        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(apkPath);
        }
        catch (InvalidDataException)
        {
            throw new InvalidDataException("The downloaded update is not a valid package.");
        }
        using (archive)
        {
            // Every entry is checked before anything is written, so a bad archive leaves no half install.
            var entries = new List<(ZipArchiveEntry Entry, string Path)>();
            foreach (var entry in archive.Entries)
            {
                var path = Path.GetFullPath(Path.Combine(target, entry.FullName));
                if (!path.StartsWith(prefix, StringComparison.Ordinal) && path != target)
                    throw new InvalidDataException("The downloaded update is not a valid package (an entry points outside its folder).");
                entries.Add((entry, path));
            }
            if (Directory.Exists(target))
                Directory.Delete(target, recursive: true);
            Directory.CreateDirectory(target);
            foreach (var (entry, path) in entries)
            {
                if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
                {
                    Directory.CreateDirectory(path);
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                entry.ExtractToFile(path, overwrite: true);
            }
        }
        return target;
    }

    /// <summary>A folder name made from a version text: letters, digits, '.', '-' and '_' only, never "." or "..".</summary>
    public static string SafeFolderName(string version)
    {
        var sb = new StringBuilder(version.Length);
        foreach (var c in version.Trim())
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        var name = sb.ToString().Trim('.');
        return name.Length == 0 ? "unknown" : name;
    }

    private static ApkInstaller? Report() => GameObject.Find(ReportObjectName)?.GetComponent<ApkInstaller>();

    internal static void ResetStatics()
    {
        PackageVersion = "";
        PackageSha256 = "";
        InstalledFolder = null;
    }
}
