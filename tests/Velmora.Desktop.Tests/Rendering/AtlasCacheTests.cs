using System.Buffers.Binary;
using System.Security.Cryptography;
using Raylib_cs;
using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Tests.Rendering;

/// <summary>
/// The painted atlas kept between starts: what is read back is what was painted, and a file that is
/// stale, cut short, flipped or made up to mislead is only a miss, never a crash or a wrong atlas.
/// The atlas is the program's own, painted once for the class with the machine's font.
/// </summary>
public sealed class AtlasCacheTests : IClassFixture<AtlasCacheTests.Painted>, IDisposable
{
    private readonly Painted _painted;
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-atlas-").FullName;

    public AtlasCacheTests(Painted painted) => _painted = painted;

    private string FilePath => Path.Combine(_folder, AtlasCache.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>One painting of the whole atlas, shared by the tests (it takes a good part of a second).</summary>
    public sealed class Painted : IDisposable
    {
        public Painted()
        {
            if (FontSet.LoadData(FontSet.DefaultFolders()) is not { } fonts)
                return;
            Fonts = fonts;
            Key = AtlasCache.Key(fonts);
            Atlas = SpriteLibrary.Prepare(fonts);
        }

        public FontSet? Fonts { get; }

        public byte[] Key { get; } = [];

        public PreparedAtlas? Atlas { get; }

        public void Dispose()
        {
            Atlas?.Dispose();
            Fonts?.Dispose();
        }
    }

    [FontFact]
    public void What_is_read_back_is_what_was_painted()
    {
        // Protects every warm start's look: the pixels, places and glyphs come back exactly.
        var (fonts, atlas) = (_painted.Fonts!, _painted.Atlas!);
        Assert.Null(AtlasCache.Save(FilePath, _painted.Key, fonts, atlas));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        var (read, miss) = AtlasCache.TryLoad(FilePath, _painted.Key, fonts);
        Assert.True(read is not null, miss);
        using (read)
        {
            Assert.True(read.Cached);
            Assert.Equal(atlas.Sprites, read.Sprites);
            Assert.Equal(atlas.Glyphs.Select(g => g.Place), read.Glyphs.Select(g => g.Place));
            Assert.Equal(atlas.Glyphs.Select(g => (g.Glyph.Font, g.Glyph.Glyph)), read.Glyphs.Select(g => (g.Glyph.Font, g.Glyph.Glyph)));
            Assert.Equal(atlas.PageHeights, read.PageHeights);
            Assert.Equal(atlas.GlyphPixels, read.GlyphPixels);
            Assert.Equal(atlas.PagesInMemory.Count, read.PagesInMemory.Count);
            for (var p = 0; p < atlas.PagesInMemory.Count; p++)
            {
                var (a, b) = (atlas.PagesInMemory[p], read.PagesInMemory[p]);
                Assert.Equal((a.Width, a.Height, a.Mipmaps, a.Format), (b.Width, b.Height, b.Mipmaps, b.Format));
                Assert.True(Bytes(a).SequenceEqual(Bytes(b)), $"page {p} differs");
            }
        }
    }

    [FontFact]
    public void Another_build_or_font_paints_afresh_and_replaces_the_file()
    {
        // Protects a new build from the old build's pictures: the key names what painted them.
        var (fonts, atlas) = (_painted.Fonts!, _painted.Atlas!);
        var otherKey = AtlasCache.Key(fonts, "another scale");
        Assert.False(otherKey.AsSpan().SequenceEqual(_painted.Key));
        Assert.Null(AtlasCache.Save(FilePath, otherKey, fonts, atlas));
        var (stale, why) = AtlasCache.TryLoad(FilePath, _painted.Key, fonts);
        Assert.Null(stale);
        Assert.Contains("another build or font", why, StringComparison.Ordinal);

        var painted = 0;
        var fresh = AtlasCache.LoadOrPaint(_folder, _painted.Key, fonts, () =>
        {
            painted++;
            return SpriteLibrary.Prepare(fonts);
        });
        fresh.Dispose();
        Assert.Equal(1, painted);
        // The file now holds this key's pictures: the next start reads them.
        var (again, miss) = AtlasCache.TryLoad(FilePath, _painted.Key, fonts);
        Assert.True(again is not null, miss);
        again.Dispose();
        Assert.Single(Directory.GetFiles(_folder));
    }

    /// <summary>What became of the file, and the check that must catch it.</summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "empty", "ends early" },
        { "not ours", "not one of this program's" },
        { "cut in the header", "damaged" },
        { "cut in the pixels", "damaged (its length)" },
        { "one byte longer", "damaged (its length)" },
        { "a pixel flipped", "damaged (its pixels)" },
        { "a header byte flipped", "damaged" },
        { "too many pages, hash mended", "out of bounds" },
        { "a place outside its page, hash mended", "a place outside its page" },
        { "an absurd name length, hash mended", "ends early" },
        { "glyphs of another font", "another glyph" },
    };

