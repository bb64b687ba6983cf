using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Rendering;

/// <summary>Writes text into painted pictures from the glyph bitmaps of the loaded font, scaled and turned with bilinear sampling.</summary>
public sealed class GlyphCanvasText(FontSet fonts) : ICanvasText
{
    public float Measure(string text, float size, bool bold)
    {
        var font = fonts.Largest(bold);
        var scale = size / font.BaseSize;
        var w = 0f;
        foreach (var rune in text.EnumerateRunes())
            w += Advance(font, rune.Value) * scale;
        return w;
    }

    public unsafe void Draw(PixelCanvas canvas, string text, Vector2 centre, float size, float rotationDeg, Rgba color, bool bold)
    {
        var font = fonts.Largest(bold);
        var scale = size / font.BaseSize;
        var width = Measure(text, size, bold);
        var rad = rotationDeg * MathF.PI / 180f;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        // Text space: origin at the centre of the line box, x right, y down.
        var penX = -width / 2;
        var top = -size / 2;
        foreach (var rune in text.EnumerateRunes())
        {
            var index = Raylib.GetGlyphIndex(font, rune.Value);
            var glyph = font.Glyphs[index];
            var image = glyph.Image;
            if (image.Data != null && image.Width > 0 && image.Height > 0)
            {
                var gx = penX + glyph.OffsetX * scale;
                var gy = top + glyph.OffsetY * scale;
                var gw = image.Width * scale;
                var gh = image.Height * scale;
                DrawGlyph(canvas, image, centre, cos, sin, gx, gy, gw, gh, color);
            }
            penX += Advance(font, rune.Value) * scale;
        }
    }

    private static unsafe float Advance(Font font, int codepoint)
    {
        var index = Raylib.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width;
    }

    private static unsafe void DrawGlyph(PixelCanvas canvas, Image image, Vector2 centre, float cos, float sin, float gx, float gy, float gw, float gh, Rgba color)
    {
        Span<Vector2> corners = [new(gx, gy), new(gx + gw, gy), new(gx + gw, gy + gh), new(gx, gy + gh)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var wx = centre.X + c.X * cos - c.Y * sin;
            var wy = centre.Y + c.X * sin + c.Y * cos;
            minX = MathF.Min(minX, wx);
            minY = MathF.Min(minY, wy);
            maxX = MathF.Max(maxX, wx);
            maxY = MathF.Max(maxY, wy);
        }
        var bytesPerPixel = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bytesPerPixel == 0)
            return;
        var data = (byte*)image.Data;
        var x0 = Math.Max(0, (int)minX - 1);
        var y0 = Math.Max(0, (int)minY - 1);
        var x1 = Math.Min(canvas.Width, (int)maxX + 2);
        var y1 = Math.Min(canvas.Height, (int)maxY + 2);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var dx = x + 0.5f - centre.X;
                var dy = y + 0.5f - centre.Y;
                // Back into text space, then into the glyph bitmap.
                var tx = dx * cos + dy * sin;
                var ty = -dx * sin + dy * cos;
                var u = (tx - gx) / gw * image.Width - 0.5f;
                var v = (ty - gy) / gh * image.Height - 0.5f;
                var a = Sample(data, image.Width, image.Height, bytesPerPixel, u, v);
                if (a > 0.002f)
                    canvas.Blend(x, y, color, a);
            }
        }
    }

    private static unsafe float Sample(byte* data, int w, int h, int bpp, float u, float v)
    {
        if (u < -1 || v < -1 || u > w || v > h)
            return 0f;
        var iu = (int)MathF.Floor(u);
        var iv = (int)MathF.Floor(v);
        var fu = u - iu;
        var fv = v - iv;
        var top = At(data, w, h, bpp, iu, iv) * (1 - fu) + At(data, w, h, bpp, iu + 1, iv) * fu;
        var bottom = At(data, w, h, bpp, iu, iv + 1) * (1 - fu) + At(data, w, h, bpp, iu + 1, iv + 1) * fu;
        return top * (1 - fv) + bottom * fv;
    }

    private static unsafe float At(byte* data, int w, int h, int bpp, int x, int y)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h)
            return 0f;
        return data[(y * w + x) * bpp + bpp - 1] / 255f;
    }
}
