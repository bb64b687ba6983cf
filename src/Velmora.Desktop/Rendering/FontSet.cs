using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The game's one sans-serif typeface in a regular and a bold weight, each loaded at a few pixel
/// sizes so text is drawn from an atlas close to its size. A TrueType font is looked for in the
/// usual font folders; without one, Raylib's own font is used and that is logged once.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Atlas sizes; text picks the smallest that is not smaller than it is drawn.</summary>
    private static readonly int[] Sizes = [24, 48, 96];

    private static readonly (string Regular, string Bold)[] Families =
    [
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("segoeui.ttf", "segoeuib.ttf"),
        ("Arial.ttf", "Arial Bold.ttf"),
        ("arial.ttf", "arialbd.ttf"),
        ("Helvetica.ttf", "Helvetica-Bold.ttf"),
    ];

    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private readonly bool _owned;
    private readonly HashSet<uint> _moved = [];

    private FontSet(Font[] regular, Font[] bold, bool owned, string description, string identity)
    {
        _regular = regular;
        _bold = bold;
        _owned = owned;
        Description = description;
        Identity = identity;
    }

    /// <summary>True for a TrueType font read from a file (pictures can be painted with it again); false for Raylib's own.</summary>
    public bool CanPaint => _owned;

    /// <summary>Which font was loaded, for the start-up log.</summary>
    public string Description { get; }

    /// <summary>What the glyphs were made from: the files' names and contents (as SHA-256), the sizes and the code points.</summary>
    public string Identity { get; }

    /// <summary>The code points every atlas holds: printable ASCII and the game's symbols (€ £ × • – and a few more).</summary>
    public static int[] CodePoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
            list.Add(c);
        list.AddRange([0xA3, 0xA9, 0xB0, 0xB7, 0xD7, 0x20AC, 0x2022, 0x2013, 0x2014, 0x2026, 0x2190, 0x2192, 0x2191, 0x2193, 0x2713, 0x2715, 0x2605, 0x25B2, 0x25BC]);
        return [.. list];
    }

    /// <summary>The common font folders of Linux, Windows and macOS, with the user's own.</summary>
    public static IReadOnlyList<string> DefaultFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        var list = new List<string>
        {
            "/usr/share/fonts",
            "/usr/local/share/fonts",
            Path.Combine(home, ".fonts"),
            Path.Combine(home, ".local", "share", "fonts"),
            "/Library/Fonts",
            "/System/Library/Fonts",
            Path.Combine(home, "Library", "Fonts"),
        };
        if (!string.IsNullOrEmpty(windows))
            list.Add(windows);
        return list;
    }

    /// <summary>The first family found in the folders (searched with their subfolders): regular and bold file, or null.</summary>
    public static (string Regular, string? Bold)? Find(IEnumerable<string> folders)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
                continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4 }))
                    files.TryAdd(Path.GetFileName(file), file);
            }
            catch (IOException)
            {
                // A folder that vanishes or cannot be read is simply not searched.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        foreach (var (regular, bold) in Families)
        {
            if (files.TryGetValue(regular, out var r))
                return (r, files.GetValueOrDefault(bold));
        }
        return null;
    }

    /// <summary>Raylib's padding around each glyph of a TrueType font it loads; text drawing reads that far around a glyph.</summary>
    private const int TrueTypeGlyphPadding = 4;

    /// <summary>
    /// Loads the first family found, glyph bitmaps and metrics only (no texture), so it needs no
    /// window and may run on any thread; each file is read once for all its sizes. Null when no
    /// family is found or can be read. The glyphs get their texture on the atlas (<see cref="MoveGlyphs"/>).
    /// </summary>
    public static FontSet? LoadData(IEnumerable<string> folders)
    {
        if (Find(folders) is not { } f)
            return null;
        var codepoints = CodePoints();
        var bold = f.Bold is null ? null : Task.Run(() => LoadSizes(f.Bold, codepoints));
        var (regular, regularHash) = LoadSizes(f.Regular, codepoints);
        var (boldFonts, boldHash) = bold?.GetAwaiter().GetResult() ?? (null, "");
        if (regular is null)
        {
            if (boldFonts is not null)
                Free(boldFonts);
            return null;
        }
        var identity = $"{Path.GetFileName(f.Regular)} {regularHash}; {(boldFonts is null ? "no bold" : Path.GetFileName(f.Bold) + " " + boldHash)}; "
            + $"sizes {string.Join(',', Sizes)}; padding {TrueTypeGlyphPadding}; code points {string.Join(',', codepoints)}";
        return new FontSet(regular, boldFonts ?? regular, owned: true, Path.GetFileNameWithoutExtension(f.Regular), identity);
    }

    /// <summary>Raylib's own font (needs the window), when no TrueType font could be loaded; that is logged.</summary>
    public static FontSet BuiltIn()
    {
        Debug.LogWarning("No TrueType font found in the usual font folders; text uses the built-in font.");
        Font[] one = [Raylib.GetFontDefault()];
        return new FontSet(one, one, owned: false, "built-in", "built-in");
    }

    /// <summary>The font at every size, and the file's SHA-256 (in hex); no fonts when the file cannot be read.</summary>
    private static unsafe (Font[]? Fonts, string Hash) LoadSizes(string path, int[] codepoints)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Font file could not be read: {Path.GetFileName(path)}");
            return (null, "");
        }
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(file));
        var fonts = new Font[Sizes.Length];
        var failed = false;
        Parallel.For(0, Sizes.Length, i =>
        {
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, Sizes[i], points, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                failed = true;
                return;
            }
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(Rectangle)));
            for (var g = 0; g < codepoints.Length; g++)
                recs[g] = new Rectangle(0, 0, glyphs[g].Image.Width, glyphs[g].Image.Height);
            fonts[i] = new Font
            {
                BaseSize = Sizes[i],
                GlyphCount = codepoints.Length,
                GlyphPadding = TrueTypeGlyphPadding,
                Glyphs = glyphs,
                Recs = recs,
            };
        });
        if (!failed)
            return (fonts, hash);
        Debug.LogWarning($"Font file could not be read: {Path.GetFileName(path)}");
        Free(fonts);
        return (null, "");
    }

    /// <summary>Frees fonts that have no texture (or one of their own).</summary>
    private static unsafe void Free(Font[] fonts)
    {
        foreach (var font in fonts)
        {
            if (font.Glyphs == null)
                continue;
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
            if (font.Texture.Id != 0)
                Raylib.UnloadTexture(font.Texture);
        }
    }

    /// <summary>
    /// The text as this font can show it: unchanged for a TrueType font; with the built-in ASCII
    /// font, the game's symbols become their nearest ASCII look ("•" a star, so a password still
    /// shows one mark per character).
    /// </summary>
    public string Displayable(string text)
    {
        if (_owned || text.All(char.IsAscii))
            return text;
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
        {
            sb.Append(c switch
            {
                '\u2022' or '\u00B7' => "*",
                '\u2013' or '\u2014' => "-",
                '\u00D7' => "x",
                '\u20AC' => "EUR",
                '\u00A3' => "GBP",
                '\u2026' => "...",
                _ when char.IsAscii(c) => c.ToString(),
                _ => "?",
            });
        }
        return sb.ToString();
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> pixels from.</summary>
    public Font For(float pixelSize, bool bold)
    {
        var set = bold ? _bold : _regular;
        if (set.Length == 1)
            return set[0];
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize)
                return set[i];
        }
        return set[^1];
    }

    /// <summary>The largest atlas, for painting into pictures.</summary>
    public Font Largest(bool bold) => (bold ? _bold : _regular)[^1];

    private IEnumerable<Font[]> Sets() => ReferenceEquals(_bold, _regular) ? [_regular] : [_regular, _bold];

    /// <summary>Every glyph bitmap of the loaded fonts (none for the built-in font), to be laid on an atlas.</summary>
    public unsafe List<GlyphRef> Glyphs()
    {
        var list = new List<GlyphRef>();
        if (!_owned)
            return list;
        foreach (var set in Sets())
        {
            for (var f = 0; f < set.Length; f++)
            {
                for (var g = 0; g < set[f].GlyphCount; g++)
                {
                    var image = set[f].Glyphs[g].Image;
                    if (image.Data != null && image.Width > 0 && image.Height > 0)
                        list.Add(new GlyphRef(set, f, g, image, set[f].GlyphPadding + 1));
                }
            }
        }
        return list;
    }

    /// <summary>
    /// Points every font at the atlas page its glyphs were copied to, so text and pictures draw from
    /// one texture; then frees the glyph bitmaps. A font whose glyphs were split over pages gets a
    /// texture of its own (needs the window).
    /// </summary>
    public unsafe void MoveGlyphs(IReadOnlyList<(GlyphRef Glyph, (int Page, int X, int Y) Place)> placed, IReadOnlyList<Texture2D> pages)
    {
        foreach (var group in placed.GroupBy(p => (p.Glyph.Set, p.Glyph.Font)))
        {
            var (set, f) = group.Key;
            var font = set[f];
            var pageOfFont = group.Select(p => p.Place.Page).Distinct().ToList();
            if (pageOfFont.Count != 1)
            {
                Debug.LogWarning("A font did not fit on one atlas page; it keeps its own texture.");
                set[f] = WithOwnTexture(font);
                continue;
            }
            foreach (var (glyph, place) in group)
                font.Recs[glyph.Glyph] = new Rectangle(place.X, place.Y, glyph.Image.Width, glyph.Image.Height);
            font.Texture = pages[pageOfFont[0]];
            for (var g = 0; g < font.GlyphCount; g++)
            {
                Raylib.UnloadImage(font.Glyphs[g].Image);
                font.Glyphs[g].Image = default;
            }
            set[f] = font;
            _moved.Add(font.Texture.Id);
        }
    }

    /// <summary>The font with its glyphs laid on a mipmapped texture of its own, as Raylib lays them.</summary>
    private static unsafe Font WithOwnTexture(Font font)
    {
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, font.BaseSize, font.GlyphPadding, 0);
        Raylib.MemFree(font.Recs);
        font.Recs = recs;
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public void Dispose()
    {
        if (!_owned)
            return;
        // A texture that is an atlas page is released with the sprites.
        foreach (var set in Sets())
        {
            for (var f = 0; f < set.Length; f++)
            {
                if (_moved.Contains(set[f].Texture.Id))
                    set[f].Texture = default;
            }
            Free(set);
        }
    }
}
