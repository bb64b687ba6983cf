using System.Numerics;

namespace Velmora.Desktop.Rendering;

/// <summary>From world (design) coordinates to the render target: identity for the screen, a zoom and shift inside a camera view.</summary>
public readonly record struct ViewTransform(Vector2 Offset, float Scale)
{
    public static ViewTransform Screen => new(Vector2.Zero, 1f);

    public Vector2 Apply(Vector2 world) => world * Scale + Offset;
}
