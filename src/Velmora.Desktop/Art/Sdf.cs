using System.Numerics;

namespace Velmora.Desktop.Art;

/// <summary>Signed distances (pixels, negative inside) of the shapes the painters use.</summary>
public static class Sdf
{
    public static float Circle(float x, float y, Vector2 c, float r) => Vector2.Distance(new(x, y), c) - r;

    /// <summary>A band between two radii.</summary>
    public static float Ring(float x, float y, Vector2 c, float inner, float outer)
    {
        var d = Vector2.Distance(new(x, y), c);
        return MathF.Max(d - outer, inner - d);
    }

    /// <summary>A rounded rectangle.</summary>
    public static float RoundedBox(float x, float y, RectangleF r, float radius)
    {
        var cx = r.X + r.Width / 2;
        var cy = r.Y + r.Height / 2;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        var qx = MathF.Abs(x - cx) - (r.Width / 2 - radius);
        var qy = MathF.Abs(y - cy) - (r.Height / 2 - radius);
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>The outline band of a rounded rectangle, <paramref name="width"/> wide, inside its edge.</summary>
    public static float RoundedOutline(float x, float y, RectangleF r, float radius, float width)
    {
        var d = RoundedBox(x, y, r, radius);
        return MathF.Max(d, -d - width);
    }

    /// <summary>A line from a to b with round ends, <paramref name="halfWidth"/> either side.</summary>
    public static float Segment(float x, float y, Vector2 a, Vector2 b, float halfWidth)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - halfWidth;
    }

    /// <summary>A convex or concave polygon (even-odd inside).</summary>
    public static float Polygon(float x, float y, ReadOnlySpan<Vector2> v)
    {
        var p = new Vector2(x, y);
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A piece of a ring between two angles (degrees clockwise from the top).</summary>
    public static float Sector(float x, float y, Vector2 c, float inner, float outer, float fromDeg, float toDeg)
    {
        var ring = Ring(x, y, c, inner, outer);
        var p = new Vector2(x, y) - c;
        var r = p.Length();
        var angle = AngleFromTop(p);
        var mid = (fromDeg + toDeg) / 2;
        var half = (toDeg - fromDeg) / 2;
        var delta = MathF.Abs(WrapDegrees(angle - mid)) - half;
        // Turn the angular overshoot into pixels along the arc at this radius.
        var angular = delta * MathF.PI / 180f * MathF.Max(r, 1f);
        return MathF.Max(ring, angular);
    }

    /// <summary>Angle of a vector in degrees clockwise from straight up, 0-360 (y down).</summary>
    public static float AngleFromTop(Vector2 p)
    {
        var a = MathF.Atan2(p.X, -p.Y) * 180f / MathF.PI;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>An angle folded into -180..180.</summary>
    public static float WrapDegrees(float a)
    {
        a %= 360f;
        if (a > 180f)
            a -= 360f;
        else if (a < -180f)
            a += 360f;
        return a;
    }

    /// <summary>A point at a radius and an angle clockwise from the top.</summary>
    public static Vector2 Polar(Vector2 c, float r, float deg)
    {
        var rad = deg * MathF.PI / 180f;
        return new(c.X + r * MathF.Sin(rad), c.Y - r * MathF.Cos(rad));
    }

    /// <summary>The bounds of a line with some padding.</summary>
    public static RectangleF Bounds(Vector2 a, Vector2 b, float pad) =>
        new(MathF.Min(a.X, b.X) - pad, MathF.Min(a.Y, b.Y) - pad, MathF.Abs(a.X - b.X) + 2 * pad, MathF.Abs(a.Y - b.Y) + 2 * pad);

    /// <summary>Smooth value noise 0-1 on a lattice of <paramref name="cell"/> pixels.</summary>
    public static float Noise(float x, float y, float cell, int seed = 0)
    {
        x /= cell;
        y /= cell;
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var a = Hash(ix, iy, seed);
        var b = Hash(ix + 1, iy, seed);
        var c = Hash(ix, iy + 1, seed);
        var d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>A repeatable pseudo-random 0-1 per lattice point.</summary>
    public static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
