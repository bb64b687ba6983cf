using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Platform;
using Debug = Velmora.Engine.Debug;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// The step at start, before any window, that makes an installed update take effect: the program
/// starts the newest version in the data folder's <c>updates/</c> that is newer than itself and ends
/// once that one is up. A version that does not come up in time (or exits) is stopped, set aside with
/// a marker file and never tried again; the running program then goes on. "Restart now" starts this
/// program again, which waits for the old one to end and takes the same step.
/// </summary>
public static class ReleaseLauncher
{
    /// <summary>Set for a program started by the launcher: it does not look for newer versions itself.</summary>
    public const string LaunchedVariable = "VELMORA_LAUNCHED_VERSION";

    /// <summary>The file a started version creates once its window is up.</summary>
    public const string ReadyFileVariable = "VELMORA_READY_FILE";

    /// <summary>The process a restarted program waits for before it takes the step.</summary>
    public const string WaitForVariable = "VELMORA_WAIT_FOR_PROCESS";

    /// <summary>Marks a version that did not start; the file holds why.</summary>
    public const string SetAsideFileName = ".set-aside";

    /// <summary>How long a started version has to bring its window up.</summary>
    public static TimeSpan StartTimeout { get; set; } = TimeSpan.FromSeconds(45);

    private static readonly TimeSpan OldProgramGrace = TimeSpan.FromSeconds(20);

    /// <summary>An installed version: its name as published, its folder, and whether it was signed as a rollback.</summary>
    public sealed record Installed(string Version, string Folder, bool Rollback = false);

    /// <summary>
    /// Hands over to the newest installed version newer than <paramref name="ownVersion"/>, if any.
    /// True when it is up and this program should end; false to go on with this one.
    /// </summary>
    /// <param name="displayAvailable">Whether a window can still be opened; the system's check by default.</param>
    public static bool HandOver(string[] args, string dataFolder, string ownVersion, Func<bool>? displayAvailable = null)
    {
        if (Environment.GetEnvironmentVariable(LaunchedVariable) is { Length: > 0 })
            return false;
        WaitForOldProgram();
        while (Newest(dataFolder, ownVersion) is { } candidate)
        {
            var problem = Start(candidate, args);
            if (problem is null)
            {
                Debug.Log($"Velmora {candidate.Version} is up; this {ownVersion} ends.");
                return true;
            }
            // With the display gone (the session is ending, say) no version could start: that is no fault of this one.
            if (!(displayAvailable ?? DisplayCheck.Available)())
            {
                Debug.LogError($"Velmora {candidate.Version} did not start ({problem}), and there is no display any more; it is kept.");
                return false;
            }
            Debug.LogError($"Velmora {candidate.Version} did not start ({problem}); it is set aside and {ownVersion} goes on.");
            SetAside(candidate, problem);
        }
        return false;
    }

    /// <summary>
    /// The installed version to start instead of this one: the one installed last (named in
    /// <c>updates/.chosen</c>) when it is newer than <paramref name="ownVersion"/> or a signed rollback,
    /// else the newest under <c>updates/</c> that is newer; never one set aside. Null: this one runs.
    /// </summary>
    public static Installed? Newest(string dataFolder, string ownVersion)
    {
        var root = Path.Combine(dataFolder, ReleaseInstaller.UpdatesFolder);
        if (!Directory.Exists(root))
            return null;
        if (Chosen(root) is { } chosen && ReleaseVersion.Compare(chosen.Version, ownVersion) != 0
            && (ReleaseVersion.IsNewer(chosen.Version, ownVersion) || chosen.Rollback))
        {
            return chosen;
        }
        Installed? best = null;
        foreach (var folder in Directory.EnumerateDirectories(root))
        {
            if (Read(folder) is { } found && ReleaseVersion.IsNewer(found.Version, ownVersion) && (best is null || ReleaseVersion.IsNewer(found.Version, best.Version)))
                best = found;
        }
        return best;
    }