    [FontTheory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_forged_file_is_a_miss(string damage, string caughtBy)
    {
        // Protects the start from its own disk: the file is the player's, and anything may have become of it.
        var (fonts, atlas) = (_painted.Fonts!, _painted.Atlas!);
        Assert.Null(AtlasCache.Save(FilePath, _painted.Key, fonts, atlas));
        var file = File.ReadAllBytes(FilePath);
        var headerLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12));
        const int headerStart = 16;
        var pixelsStart = headerStart + headerLength + 32;
        var pages = atlas.PagesInMemory.Count;
        // The header: the key, the page count and each page's five numbers, the sprite count, then each sprite by name.
        var firstSprite = headerStart + 32 + 4 + pages * 20 + 4;
        var damaged = damage switch
        {
            "empty" => [],
            "not ours" => [.. "PK\u0003\u0004 not an atlas at all"u8],
            "cut in the header" => file[..(headerStart + headerLength / 2)],
            "cut in the pixels" => file[..(pixelsStart + (file.Length - pixelsStart) / 2)],
            "one byte longer" => [.. file, 0],
            "a pixel flipped" => Flip(file, file.Length - 1000),
            "a header byte flipped" => Flip(file, headerStart + headerLength - 40),
            "too many pages, hash mended" => Mend(Write(file, headerStart + 32, 1000), headerStart, headerLength),
            // The first sprite's x, after its name (one length byte and the characters) and its page.
            "a place outside its page, hash mended" => Mend(Write(file, firstSprite + 1 + atlas.Sprites[0].Name.Length + 4, 1 << 30), headerStart, headerLength),
            "an absurd name length, hash mended" => Mend(WriteBytes(file, firstSprite, 0xFF, 0xFF, 0xFF, 0xFF, 0x07), headerStart, headerLength),
            "glyphs of another font" => Mend(Write(file, firstSprite + SpritesLength(atlas) + 4 + 8, 999), headerStart, headerLength),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        File.WriteAllBytes(FilePath, damaged);

        var (read, miss) = AtlasCache.TryLoad(FilePath, _painted.Key, fonts);
        read?.Dispose();
        Assert.Null(read);
        Assert.Contains(caughtBy, miss, StringComparison.Ordinal);
    }

    [FontFact]
    public void No_file_is_a_miss_that_says_so()
    {
        var (read, miss) = AtlasCache.TryLoad(Path.Combine(_folder, "missing", AtlasCache.FileName), _painted.Key, _painted.Fonts!);
        Assert.Null(read);
        Assert.Equal("none kept yet", miss);
    }

    /// <summary>Bytes of the sprites' entries in the header: name (one length byte and its characters) and seven numbers.</summary>
    private static int SpritesLength(PreparedAtlas atlas) => atlas.Sprites.Sum(s => 1 + System.Text.Encoding.UTF8.GetByteCount(s.Name) + 28);

    private static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] Write(byte[] file, int at, int value)
    {
        var copy = (byte[])file.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] WriteBytes(byte[] file, int at, params byte[] values)
    {
        var copy = (byte[])file.Clone();
        values.CopyTo(copy, at);
        return copy;
    }

    /// <summary>The header's hash made right again, as someone forging a file would.</summary>
    private static byte[] Mend(byte[] file, int headerStart, int headerLength)
    {
        SHA256.HashData(file.AsSpan(headerStart, headerLength)).CopyTo(file.AsSpan(headerStart + headerLength));
        return file;
    }

    private static unsafe ReadOnlySpan<byte> Bytes(Image page)
    {
        long size = 0;
        var (w, h) = (page.Width, page.Height);
        for (var level = 0; level < page.Mipmaps; level++)
        {
            size += Raylib.GetPixelDataSize(w, h, page.Format);
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }
        return new ReadOnlySpan<byte>(page.Data, (int)size);
    }

    private const string NoFont = "No TrueType font in the usual font folders (Debian package fonts-dejavu-core): the atlas holds its glyphs.";

    /// <summary>Needs a TrueType font; skipped, with the reason, without one.</summary>
    private sealed class FontFactAttribute : FactAttribute
    {
        public FontFactAttribute()
        {
            if (FontSet.Find(FontSet.DefaultFolders()) is null)
                Skip = NoFont;
        }
    }

    private sealed class FontTheoryAttribute : TheoryAttribute
    {
        public FontTheoryAttribute()
        {
            if (FontSet.Find(FontSet.DefaultFolders()) is null)
                Skip = NoFont;
        }
    }
}
