using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// How the 1920×1080 design fits a window: one scale for both axes and the bars' offset, so the
/// picture keeps its shape and the pointer maps back to the same design pixel.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    /// <summary>The fit for a window of that size; a window of zero or one pixel still gives a usable, tiny scale.</summary>
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = MathF.Min(w / (float)Screen.DesignWidth, h / (float)Screen.DesignHeight);
        var offset = new Vector2((w - Screen.DesignWidth * scale) / 2, (h - Screen.DesignHeight * scale) / 2);
        return new Letterbox(scale, offset);
    }

    public Vector2 ToDesign(Vector2 window) => (window - Offset) / Scale;

    public Vector2 ToWindow(Vector2 design) => design * Scale + Offset;
}
