using Velmora.Desktop.Bundles;
using Velmora.Engine.Bundles;

namespace Velmora.Desktop.Tests.Bundles;

/// <summary>
/// The record of which bundle pictures are the atlas's own: only the very picture (name, bytes, border,
/// scale) for the very atlas counts, and a record that is missing, damaged or of another atlas counts nothing.
/// </summary>
public sealed class OwnPicturesTests : IDisposable
{
    private static readonly byte[] Key = [1, 2, 3, 4];
    private static readonly BundlePicture Chip = new("chip_10", [137, 80, 78, 71, 1, 2, 3], 4f, 1f);

    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-own-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, BundlePicture, bool> Pictures() => new()
    {
        { "the same picture", Chip, true },
        { "other bytes", Chip with { png = [137, 80, 78, 71, 1, 2, 4] }, false },
        { "another border", Chip with { border = 5f }, false },
        { "another scale", Chip with { pixelsPerUnit = 2f }, false },
        { "another name", Chip with { name = "chip_25" }, false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Only_the_very_picture_is_the_atlas_own(string what, BundlePicture picture, bool own)
    {
        // Protects a bundle's own look: a picture that differs in anything is shown as the bundle has it.
        OwnPictures.Write(_folder, Key, [Chip]);
        Assert.True(own == OwnPictures.IsOwn(OwnPictures.Read(_folder, Key), picture), what);
    }

    [Theory]
    [InlineData("another atlas")]
    [InlineData("no record")]
    [InlineData("not JSON")]
    [InlineData("pictures missing")]
    [InlineData("too large")]
    public void A_record_of_another_atlas_or_a_damaged_one_counts_nothing(string damage)
    {
        // Protects a new font or build (a new atlas) and the player's disk: nothing is skipped on a doubt.
        var path = Path.Combine(_folder, OwnPictures.FileName);
        OwnPictures.Write(_folder, Key, [Chip]);
        byte[] key = Key;
        switch (damage)
        {
            case "another atlas":
                key = [9, 9];
                break;
            case "no record":
                File.Delete(path);
                break;
            case "not JSON":
                File.WriteAllText(path, "{\"Atlas\":\"01020304\",\"Pictures\":{\"chip_10\":");
                break;
            case "pictures missing":
                File.WriteAllText(path, "{\"Atlas\":\"01020304\"}");
                break;
            case "too large":
                File.WriteAllText(path, File.ReadAllText(path) + new string(' ', 2 << 20));
                break;
        }
        Assert.False(OwnPictures.IsOwn(OwnPictures.Read(_folder, key), Chip));
    }
}
