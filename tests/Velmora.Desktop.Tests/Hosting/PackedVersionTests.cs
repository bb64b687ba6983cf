using Velmora.Desktop.Hosting;

namespace Velmora.Desktop.Tests.Hosting;

[Collection(DesktopCollection.Name)]
public sealed class PackedVersionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-version-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    // As the release script writes it.
    [InlineData("7.0.2\n", "7.0.2")]
    [InlineData("2.0.0-rc.1", "2.0.0-rc.1")]
    // Not a version name: the build's own version holds.
    [InlineData("", "1.4.0")]
    [InlineData("../../evil", "1.4.0")]
    [InlineData("1.0\n2.0", "1.4.0")]
    [InlineData("-1.0", "1.4.0")]
    [InlineData("1.0 beta", "1.4.0")]
    public void The_packed_file_names_the_version_or_the_build_does(string file, string expected)
    {
        // Protects the update decisions, which compare this version with the published one.
        File.WriteAllText(Path.Combine(_folder, PackedVersion.FileName), file);
        Assert.Equal(expected, PackedVersion.Of(_folder, "1.4.0"));
    }

    [Fact]
    public void A_file_longer_than_a_version_name_and_no_file_leave_the_build_version()
    {
        Assert.Equal("1.4.0", PackedVersion.Of(_folder, "1.4.0"));
        File.WriteAllText(Path.Combine(_folder, PackedVersion.FileName), new string('9', 10_000));
        Assert.Equal("1.4.0", PackedVersion.Of(_folder, "1.4.0"));
    }
}
