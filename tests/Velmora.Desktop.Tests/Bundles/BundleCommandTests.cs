using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Desktop.Art;
using Velmora.Desktop.Audio;
using Velmora.Scenes;

namespace Velmora.Desktop.Tests.Bundles;

public sealed class BundleCommandTests : IDisposable
{
    private const string BaseUrl = "https://content.example/cdn/";

    private readonly string _out = Path.Combine(Path.GetTempPath(), "velmora-bundle-command", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_out))
            Directory.Delete(_out, recursive: true);
    }

    private static async Task<(int Code, string Output, string Errors)> RunAsync(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // The build must not need a screen.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        using var program = Process.Start(info)!;
        var output = program.StandardOutput.ReadToEndAsync();
        var errors = program.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await program.WaitForExitAsync(timeout.Token);
        return (program.ExitCode, await output, await errors);
    }

    [Fact]
    public async Task The_build_writes_a_bundle_per_screen_the_shared_assets_and_a_configuration_that_names_them()
    {
        // Protects what the content host serves: addresses under the base URL, true hashes, caching on, every picture and sound.
        var (code, _, errors) = await RunAsync("bundles", "build", _out, "--base-url", BaseUrl);
        Assert.True(code == 0, errors);

        var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(_out, BundleBuild.ConfigPath))).RootElement.GetProperty("bundles");
        var keys = config.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal("sharedassets", keys[0]);
        Assert.Subset(BundleBuild.ScreenScenes.ToHashSet(), keys.Skip(1).ToHashSet());
        Assert.Contains("Tamzel", keys);
        foreach (var entry in config.EnumerateObject())
        {
            var url = entry.Value.GetProperty("url").GetString()!;
            Assert.StartsWith(BaseUrl, url, StringComparison.Ordinal);
            var file = Path.Combine(_out, url[BaseUrl.Length..]);
            Assert.True(File.Exists(file), url);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))), entry.Value.GetProperty("hash").GetString());
            Assert.True(entry.Value.GetProperty("doCaching").GetBoolean());
            Assert.True(entry.Value.GetProperty("version").GetInt32() >= 0);

            using var zip = ZipFile.OpenRead(file);
            var manifest = JsonDocument.Parse(zip.GetEntry("manifest.json")!.Open()).RootElement;
            Assert.Equal(entry.Name, manifest.GetProperty("name").GetString());
            var scenes = manifest.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()!).ToList();
            Assert.Equal(entry.Name == "sharedassets" ? [] : [$"Scenes/{entry.Name}.json"], scenes);
            Assert.All(scenes, s => Assert.NotNull(zip.GetEntry(s)));
            if (entry.Name != "sharedassets")
                continue;
            var pictures = manifest.GetProperty("pictures").EnumerateArray().Select(p => p.GetProperty("name").GetString()!).ToHashSet();
            Assert.Equal(ArtCatalogue.Painters().Keys.ToHashSet(), pictures);
            var sounds = manifest.GetProperty("sounds").EnumerateArray().Select(p => p.GetProperty("name").GetString()!).ToHashSet();
            Assert.Equal(SoundBank.Clips.Keys.ToHashSet(), sounds);
            var png = zip.GetEntry("Pictures/chip_100.png")!;
            using var stream = png.Open();
            var head = new byte[8];
            stream.ReadExactly(head);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], head);
        }

        // The same program builds the same bytes, so clients keep their cached copies.
        var first = File.ReadAllBytes(Path.Combine(_out, BundleBuild.BundleFolder, "tamzel.zip"));
        Assert.Equal(0, (await RunAsync("bundles", "build", _out, "--base-url", BaseUrl)).Code);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(_out, BundleBuild.BundleFolder, "tamzel.zip")));
    }

    // Each row is a command line the build refuses with its usage or reason and status 2.
    [Theory]
    [InlineData("bundles")]
    [InlineData("bundles", "build")]
    [InlineData("bundles", "build", "out")]
    [InlineData("bundles", "build", "out", "--base-url", "ftp://host/")]
    [InlineData("bundles", "build", "out", "--base-url", "not a url")]
    [InlineData("bundles", "pack", "out", "--base-url", "https://host/")]
    [InlineData("bundles", "build", "out", "extra", "--base-url", "https://host/")]
    public async Task A_wrong_command_line_says_why_and_writes_nothing(params string[] args)
    {
        var (code, output, errors) = await RunAsync(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.NotEqual("", errors.Trim());
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, "out")));
    }

    [Fact]
    public void A_picture_written_as_png_reads_back_pixel_for_pixel()
    {
        // Protects the pictures of the shared bundle: what the host decodes is what was painted.
        var rgba = new byte[3 * 2 * 4];
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 37);
        var png = PngEncoder.Encode(rgba, 3, 2);
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.True(Raylib_cs.Raylib.IsImageValid(image));
            Assert.Equal((3, 2), (image.Width, image.Height));
            var pixels = new List<byte>();
            for (var y = 0; y < 2; y++)
            {
                for (var x = 0; x < 3; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    pixels.AddRange([c.R, c.G, c.B, c.A]);
                }
            }
            Assert.Equal(rgba, pixels);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
