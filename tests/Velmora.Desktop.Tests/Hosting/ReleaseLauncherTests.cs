using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Desktop.Hosting;
using Velmora.Engine;
using Velmora.Platform;

namespace Velmora.Desktop.Tests.Hosting;

[Collection(DesktopCollection.Name)]
public sealed class ReleaseLauncherTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("velmora-launch-").FullName;

    // A release key made for the test, trusted through the setting.
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public ReleaseLauncherTests()
    {
        ProcessState.Reset();
        var keyFile = Path.Combine(_data, "release-key.pem");
        File.WriteAllText(keyFile, _key.ExportSubjectPublicKeyInfoPem());
        ClientSettings.UpdateKeyFiles = [keyFile];
    }

    public void Dispose()
    {
        ProcessState.Reset();
        _key.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>An installed version as the installer leaves it, with its signed version file unless <paramref name="signed"/> is false.</summary>
    private string Install(string folder, string version, string? setAside = null, bool rollback = false, bool signed = true)
    {
        var path = Path.Combine(_data, "updates", folder);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, ".installed-version"), version);
        if (signed)
        {
            var release = new VersionConfig { latest_version = version, apk_url = "p.zip", apk_sha256 = new string('0', 64), apk_size = 1, rollback = rollback };
            release.signature = ReleaseSignature.Sign(release, _key);
            File.WriteAllText(Path.Combine(path, ReleaseInstaller.ReleaseFileName), JsonSerializer.Serialize(release, ReleaseInstaller.ReleaseJson));
        }
        // Not a program: the runtime refuses it at once.
        File.WriteAllText(Path.Combine(path, "Velmora.Desktop.dll"), "not a program");
        if (setAside is not null)
            File.WriteAllText(Path.Combine(path, ".set-aside"), setAside);
        return path;
    }

    [Theory]
    // Numbers compare by value, part by part.
    [InlineData("1.10.0", "1.9.9", 1)]
    [InlineData("2.0", "2.0", 0)]
    [InlineData("2.0.1", "2.0", 1)]
    // A number outranks a word; words compare as text.
    [InlineData("1.0.1", "1.0.beta", 1)]
    [InlineData("1.4.2-beta", "1.4.2-alpha", 1)]
    [InlineData("0.9", "1.0", -1)]
    // The same release spelled with more or fewer zeros is the same version.
    [InlineData("1.0", "1.0.0", 0)]
    [InlineData(" 2.0 ", "2.0.0.0", 0)]
    // A release is newer than its pre-release.
    [InlineData("1.0.0", "1.0.0-beta", 1)]
    public void Versions_are_ordered_by_their_parts(string a, string b, int sign)
    {
        // Protects the choice of the version to start: "1.10" must beat "1.9".
        Assert.Equal(sign, Math.Sign(ReleaseVersion.Compare(a, b)));
        Assert.Equal(-sign, Math.Sign(ReleaseVersion.Compare(b, a)));
    }

    [Fact]
    public void The_newest_installed_version_newer_than_the_running_one_is_chosen()
    {
        // Protects the hand-over from older, half-unpacked and set-aside versions.
        Install("1.2.0", "1.2.0");
        Install("1.10.0", "1.10.0", setAside: "did not start");
        var chosen = Install("1.9.0", "1.9.0");
        Install("0.9.0", "0.9.0");
        Directory.CreateDirectory(Path.Combine(_data, "updates", "3.0.0.partial"));
        // Unpacked by an older build that checked no signature (a hostile host's, say): never started.
        Install("99.0.0", "99.0.0", signed: false);

        Assert.Equal(chosen, ReleaseLauncher.Newest(_data, "1.1.0")?.Folder);
        Assert.Null(ReleaseLauncher.Newest(_data, "1.9.0"));
        Assert.Null(ReleaseLauncher.Newest(Path.Combine(_data, "nothing"), "1.0.0"));
    }

    [Theory]
    // The version installed last is a signed rollback: it runs, though older than this one.
    [InlineData("1.5.0", true, "1.5.0")]
    // Installed last but older and not marked (not by our installer): the newest newer one runs instead.
    [InlineData("1.5.0", false, "3.0.0")]
    // Installed last and newer: it runs, though a still newer one lies beside it.
    [InlineData("2.5.0", false, "2.5.0")]
    // The same version as this one, spelled otherwise: this one goes on.
    [InlineData("2.0", true, null)]
    public void The_version_installed_last_runs_when_it_is_newer_or_a_signed_rollback(string last, bool rollback, string? runs)
    {
        // Protects a rollback from being undone at the next start by the newer version beside it.
        Install("3.0.0", "3.0.0");
        var folder = Install(last, last, rollback: rollback);
        File.WriteAllText(Path.Combine(_data, "updates", ReleaseInstaller.ChosenFileName), Path.GetFileName(folder));
        if (runs == null)
            File.Delete(Path.Combine(_data, "updates", "3.0.0", ReleaseInstaller.VersionFileName));

        Assert.Equal(runs, ReleaseLauncher.Newest(_data, "2.0.0")?.Version);
    }

    [Fact]
    public void A_version_that_does_not_start_is_set_aside_and_the_running_one_goes_on()
    {
        // Protects the player from a broken update: one failed start, then never again.
        var broken = Install("2.0.0", "2.0.0");

        Assert.False(ReleaseLauncher.HandOver([], _data, "1.0.0", displayAvailable: () => true));

        Assert.True(File.Exists(Path.Combine(broken, ".set-aside")));
        Assert.Contains(Debug.Memory.Lines, l => l.StartsWith("Velmora 2.0.0 did not start (it ended with code ", StringComparison.Ordinal) && l.EndsWith("it is set aside and 1.0.0 goes on.", StringComparison.Ordinal));
        Assert.Null(ReleaseLauncher.Newest(_data, "1.0.0"));
        Assert.False(ReleaseLauncher.HandOver([], _data, "1.0.0", displayAvailable: () => true));
    }

    [Fact]
    public void A_start_that_fails_because_the_display_went_away_keeps_the_version()
    {
        // Protects a good update from being set aside when the session ends under a restart.
        var kept = Install("2.0.0", "2.0.0");

        Assert.False(ReleaseLauncher.HandOver([], _data, "1.0.0", displayAvailable: () => false));

        Assert.False(File.Exists(Path.Combine(kept, ".set-aside")));
        Assert.Equal(kept, ReleaseLauncher.Newest(_data, "1.0.0")?.Folder);
    }

    [Theory]
    [InlineData("win-x64", true)]
    [InlineData("linux-arm64", true)]
    [InlineData(null, false)]
    public void A_version_built_for_another_system_is_set_aside_without_being_started(string? system, bool foreign)
    {
        // Protects the player from a package for another system: said once, and the running version goes on.
        var other = system ?? System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        var folder = Install("2.0.0", "2.0.0");
        File.WriteAllText(Path.Combine(folder, "Velmora.Desktop.deps.json"), $$$"""{"runtimeTarget":{"name":".NETCoreApp,Version=v10.0/{{{other}}}","signature":""}}""");

        Assert.False(ReleaseLauncher.HandOver([], _data, "1.0.0", displayAvailable: () => true));

        Assert.True(File.Exists(Path.Combine(folder, ".set-aside")));
        var said = $"Velmora 2.0.0 did not start (it was built for {other}, and this system is ";
        Assert.Equal(foreign, Debug.Memory.Lines.Any(l => l.StartsWith(said, StringComparison.Ordinal) && l.EndsWith("it is set aside and 1.0.0 goes on.", StringComparison.Ordinal)));
    }
}
