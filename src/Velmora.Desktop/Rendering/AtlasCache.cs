using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Raylib_cs;
using Debug = Velmora.Engine.Debug;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The painted atlas kept on disk between starts, so that a start after the first reads the pages
/// (tens of megabytes, in parallel pieces) instead of painting them again. The file is keyed by what
/// produced it (<see cref="Key"/>: the build of the painting code, the font files' contents and any
/// further input of the painting), so a new build or another font paints afresh and replaces it; there
/// is one file, so the cache never grows. It lies on the player's disk, where anything may happen to
/// it: every count, size and place in it is checked against bounds and against the atlas it must
/// describe, every piece of it against its SHA-256, and a file that fails any check is only a miss
/// (one log line, then painting and a new file). It holds pixels and places, nothing that is run.
/// </summary>
public static class AtlasCache
{
    /// <summary>The cache's file in its folder.</summary>
    public const string FileName = "atlas.bin";

    private const int FormatVersion = 1;

    /// <summary>Pixels are read and checked in pieces of this size, side by side.</summary>
    private const int ChunkBytes = 4 << 20;

    private const int MaxHeaderBytes = 8 << 20;
    private const long MaxPixelBytes = 256L << 20;
    private const int MaxPages = 64;
    private const int MaxPageSide = 16384;
    private const int MaxSprites = 1 << 16;
    private const int MaxGlyphs = 1 << 18;
    private const int MaxNameLength = 256;
    private const int HashBytes = 32;

    private static ReadOnlySpan<byte> Magic => "VLMATLAS"u8;

    /// <summary>Pixel formats a page may have: uncompressed ones, whose sizes are plain arithmetic.</summary>
    private static readonly HashSet<PixelFormat> Formats =
    [
        PixelFormat.UncompressedGrayscale, PixelFormat.UncompressedGrayAlpha, PixelFormat.UncompressedR5G6B5,
        PixelFormat.UncompressedR8G8B8, PixelFormat.UncompressedR5G5B5A1, PixelFormat.UncompressedR4G4B4A4,
        PixelFormat.UncompressedR8G8B8A8,
    ];

