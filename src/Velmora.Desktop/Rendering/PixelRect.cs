using System.Numerics;

namespace Velmora.Desktop.Rendering;

/// <summary>A rectangle of whole pixels of the render target, x and y from its top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public int Right => X + Width;

    public int Bottom => Y + Height;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The smallest rectangle of whole pixels holding the points, grown by <paramref name="pad"/> pixels on every side.</summary>
    public static PixelRect Around(ReadOnlySpan<Vector2> points, int pad)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
            return default;
        var x0 = (int)Math.Clamp(MathF.Floor(min.X) - pad, -1e6f, 1e6f);
        var y0 = (int)Math.Clamp(MathF.Floor(min.Y) - pad, -1e6f, 1e6f);
        var x1 = (int)Math.Clamp(MathF.Ceiling(max.X) + pad, -1e6f, 1e6f);
        var y1 = (int)Math.Clamp(MathF.Ceiling(max.Y) + pad, -1e6f, 1e6f);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public bool Intersects(PixelRect o) => !IsEmpty && !o.IsEmpty && X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public PixelRect Intersect(PixelRect o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(Right, o.Right);
        var y1 = Math.Min(Bottom, o.Bottom);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty)
            return o;
        if (o.IsEmpty)
            return this;
        var x0 = Math.Min(X, o.X);
        var y0 = Math.Min(Y, o.Y);
        return new PixelRect(x0, y0, Math.Max(Right, o.Right) - x0, Math.Max(Bottom, o.Bottom) - y0);
    }
}
