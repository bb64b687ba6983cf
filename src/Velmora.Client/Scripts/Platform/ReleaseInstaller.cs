using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Platform;

/// <summary>
/// The desktop's package installer, standing in for the Android plug-in class
/// <c>com.trelix.installhelper.APKInstaller</c>. The package is the desktop release archive (a zip of
/// the published program): it is checked against the size and SHA-256 of the signed version file (a
/// package without them is refused, since the program will run what it holds), unpacked into the data
/// folder's <c>updates/&lt;version&gt;/</c> and named in <c>updates/.chosen</c>, which the program's
/// start hands over to. Outcomes are reported to the installer's object, as the plug-in reports to it: a failure
/// through <see cref="ApkInstaller.OnAppInstallFailed"/>, success through <see cref="ApkInstaller.OnAppInstalled"/>.
/// </summary>
public static class ReleaseInstaller
{
    /// <summary>The name of the object whose installer hears the outcome.</summary>
    public const string ReportObjectName = nameof(ApkInstaller);

    /// <summary>The folder of the data folder that holds the installed versions, one folder each.</summary>
    public const string UpdatesFolder = "updates";

    /// <summary>The file in an installed version's folder that holds its version name as published.</summary>
    public const string VersionFileName = ".installed-version";

    /// <summary>
    /// The file in an installed version's folder that holds its signed version file, so that the start
    /// runs only what a trusted key signed (and knows a signed rollback from an older leftover).
    /// </summary>
    public const string ReleaseFileName = ".release.json";

    /// <summary>The file in <see cref="UpdatesFolder"/> naming the folder of the version installed last, which the start runs.</summary>
    public const string ChosenFileName = ".chosen";

    /// <summary>
    /// Starts the program again so that its start hands over to the newest installed version; set by
    /// the desktop host. Returns null when the new start is under way (this program should then quit),
    /// or a message for the player. Unset, a restart cannot be made from inside the program.
    /// </summary>
    public static Func<string?>? restartHandler { get; set; }

    /// <summary>The version the package carries (the folder it is unpacked into); set before the call.</summary>
    public static string PackageVersion { get; set; } = "";

    /// <summary>Hex SHA-256 the package must have, from the verified version file; empty: refused.</summary>
    public static string PackageSha256 { get; set; } = "";

    /// <summary>The package's size in bytes from the verified version file.</summary>
    public static long PackageSize { get; set; }

    /// <summary>The verified version file of the package, kept with the installed version.</summary>
    public static VersionConfig? PackageRelease { get; set; }

    /// <summary>How the signed version file is kept beside an installed version.</summary>
    public static readonly JsonSerializerOptions ReleaseJson = new() { IncludeFields = true, MaxDepth = 4 };

    /// <summary>The folder the last successful install unpacked into.</summary>
    public static string? InstalledFolder { get; private set; }

    /// <summary>Checks and unpacks the package at <paramref name="apkPath"/>; never throws.</summary>
    public static void installAPK(string apkPath)
    {
        try
        {
            string folder;
            try
            {
                folder = Install(apkPath);
            }
            finally
            {
                // The package is a temporary file: it goes whether or not it was installed.
                RemovePackage(apkPath);
            }
            InstalledFolder = folder;
            Debug.Log("Update unpacked to: " + folder);
            Report()?.OnAppInstalled("Update " + Engine.UI.RichText.Escape(PackageVersion) + " is installed. Restart now to play it.");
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
        if (PackageRelease is null)
            throw new InvalidDataException("The update was not verified, so it is not installed.");
        // The program runs what the package holds: without a checksum to check it against, it is not installed.
        if (string.IsNullOrWhiteSpace(PackageSha256))
            throw new InvalidDataException("The update was published without a checksum, so it cannot be checked.");
        if (new FileInfo(apkPath).Length != PackageSize)
            throw new InvalidDataException("The downloaded update is not the published size.");
        string actual;
        using (var file = File.OpenRead(apkPath))
            actual = Convert.ToHexString(SHA256.HashData(file));
        if (!string.Equals(actual, PackageSha256.Trim(), StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException("The downloaded update is damaged (checksum mismatch).");

        var final = Path.GetFullPath(Path.Combine(Application.persistentDataPath, UpdatesFolder, SafeFolderName(PackageVersion)));
        // Unpacked beside its place and moved in whole, so a start never finds half a version.
        var target = final + ".partial";
        var prefix = target + Path.DirectorySeparatorChar;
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
        File.WriteAllText(Path.Combine(target, VersionFileName), PackageVersion);
        File.WriteAllText(Path.Combine(target, ReleaseFileName), JsonSerializer.Serialize(PackageRelease, ReleaseJson));
        if (Directory.Exists(final))
            Directory.Delete(final, recursive: true);
        Directory.Move(target, final);
        // The start runs the version installed last, so a signed rollback takes effect too.
        var chosen = Path.Combine(Path.GetDirectoryName(final)!, ChosenFileName);
        File.WriteAllText(chosen + ".part", Path.GetFileName(final));
        File.Move(chosen + ".part", chosen, overwrite: true);
        return final;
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

    /// <summary>Starts the program again into the newest installed version; null when under way, else a message for the player.</summary>
    public static string? RestartIntoUpdate()
    {
        if (restartHandler is not { } restart)
            return "Please close Velmora and start it again to play the update.";
        try
        {
            return restart();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Debug.LogError("Restart failed: " + ex.Message);
            return "Velmora could not restart itself. Please close it and start it again.";
        }
    }

    /// <summary>Deletes the downloaded package file, if it is there.</summary>
    public static void RemovePackage(string apkPath)
    {
        try
        {
            File.Delete(apkPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The downloaded update could not be removed: " + ex.Message);
        }
    }

    private static ApkInstaller? Report() => GameObject.Find(ReportObjectName)?.GetComponent<ApkInstaller>();

    static ReleaseInstaller() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics()
    {
        PackageVersion = "";
        PackageSha256 = "";
        PackageSize = 0;
        PackageRelease = null;
        InstalledFolder = null;
        restartHandler = null;
    }
}
