using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Draws textured quads through rlgl with any transform (the engine's matrix chain, including
/// rotation and non-uniform scale), nine-piece stretching and a radial fill.
/// </summary>
public static class QuadDrawer
{
    /// <summary>
    /// A picture drawn at this share of its painted size or more is sampled from its painted pixels
    /// alone (bilinear): mipmaps only blur it there, and the software renderer pays for the second level
    /// of every pixel. Smaller pictures are sampled through their mipmaps (trilinear).
    /// </summary>
    public const float FlatFrom = 0.8f;

    private const int MinFilter = 0x2801;
    private const int Linear = 0x2601;
    private const int LinearMipmapLinear = 0x2703;

    // Textures whose pictures are being sampled without their mipmaps just now.
    private static readonly HashSet<uint> Flat = [];

    /// <summary>
    /// Samples <paramref name="texture"/> through its mipmaps, or from its painted pixels alone when
    /// <paramref name="flat"/>; what is already batched is drawn first, with the filter it was batched under.
    /// </summary>
    public static void Filter(Texture2D texture, bool flat)
    {
        if (texture.Mipmaps <= 1 || Flat.Contains(texture.Id) == flat)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.TextureParameters(texture.Id, MinFilter, flat ? Linear : LinearMipmapLinear);
        if (flat)
            Flat.Add(texture.Id);
        else
            Flat.Remove(texture.Id);
    }

    /// <summary>Every texture back to sampling through its mipmaps (the end of a frame's drawing).</summary>
    public static void FilterAllThroughMipmaps()
    {
        if (Flat.Count == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        foreach (var id in Flat)
            Rlgl.TextureParameters(id, MinFilter, LinearMipmapLinear);
        Flat.Clear();
    }

    /// <summary>How many window pixels a whole picture drawn over <paramref name="size"/> gets per painted pixel, along its narrower way.</summary>
    public static float PixelsPerTexel(SpriteArt art, Matrix3x2 toTarget, Vector2 size)
    {
        var across = new Vector2(toTarget.M11, toTarget.M12).Length() * size.X / art.Width;
        var down = new Vector2(toTarget.M21, toTarget.M22).Length() * size.Y / art.Height;
        return MathF.Min(across, down);
    }

    /// <summary>Draws the texture region <paramref name="uv0"/>-<paramref name="uv1"/> onto the local rectangle <paramref name="l0"/>-<paramref name="l1"/>.</summary>
    public static void Quad(Texture2D texture, Matrix3x2 toTarget, Vector2 l0, Vector2 l1, Vector2 uv0, Vector2 uv1, Raylib_cs.Color tint)
    {
        var tl = Vector2.Transform(l0, toTarget);
        var bl = Vector2.Transform(new Vector2(l0.X, l1.Y), toTarget);
        var br = Vector2.Transform(l1, toTarget);
        var tr = Vector2.Transform(new Vector2(l1.X, l0.Y), toTarget);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        Vertex(uv0, tl);
        Vertex(new Vector2(uv0.X, uv1.Y), bl);
        Vertex(uv1, br);
        Vertex(new Vector2(uv1.X, uv0.Y), tr);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws a sprite over a rectangle of <paramref name="size"/> centred on the local origin; nine pieces when it has a border.</summary>
    public static void Sprite(SpriteArt art, Matrix3x2 toTarget, Vector2 size, Raylib_cs.Color tint)
    {
        var half = size / 2;
        Filter(art.Texture, art.Border <= 0f && PixelsPerTexel(art, toTarget, size) >= FlatFrom);
        if (art.Border <= 0f)
        {
            Quad(art.Texture, toTarget, -half, half, art.Uv0, art.Uv1, tint);
            return;
        }
        var tw = (float)art.Width;
        var th = (float)art.Height;
        var corner = art.Border / art.PixelsPerUnit;
        var cx = MathF.Min(corner, size.X / 2);
        var cy = MathF.Min(corner, size.Y / 2);
        Span<float> xs = [-half.X, -half.X + cx, half.X - cx, half.X];
        Span<float> ys = [-half.Y, -half.Y + cy, half.Y - cy, half.Y];
        // A corner squeezed below its painted size samples less of the texture, keeping its shape.
        var bu = art.Border / tw * (cx / corner);
        var bv = art.Border / th * (cy / corner);
        // Each piece's texture span: the corners as painted; the middle never squeezed below one texel a
        // pixel (a middle narrower than its painted width takes the painted middle's centre), since a
        // squeezed piece is sampled from a blurred smaller copy and shows as a grey band across the border.
        Span<float> us = [0, bu, bu, 1 - bu, 1 - bu, 1];
        Span<float> vs = [0, bv, bv, 1 - bv, 1 - bv, 1];
        Unsqueeze(us, xs[2] - xs[1], tw);
        Unsqueeze(vs, ys[2] - ys[1], th);
        for (var j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 0.01f)
                continue;
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0.01f)
                    continue;
                Quad(art.Texture, toTarget, new(xs[i], ys[j]), new(xs[i + 1], ys[j + 1]), art.Uv(us[2 * i], vs[2 * j]), art.Uv(us[2 * i + 1], vs[2 * j + 1]), tint);
            }
        }
    }

    /// <summary>Narrows the middle piece's span (entries 2 and 3) to <paramref name="length"/> texels round its centre when it is wider.</summary>
    private static void Unsqueeze(Span<float> spans, float length, float texels)
    {
        var painted = (spans[3] - spans[2]) * texels;
        if (length <= 0 || painted <= length)
            return;
        var half = length / texels / 2;
        var centre = (spans[2] + spans[3]) / 2;
        spans[2] = centre - half;
        spans[3] = centre + half;
    }

    /// <summary>Draws the part <paramref name="amount"/> (0-1) of a full turn of a sprite, from the top, clockwise unless told otherwise.</summary>
    public static void Radial(SpriteArt art, Matrix3x2 toTarget, Vector2 size, float amount, bool clockwise, Raylib_cs.Color tint)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
            return;
        if (amount >= 1f)
        {
            Sprite(art, toTarget, size, tint);
            return;
        }
        var end = amount * 360f;
        Span<float> angles = stackalloc float[8];
        var n = 0;
        angles[n++] = 0f;
        foreach (var corner in (ReadOnlySpan<float>)[45f, 135f, 225f, 315f])
        {
            if (corner < end)
                angles[n++] = corner;
        }
        angles[n++] = end;
        var centre = Vector2.Transform(Vector2.Zero, toTarget);
        Filter(art.Texture, PixelsPerTexel(art, toTarget, size) >= FlatFrom);
        // Each slice is a quad whose last corner repeats the centre: rlgl keeps the texture only
        // across draws of the same mode, and every other picture is drawn as quads.
        Rlgl.SetTexture(art.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        for (var k = 0; k + 1 < n; k++)
        {
            var a = Edge(angles[k], clockwise);
            var b = Edge(angles[k + 1], clockwise);
            var pa = Vector2.Transform((a - new Vector2(0.5f)) * size, toTarget);
            var pb = Vector2.Transform((b - new Vector2(0.5f)) * size, toTarget);
            // Counter-clockwise on screen for the rlgl winding either way.
            var (p1, e1, p2, e2) = clockwise ? (pb, b, pa, a) : (pa, a, pb, b);
            var uvc = art.Uv(0.5f, 0.5f);
            var uv1 = art.Uv(e1.X, e1.Y);
            var uv2 = art.Uv(e2.X, e2.Y);
            Vertex(uvc, centre);
            Vertex(uv1, p1);
            Vertex(uv2, p2);
            Vertex(uvc, centre);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 uv, Vector2 position)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(position.X, position.Y);
    }

    /// <summary>Where a ray from the centre at an angle (degrees from the top) leaves the unit square, in 0-1 coordinates (v down).</summary>
    public static Vector2 Edge(float degrees, bool clockwise)
    {
        var rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(rad) * (clockwise ? 1 : -1), -MathF.Cos(rad));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f) + d * (0.5f / m);
    }
}
