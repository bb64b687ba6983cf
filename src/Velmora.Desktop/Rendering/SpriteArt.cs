using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Where a sprite's picture lies on the GPU: its texture (an atlas page, or a texture of its own),
/// its corners in that texture (0-1), its size in pixels, and how it stretches (see <see cref="Art.PaintedSprite"/>).
/// </summary>
public sealed record SpriteArt(Texture2D Texture, Vector2 Uv0, Vector2 Uv1, int Width, int Height, float Border, float PixelsPerUnit)
{
    /// <summary>A point of the picture (u, v in 0-1, v down) in the texture.</summary>
    public Vector2 Uv(float u, float v) => new(Uv0.X + (Uv1.X - Uv0.X) * u, Uv0.Y + (Uv1.Y - Uv0.Y) * v);
}
