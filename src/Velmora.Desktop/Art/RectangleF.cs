/*
 * Holds a position and size, deriving the far edges and resized copies from them.
 */
namespace Velmora.Desktop.Art;

/// <summary>An axis-aligned rectangle in canvas pixels.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    /// <summary>
    /// A negative amount grows the rectangle on all sides.
    /// </summary>
    public RectangleF Inset(float by) => new(X + by, Y + by, Width - 2 * by, Height - 2 * by);
}