    private static Installed? Chosen(string root)
    {
        try
        {
            var name = File.ReadAllText(Path.Combine(root, ReleaseInstaller.ChosenFileName)).Trim();
            return name.Length > 0 && name == ReleaseInstaller.SafeFolderName(name) ? Read(Path.Combine(root, name)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// An installed version's folder with its version name; null when half unpacked, set aside, or not
    /// a release that a trusted key signed (one unpacked by an older build without signatures, say).
    /// </summary>
    private static Installed? Read(string folder)
    {
        var marker = Path.Combine(folder, ReleaseInstaller.VersionFileName);
        if (!File.Exists(marker) || File.Exists(Path.Combine(folder, SetAsideFileName)))
            return null;
        string version;
        VersionConfig? release;
        try
        {
            version = File.ReadAllText(marker).Trim();
            var releaseFile = Path.Combine(folder, ReleaseInstaller.ReleaseFileName);
            release = File.Exists(releaseFile) ? JsonSerializer.Deserialize<VersionConfig>(File.ReadAllText(releaseFile), ReleaseInstaller.ReleaseJson) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            release = null;
            version = "";
        }
        var problem = release is null ? "it has no signed version file" : ReleaseSignature.Problem(release);
        if (problem is null && release!.latest_version.Trim() != version)
            problem = "its signed version file names " + release.latest_version;
        if (problem is not null)
        {
            Debug.LogWarning($"The installed version in {folder} is not started: {problem}.");
            return null;
        }
        return new Installed(version, folder, release!.rollback);
    }

    /// <summary>A started program calls this once its window is up, so its launcher can end.</summary>
    public static void SignalReady()
    {
        if (Environment.GetEnvironmentVariable(ReadyFileVariable) is not { Length: > 0 } file)
            return;
        try
        {
            File.WriteAllText(file, Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Could not tell the launcher that the window is up: " + ex.Message);
        }
    }

    /// <summary>Starts this program again with the same arguments, to take the step once this one has ended; null when started, else a message for the player.</summary>
    public static string? Restart(string[] args)
    {
        var info = StartInfo(SelfCommand(), args);
        info.Environment.Remove(LaunchedVariable);
        info.Environment.Remove(ReadyFileVariable);
        info.Environment[WaitForVariable] = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        using var started = Process.Start(info);
        if (started is null)
            return "Velmora could not restart itself. Please close it and start it again.";
        Debug.Log("Restarting: the new start takes over once this program has ended.");
        return null;
    }

    /// <summary>Starts an installed version and waits for its window; null when it is up, else why not.</summary>
    private static string? Start(Installed release, string[] args)
    {
        if (ForeignSystem(release.Folder) is { } other)
            return $"it was built for {other}, and this system is {RuntimeInformation.RuntimeIdentifier}";
        var command = CommandIn(release.Folder);
        if (command is null)
            return "no program in its folder";
        var ready = Path.Combine(Path.GetTempPath(), "velmora-ready-" + Guid.NewGuid().ToString("N"));
        var info = StartInfo(command, args);
        info.Environment[LaunchedVariable] = release.Version;
        info.Environment[ReadyFileVariable] = ready;
        info.Environment.Remove(WaitForVariable);
        info.WorkingDirectory = release.Folder;
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return ex.Message;
        }
        if (process is null)
            return "it could not be started";
        using (process)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < StartTimeout)
            {
                if (File.Exists(ready))
                {
                    TryDelete(ready);
                    return null;
                }
                if (process.WaitForExit(100))
                    return "it ended with code " + process.ExitCode.ToString(CultureInfo.InvariantCulture);
            }
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
            TryDelete(ready);
            return "its window did not come up within " + StartTimeout.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s";
        }
    }

    /// <summary>
    /// The system a self-contained program in <paramref name="folder"/> was built for (its
    /// dependency file's runtime target, such as linux-x64) when that is not this one; null when it
    /// matches or the program is portable. An unreadable dependency file is left to the start to judge.
    /// </summary>
    internal static string? ForeignSystem(string folder)
    {
        try
        {
            using var stream = File.OpenRead(Path.Combine(folder, "Velmora.Desktop.deps.json"));
            using var deps = JsonDocument.Parse(stream, new JsonDocumentOptions { MaxDepth = 8 });
            if (!deps.RootElement.TryGetProperty("runtimeTarget", out var target) || !target.TryGetProperty("name", out var name))
                return null;
            var text = name.GetString() ?? string.Empty;
            var slash = text.LastIndexOf('/');
            if (slash < 0)
                return null;
            var system = text[(slash + 1)..];
            return string.Equals(system, RuntimeInformation.RuntimeIdentifier, StringComparison.OrdinalIgnoreCase) ? null : system;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>How to run the program in <paramref name="folder"/>: with the same runtime host as this one when it runs under it, else its own executable.</summary>
    private static string[]? CommandIn(string folder)
    {
        var library = Path.Combine(folder, "Velmora.Desktop.dll");
        var host = Environment.ProcessPath ?? "dotnet";
        if (IsRuntimeHost(host) && File.Exists(library))
            return [host, library];
        var executable = Path.Combine(folder, OperatingSystem.IsWindows() ? "Velmora.Desktop.exe" : "Velmora.Desktop");
        if (File.Exists(executable))
        {
            // A zip does not always keep the executable bit.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(executable, File.GetUnixFileMode(executable) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            return [executable];
        }
        return File.Exists(library) ? ["dotnet", library] : null;
    }

    private static string[] SelfCommand()
    {
        var host = Environment.ProcessPath ?? "dotnet";
        return IsRuntimeHost(host) ? [host, typeof(ReleaseLauncher).Assembly.Location] : [host];
    }

    private static bool IsRuntimeHost(string path) =>
        string.Equals(Path.GetFileNameWithoutExtension(path), "dotnet", StringComparison.OrdinalIgnoreCase);

    private static ProcessStartInfo StartInfo(string[] command, string[] args)
    {
        var info = new ProcessStartInfo(command[0]) { UseShellExecute = false };
        foreach (var part in command.Skip(1).Concat(args))
            info.ArgumentList.Add(part);
        return info;
    }

    private static void WaitForOldProgram()
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable(WaitForVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return;
        try
        {
            using var old = Process.GetProcessById(id);
            if (!old.WaitForExit(OldProgramGrace))
                Debug.LogWarning("The program that asked for the restart has not ended; going on.");
        }
        catch (ArgumentException)
        {
            // It has ended already.
        }
    }

    private static void SetAside(Installed release, string why)
    {
        try
        {
            File.WriteAllText(Path.Combine(release.Folder, SetAsideFileName), why);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Could not set aside " + release.Folder + ": " + ex.Message);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
            // A temporary file; the system cleans it later.
        }
    }
}
