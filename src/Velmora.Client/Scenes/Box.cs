using System.Numerics;

namespace Velmora.Scenes;

/// <summary>
/// Where an object sits in a scene: the centre (<see cref="X"/>, <see cref="Y"/>) in its parent's
/// space and its size, in design pixels with y down. Scene code writes it target-typed:
/// <c>at: new(960, 540, 1920, 1080)</c>; a bare point (<c>new(0, 30)</c>) has no size.
/// </summary>
public readonly record struct Box(float X, float Y, float Width = 0, float Height = 0)
{
    public Vector2 Centre => new(X, Y);

    public Vector2 Size => new(Width, Height);
}
