using System.Numerics;

namespace Velmora.Desktop.Art;

/// <summary>Writes text into a picture being painted (numbers on chips and pockets, banner words).</summary>
public interface ICanvasText
{
    /// <summary>Width in pixels of one line of text at a size (pixels of line height).</summary>
    float Measure(string text, float size, bool bold);

    /// <summary>Writes one line centred on a point, turned by degrees clockwise.</summary>
    void Draw(PixelCanvas canvas, string text, Vector2 centre, float size, float rotationDeg, Rgba color, bool bold);
}
