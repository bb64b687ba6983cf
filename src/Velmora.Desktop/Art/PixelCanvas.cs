using System.Numerics;

namespace Velmora.Desktop.Art;

/// <summary>
/// A picture being painted in memory: premultiplied RGBA floats, composited "over" with
/// anti-aliased coverage taken from signed distances, so every painted edge is smooth at any size
/// the picture is later drawn at. Every pixel is worked out on its own from pure functions, so
/// large areas are painted a band of rows per thread with the very same result.
/// </summary>
public sealed class PixelCanvas
{
    /// <summary>Below this many pixels an area is painted on the calling thread: handing it out would cost more.</summary>
    private const int ParallelArea = 64 * 1024;

    /// <summary>
    /// How widely painting spreads: half the processors, so that the embedded server, the window
    /// and the game's boot, which start at the same time, keep processors of their own.
    /// </summary>
    public static ParallelOptions Painting { get; } = new() { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) };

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
        Rows(y0, y1, x1 - x0, y =>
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
        });
    }

    /// <summary>Paints with one colour.</summary>
    public void Fill(RectangleF bounds, Func<float, float, float> distance, Rgba color) =>
        Fill(bounds, distance, (_, _) => color);

    /// <summary>Paints every pixel of the canvas by a function (backgrounds).</summary>
    public void Shade(Func<float, float, Rgba> paint) =>
        Rows(0, Height, Width, y =>
        {
            for (var x = 0; x < Width; x++)
                Blend(x, y, paint(x + 0.5f, y + 0.5f), 1f);
        });

    /// <summary>Runs <paramref name="row"/> for rows y0 to y1 (exclusive) of a given width, side by side when the area is large.</summary>
    private static void Rows(int y0, int y1, int width, Action<int> row)
    {
        if (y1 <= y0 || width <= 0)
            return;
        if ((long)(y1 - y0) * width < ParallelArea)
        {
            for (var y = y0; y < y1; y++)
                row(y);
            return;
        }
        Parallel.For(y0, y1, Painting, row);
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

    /// <summary>
    /// The picture made smaller, to <paramref name="width"/> × <paramref name="height"/> pixels: each new
    /// pixel is the average of the old pixels it covers (in premultiplied colour, so clear pixels do not
    /// darken edges), as if the picture had been painted at that size with many samples per pixel.
    /// </summary>
    public PixelCanvas Reduced(int width, int height)
    {
        if (width < 1 || height < 1 || width > Width || height > Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not within {Width}×{Height}.");
        // Across first (into rows of the new width), then down.
        var across = new float[width * Height * 4];
        var columns = Footprints(Width, width);
        Rows(0, Height, Width, y =>
        {
            for (var x = 0; x < width; x++)
                Average(_px, (y * Width) * 4, 4, columns[x], across, (y * width + x) * 4);
        });
        var reduced = new PixelCanvas(width, height);
        var rows = Footprints(Height, height);
        Rows(0, height, width, y =>
        {
            for (var x = 0; x < width; x++)
                Average(across, x * 4, width * 4, rows[y], reduced._px, (y * width + x) * 4);
        });
        return reduced;
    }

    /// <summary>For each of <paramref name="to"/> new pixels, the old pixels it covers with their weights (summing to 1).</summary>
    private static (int First, float[] Weights)[] Footprints(int from, int to)
    {
        var ratio = from / (double)to;
        var list = new (int, float[])[to];
        for (var i = 0; i < to; i++)
        {
            var start = i * ratio;
            var end = Math.Min(from, (i + 1) * ratio);
            var first = (int)Math.Floor(start);
            var last = Math.Min(from - 1, (int)Math.Ceiling(end) - 1);
            var weights = new float[last - first + 1];
            for (var k = first; k <= last; k++)
                weights[k - first] = (float)((Math.Min(end, k + 1) - Math.Max(start, k)) / ratio);
            list[i] = (first, weights);
        }
        return list;
    }

    private static void Average(float[] source, int origin, int step, (int First, float[] Weights) footprint, float[] target, int at)
    {
        float r = 0, g = 0, b = 0, a = 0;
        var i = origin + footprint.First * step;
        foreach (var w in footprint.Weights)
        {
            r += source[i] * w;
            g += source[i + 1] * w;
            b += source[i + 2] * w;
            a += source[i + 3] * w;
            i += step;
        }
        target[at] = r;
        target[at + 1] = g;
        target[at + 2] = b;
        target[at + 3] = a;
    }

    /// <summary>The alpha (0-1) at a pixel.</summary>
    public float AlphaAt(int x, int y) => _px[(y * Width + x) * 4 + 3];

    /// <summary>The picture as straight (not premultiplied) RGBA bytes, row by row from the top.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
            WriteRow(y, bytes.AsSpan(y * Width * 4, Width * 4));
        return bytes;
    }

    /// <summary>Writes the picture as <see cref="ToRgba8"/> gives it into a larger image, row by row <paramref name="stride"/> bytes apart, starting at <paramref name="target"/>'s first byte.</summary>
    public unsafe void WriteRgba8(byte* target, int stride)
    {
        for (var y = 0; y < Height; y++)
            WriteRow(y, new Span<byte>(target + (long)y * stride, Width * 4));
    }

    /// <summary>One row as straight RGBA bytes; fully clear pixels are left as they are (zero).</summary>
    private void WriteRow(int y, Span<byte> row)
    {
        var from = y * Width * 4;
        for (var x = 0; x < Width; x++)
        {
            var i = from + x * 4;
            var a = _px[i + 3];
            if (a <= 0.0001f)
                continue;
            row[x * 4] = ToByte(_px[i] / a);
            row[x * 4 + 1] = ToByte(_px[i + 1] / a);
            row[x * 4 + 2] = ToByte(_px[i + 2] / a);
            row[x * 4 + 3] = ToByte(a);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The whole canvas as bounds.</summary>
    public RectangleF All => new(0, 0, Width, Height);

    /// <summary>Bounds of a circle.</summary>
    public static RectangleF Around(Vector2 c, float r) => new(c.X - r, c.Y - r, 2 * r, 2 * r);
}
