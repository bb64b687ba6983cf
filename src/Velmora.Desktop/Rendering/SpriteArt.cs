using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>A sprite's texture on the GPU and how it stretches (see <see cref="Art.PaintedSprite"/>).</summary>
public sealed record SpriteArt(Texture2D Texture, float Border, float PixelsPerUnit);
