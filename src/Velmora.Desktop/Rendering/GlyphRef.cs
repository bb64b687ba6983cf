using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>One glyph bitmap of one loaded font (<see cref="FontSet.Glyphs"/>), and the clear space text drawing reads around it.</summary>
public readonly record struct GlyphRef(Font[] Set, int Font, int Glyph, Image Image, int PaddingNeeded);
