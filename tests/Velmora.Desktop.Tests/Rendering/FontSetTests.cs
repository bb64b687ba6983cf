using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Tests.Rendering;

public sealed class FontSetTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("velmora-fonts-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Folder(string name, params string[] files)
    {
        var folder = Path.Combine(_root, name);
        Directory.CreateDirectory(folder);
        foreach (var f in files)
        {
            var path = Path.Combine(folder, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, [0]);
        }
        return folder;
    }

    [Theory]
    // No font anywhere: the built-in font will be used.
    [InlineData(new string[0], null, null)]
    // A family found in a subfolder, regular and bold.
    [InlineData(new[] { "truetype/liberation/LiberationSans-Regular.ttf", "truetype/liberation/LiberationSans-Bold.ttf" }, "LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf")]
    // DejaVu comes first when several families are present.
    [InlineData(new[] { "NotoSans-Regular.ttf", "dejavu/DejaVuSans.ttf", "dejavu/DejaVuSans-Bold.ttf" }, "DejaVuSans.ttf", "DejaVuSans-Bold.ttf")]
    // A regular face without its bold still serves.
    [InlineData(new[] { "arial.ttf" }, "arial.ttf", null)]
    public void Finds_the_first_family_of_the_list(string[] files, string? regular, string? bold)
    {
        // Protects text on any machine: a usual font is found wherever it sits, and none found is not an error.
        var folders = new[] { Path.Combine(_root, "missing"), Folder("fonts", files) };
        var found = FontSet.Find(folders);
        Assert.Equal(regular, found is { } f ? Path.GetFileName(f.Regular) : null);
        Assert.Equal(bold, found?.Bold is { } b ? Path.GetFileName(b) : null);
    }

    [Fact]
    public void Code_points_hold_the_game_symbols()
    {
        // Protects "€ £ × • –" in amounts and labels.
        var points = FontSet.CodePoints();
        foreach (var c in "€£×•–")
            Assert.Contains((int)c, points);
        Assert.Contains('A', points.Select(p => (char)p));
    }
}
