using System.Numerics;

namespace Velmora.Desktop.Art;

/// <summary>
/// A picture being painted in memory: premultiplied RGBA floats, composited "over" with
/// anti-aliased coverage taken from signed distances, so every painted edge is smooth at any size
/// the picture is later drawn at.
/// </summary>
public sealed class PixelCanvas
{
    private readonly float[] _px;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Paints every pixel whose signed distance (negative inside, in pixels) is below 0.5, coloured by <paramref name="paint"/>.</summary>
    public void Fill(RectangleF bounds, Func<float, float, float> distance, Func<float, float, Rgba> paint)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(bounds.X - 1));
        var y0 = Math.Max(0, (int)MathF.Floor(bounds.Y - 1));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(bounds.Right + 1));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(bounds.Bottom + 1));
        for (var y = y0; y < y1; y++)
        {
            var py = y + 0.5f;
            for (var x = x0; x < x1; x++)
            {
                var pxc = x + 0.5f;
                var d = distance(pxc, py);
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0f)
                    continue;
                Blend(x, y, paint(pxc, py), coverage);
            }
        }
    }

    /// <summary>Paints with one colour.</summary>
    public void Fill(RectangleF bounds, Func<float, float, float> distance, Rgba color) =>
        Fill(bounds, distance, (_, _) => color);

    /// <summary>Paints every pixel of the canvas by a function (backgrounds).</summary>
    public void Shade(Func<float, float, Rgba> paint)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
                Blend(x, y, paint(x + 0.5f, y + 0.5f), 1f);
        }
    }

    /// <summary>Composites a colour over one pixel with a coverage of 0-1.</summary>
    public void Blend(int x, int y, Rgba c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        var a = c.A * coverage;
        if (a <= 0f)
            return;
        var i = (y * Width + x) * 4;
        var keep = 1f - a;
        _px[i] = c.R * a + _px[i] * keep;
        _px[i + 1] = c.G * a + _px[i + 1] * keep;
        _px[i + 2] = c.B * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>The alpha (0-1) at a pixel.</summary>
    public float AlphaAt(int x, int y) => _px[(y * Width + x) * 4 + 3];

    /// <summary>The picture as straight (not premultiplied) RGBA bytes, row by row from the top.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var a = _px[i * 4 + 3];
            if (a <= 0.0001f)
                continue;
            bytes[i * 4] = ToByte(_px[i * 4] / a);
            bytes[i * 4 + 1] = ToByte(_px[i * 4 + 1] / a);
            bytes[i * 4 + 2] = ToByte(_px[i * 4 + 2] / a);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The whole canvas as bounds.</summary>
    public RectangleF All => new(0, 0, Width, Height);

    /// <summary>Bounds of a circle.</summary>
    public static RectangleF Around(Vector2 c, float r) => new(c.X - r, c.Y - r, 2 * r, 2 * r);
}