    /// <summary>
    /// What produced an atlas: the builds of the painting code (this program, the game's sprite
    /// names, the engine and the drawing library: a deterministic build changes its identity exactly
    /// when its code does), the fonts' contents and <paramref name="inputs"/> (every other value the
    /// painting depends on, such as a scale).
    /// </summary>
    public static byte[] Key(FontSet fonts, params string[] inputs)
    {
        var text = new StringBuilder().Append("atlas ").Append(FormatVersion).Append('\n');
        foreach (var type in new[] { typeof(AtlasCache), typeof(Scenes.SpriteNames), typeof(Engine.Application), typeof(Raylib) })
            text.Append(type.Assembly.ManifestModule.ModuleVersionId).Append('\n');
        text.Append(fonts.Identity).Append('\n');
        foreach (var input in inputs)
            text.Append(input).Append('\n');
        return SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// The atlas of <paramref name="key"/> from the cache in <paramref name="folder"/>; on a miss (no
    /// file, another key, a damaged file) <paramref name="paint"/> makes it and it is written for the next start.
    /// </summary>
    public static PreparedAtlas LoadOrPaint(string folder, byte[] key, FontSet fonts, Func<PreparedAtlas> paint)
    {
        var path = Path.Combine(folder, FileName);
        var start = Stopwatch.GetTimestamp();
        var (atlas, miss) = TryLoad(path, key, fonts);
        if (atlas is not null)
        {
            Debug.Log($"Pictures read from the cache in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms");
            atlas.Key = key;
            return atlas;
        }
        Debug.Log($"Painting the pictures: {miss}.");
        var painted = paint();
        painted.Key = key;
        if (Save(path, key, fonts, painted) is { } problem)
            Debug.LogWarning($"The pictures could not be kept for the next start: {problem}");
        return painted;
    }

    /// <summary>The cached atlas, or null and why not; never throws for anything in the file.</summary>
    public static unsafe (PreparedAtlas? Atlas, string Miss) TryLoad(string path, byte[] key, FontSet fonts)
    {
        Image[]? pages = null;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var length = RandomAccess.GetLength(handle);
            var prefix = new byte[Magic.Length + 8];
            ReadAt(handle, prefix, 0);
            if (!prefix.AsSpan(0, Magic.Length).SequenceEqual(Magic) || BitConverter.ToInt32(prefix, Magic.Length) != FormatVersion)
                return (null, "the cache file is not one of this program's");
            var headerLength = BitConverter.ToInt32(prefix, Magic.Length + 4);
            if (headerLength <= 0 || headerLength > MaxHeaderBytes || prefix.Length + headerLength + HashBytes > length)
                return (null, "the cache file is damaged");
            var header = new byte[headerLength];
            var headerHash = new byte[HashBytes];
            ReadAt(handle, header, prefix.Length);
            ReadAt(handle, headerHash, prefix.Length + headerLength);
            if (!SHA256.HashData(header).AsSpan().SequenceEqual(headerHash))
                return (null, "the cache file is damaged");
            var layout = Layout.Read(header);
            if (!layout.Key.AsSpan().SequenceEqual(key))
                return (null, "the cache holds pictures of another build or font");
            var glyphs = fonts.Glyphs();
            if (layout.Check(glyphs) is { } wrong)
                return (null, "the cache file is damaged (" + wrong + ")");
            var payloadStart = prefix.Length + headerLength + HashBytes;
            if (payloadStart + layout.PixelBytes != length)
                return (null, "the cache file is damaged (its length)");
            pages = layout.Pages.Select(p => new Image
            {
                Data = Raylib.MemAlloc((uint)p.Bytes),
                Width = p.Width,
                Height = p.Height,
                Mipmaps = p.Mipmaps,
                Format = p.Format,
            }).ToArray();
            var chunks = layout.Chunks();
            var intact = true;
            Parallel.For(0, chunks.Count, i =>
            {
                var (page, offset, size, fileOffset) = chunks[i];
                var span = PageSpan(pages[page], offset, size);
                try
                {
                    ReadAt(handle, span, payloadStart + fileOffset);
                }
                catch (IOException)
                {
                    intact = false;
                    return;
                }
                if (!SHA256.HashData(span).AsSpan().SequenceEqual(layout.ChunkHashes[i]))
                    intact = false;
            });
            if (!intact)
                return (null, "the cache file is damaged (its pixels)");
            var atlas = new PreparedAtlas(
                layout.Sprites,
                glyphs.Select((g, i) => (g, layout.GlyphPlaces[i])).ToList(),
                pages,
                layout.PageHeights,
                glyphs.Sum(g => (long)g.Image.Width * g.Image.Height),
                "read from the cache",
                0,
                0) { Cached = true };
            pages = null;
            return (atlas, "");
        }
        catch (FileNotFoundException)
        {
            return (null, "none kept yet");
        }
        catch (DirectoryNotFoundException)
        {
            return (null, "none kept yet");
        }
        catch (EndOfStreamException)
        {
            // The file, or a name or count in its header, ends before what it says it holds.
            return (null, "the cache file is damaged (it ends early)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or ArgumentException or OverflowException)
        {
            return (null, $"the cache file could not be read ({ex.GetType().Name}: {ex.Message})");
        }
        finally
        {
            if (pages is not null)
            {
                foreach (var page in pages)
                    Raylib.UnloadImage(page);
            }
        }
    }

    /// <summary>Writes the atlas for the next start (a new file, then renamed over the old one); null when written, else why not.</summary>
    public static string? Save(string path, byte[] key, FontSet fonts, PreparedAtlas atlas)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(folder);
            RemoveLeftovers(folder);
            var pages = atlas.PagesInMemory;
            var layout = Layout.Of(key, atlas, fonts.Glyphs(), pages);
            var chunks = layout.Chunks();
            var hashes = new byte[chunks.Count][];
            Parallel.For(0, chunks.Count, i =>
            {
                var (page, offset, size, _) = chunks[i];
                hashes[i] = SHA256.HashData(PageSpan(pages[page], offset, size));
            });
            layout.ChunkHashes = hashes;
            var header = layout.Write();
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                stream.Write(Magic);
                stream.Write(BitConverter.GetBytes(FormatVersion));
                stream.Write(BitConverter.GetBytes(header.Length));
                stream.Write(header);
                stream.Write(SHA256.HashData(header));
                foreach (var (page, offset, size, _) in chunks)
                    stream.Write(PageSpan(pages[page], offset, size));
            }
            File.Move(temporary, path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Left for the next write to remove.
            }
            return ex.Message;
        }
    }

    /// <summary>Files of writes that were cut short (the program ended mid-write).</summary>
    private static void RemoveLeftovers(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, FileName + ".*.tmp"))
        {
            // A write of another window now is minutes younger than this.
            if (File.GetLastWriteTimeUtc(file) < DateTime.UtcNow.AddMinutes(-10))
                File.Delete(file);
        }
    }

    private static unsafe Span<byte> PageSpan(Image page, long offset, int size) => new((byte*)page.Data + offset, size);

    private static void ReadAt(SafeFileHandle handle, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            var read = RandomAccess.Read(handle, into, offset);
            if (read <= 0)
                throw new EndOfStreamException("The cache file ends early.");
            into = into[read..];
            offset += read;
        }
    }

    /// <summary>Bytes of a page with its mipmaps, each level half the one before (at least 1×1), as the drawing library lays them.</summary>
    private static long PixelBytes(int width, int height, int mipmaps, PixelFormat format)
    {
        long total = 0;
        for (var level = 0; level < mipmaps; level++)
        {
            total += Raylib.GetPixelDataSize(width, height, format);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    private static int MipmapLevels(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    private readonly record struct PageShape(int Width, int Height, int Mipmaps, PixelFormat Format, long Bytes);

    /// <summary>Everything in the file but the pixels.</summary>
    private sealed class Layout
    {
        public byte[] Key { get; private init; } = [];
        public List<(string Name, PreparedAtlas.Placed Place)> Sprites { get; } = [];
        public List<(int Font, int Glyph, int Width, int Height)> GlyphShapes { get; } = [];
        public List<(int Page, int X, int Y)> GlyphPlaces { get; } = [];
        public List<PageShape> Pages { get; } = [];
        public List<int> PageHeights { get; } = [];
        public byte[][] ChunkHashes { get; set; } = [];

        public long PixelBytes => Pages.Sum(p => p.Bytes);

        public static Layout Of(byte[] key, PreparedAtlas atlas, List<GlyphRef> glyphs, IReadOnlyList<Image> pages)
        {
            if (glyphs.Count != atlas.Glyphs.Count)
                throw new InvalidOperationException("The atlas's glyphs are not the fonts' glyphs.");
            var layout = new Layout { Key = key };
            layout.Sprites.AddRange(atlas.Sprites);
            for (var i = 0; i < glyphs.Count; i++)
            {
                layout.GlyphShapes.Add((glyphs[i].Font, glyphs[i].Glyph, glyphs[i].Image.Width, glyphs[i].Image.Height));
                layout.GlyphPlaces.Add(atlas.Glyphs[i].Place);
            }
            foreach (var p in pages)
                layout.Pages.Add(new PageShape(p.Width, p.Height, p.Mipmaps, p.Format, AtlasCache.PixelBytes(p.Width, p.Height, p.Mipmaps, p.Format)));
            layout.PageHeights.AddRange(atlas.PageHeights);
            return layout;
        }

        /// <summary>The pixels' pieces: page, offset in the page, size, offset among the file's pixels.</summary>
        public List<(int Page, long Offset, int Size, long FileOffset)> Chunks()
        {
            var list = new List<(int, long, int, long)>();
            long at = 0;
            for (var p = 0; p < Pages.Count; p++)
            {
                for (long offset = 0; offset < Pages[p].Bytes; offset += ChunkBytes)
                {
                    var size = (int)Math.Min(ChunkBytes, Pages[p].Bytes - offset);
                    list.Add((p, offset, size, at));
                    at += size;
                }
            }
            return list;
        }

        public byte[] Write()
        {
            using var memory = new MemoryStream();
            using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Key);
                w.Write(Pages.Count);
                for (var i = 0; i < Pages.Count; i++)
                {
                    w.Write(Pages[i].Width);
                    w.Write(Pages[i].Height);
                    w.Write(Pages[i].Mipmaps);
                    w.Write((int)Pages[i].Format);
                    w.Write(PageHeights[i]);
                }
                w.Write(Sprites.Count);
                foreach (var (name, place) in Sprites)
                {
                    w.Write(name);
                    w.Write(place.Place.Page);
                    w.Write(place.Place.X);
                    w.Write(place.Place.Y);
                    w.Write(place.Width);
                    w.Write(place.Height);
                    w.Write(place.Border);
                    w.Write(place.PixelsPerUnit);
                }
                w.Write(GlyphShapes.Count);
                for (var i = 0; i < GlyphShapes.Count; i++)
                {
                    w.Write(GlyphShapes[i].Font);
                    w.Write(GlyphShapes[i].Glyph);
                    w.Write(GlyphShapes[i].Width);
                    w.Write(GlyphShapes[i].Height);
                    w.Write(GlyphPlaces[i].Page);
                    w.Write(GlyphPlaces[i].X);
                    w.Write(GlyphPlaces[i].Y);
                }
                w.Write(ChunkHashes.Length);
                foreach (var hash in ChunkHashes)
                    w.Write(hash);
            }
            return memory.ToArray();
        }

        /// <summary>Reads a header whose hash matched; anything out of bounds is <see cref="InvalidDataException"/>.</summary>
        public static Layout Read(byte[] header)
        {
            using var r = new BinaryReader(new MemoryStream(header, writable: false), Encoding.UTF8);
            var layout = new Layout { Key = r.ReadBytes(HashBytes) };
            var pages = Count(r, MaxPages);
            long total = 0;
            for (var i = 0; i < pages; i++)
            {
                var width = Bounded(r.ReadInt32(), 1, MaxPageSide);
                var height = Bounded(r.ReadInt32(), 1, MaxPageSide);
                var mipmaps = Bounded(r.ReadInt32(), 1, MipmapLevels(width, height));
                var format = (PixelFormat)r.ReadInt32();
                if (!Formats.Contains(format))
                    throw new InvalidDataException("a page's pixel format");
                var bytes = AtlasCache.PixelBytes(width, height, mipmaps, format);
                total += bytes;
                if (total > MaxPixelBytes)
                    throw new InvalidDataException("the pages' size");
                layout.Pages.Add(new PageShape(width, height, mipmaps, format, bytes));
                layout.PageHeights.Add(Bounded(r.ReadInt32(), 1, height));
            }
            var sprites = Count(r, MaxSprites);
            for (var i = 0; i < sprites; i++)
            {
                var name = r.ReadString();
                if (name.Length is 0 or > MaxNameLength)
                    throw new InvalidDataException("a sprite's name");
                var page = Bounded(r.ReadInt32(), 0, pages - 1);
                var x = r.ReadInt32();
                var y = r.ReadInt32();
                var width = r.ReadInt32();
                var height = r.ReadInt32();
                layout.CheckPlace(page, x, y, width, height);
                var border = r.ReadSingle();
                var perUnit = r.ReadSingle();
                if (!float.IsFinite(border) || border < 0 || !float.IsFinite(perUnit) || perUnit <= 0)
                    throw new InvalidDataException("a sprite's border or scale");
                layout.Sprites.Add((name, new PreparedAtlas.Placed((page, x, y), width, height, border, perUnit)));
            }
            var glyphs = Count(r, MaxGlyphs);
            for (var i = 0; i < glyphs; i++)
            {
                var font = r.ReadInt32();
                var glyph = r.ReadInt32();
                var width = r.ReadInt32();
                var height = r.ReadInt32();
                var page = Bounded(r.ReadInt32(), 0, pages - 1);
                var x = r.ReadInt32();
                var y = r.ReadInt32();
                layout.CheckPlace(page, x, y, width, height);
                layout.GlyphShapes.Add((font, glyph, width, height));
                layout.GlyphPlaces.Add((page, x, y));
            }
            var chunks = Count(r, (int)(MaxPixelBytes / ChunkBytes) + MaxPages);
            if (chunks != layout.Chunks().Count)
                throw new InvalidDataException("the pixels' pieces");
            layout.ChunkHashes = new byte[chunks][];
            for (var i = 0; i < chunks; i++)
                layout.ChunkHashes[i] = r.ReadBytes(HashBytes);
            if (r.BaseStream.Position != header.Length || layout.ChunkHashes.Any(h => h.Length != HashBytes) || layout.Key.Length != HashBytes)
                throw new InvalidDataException("the header's length");
            return layout;
        }

        /// <summary>Null when the stored glyphs are the fonts' glyphs, size for size; else what differs.</summary>
        public string? Check(List<GlyphRef> glyphs)
        {
            if (glyphs.Count != GlyphShapes.Count)
                return "another number of glyphs";
            for (var i = 0; i < glyphs.Count; i++)
            {
                if (GlyphShapes[i] != (glyphs[i].Font, glyphs[i].Glyph, glyphs[i].Image.Width, glyphs[i].Image.Height))
                    return "another glyph";
            }
            return null;
        }

        private void CheckPlace(int page, int x, int y, int width, int height)
        {
            // A place is read before it is drawn from: it must lie inside the page's top level.
            if (x < 0 || y < 0 || width <= 0 || height <= 0 || (long)x + width > Pages[page].Width || (long)y + height > Pages[page].Height)
                throw new InvalidDataException("a place outside its page");
        }

        private static int Count(BinaryReader r, int max) => Bounded(r.ReadInt32(), 0, max);

        private static int Bounded(int value, int min, int max) =>
            value >= min && value <= max ? value : throw new InvalidDataException("a count or size out of bounds");
    }
}
