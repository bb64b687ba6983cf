namespace Velmora.Engine.UI;

/// <summary>
/// A named picture. The engine keeps the name and a shape that gives the picture's own alpha at a
/// point, for hit testing; the host paints the picture itself (by name, or from a bundle).
/// </summary>
public sealed class Sprite
{
    private static readonly Dictionary<string, Sprite> Registry = new(StringComparer.Ordinal);

    private Sprite(string name, SpriteShape shape, float shapeParameter)
    {
        this.name = name;
        Shape = shape;
        ShapeParameter = shapeParameter;
    }

    public string name { get; }

    /// <summary>The outline used for alpha hit testing.</summary>
    public SpriteShape Shape { get; private set; }

    /// <summary>For <see cref="SpriteShape.Ring"/>: inner radius as a fraction of the outer one.</summary>
    public float ShapeParameter { get; private set; }

    /// <summary>The sprite of that name; a new one is a full rectangle until <see cref="Define"/> gives it a shape.</summary>
    public static Sprite Get(string name)
    {
        lock (Registry)
        {
            if (!Registry.TryGetValue(name, out var sprite))
            {
                sprite = new Sprite(name, SpriteShape.Rectangle, 0f);
                Registry[name] = sprite;
            }
            return sprite;
        }
    }

    /// <summary>Defines (or redefines) the hit shape of a named sprite and returns it.</summary>
    public static Sprite Define(string name, SpriteShape shape, float shapeParameter = 0f)
    {
        var sprite = Get(name);
        sprite.Shape = shape;
        sprite.ShapeParameter = shapeParameter;
        return sprite;
    }

    /// <summary>The picture's own alpha at (u, v), both 0-1 across the sprite's rectangle, v down.</summary>
    public float AlphaAt(float u, float v)
    {
        if (u < 0 || u > 1 || v < 0 || v > 1)
            return 0f;
        var dx = u - 0.5f;
        var dy = v - 0.5f;
        var r2 = (dx * dx + dy * dy) * 4f;
        return Shape switch
        {
            SpriteShape.Ellipse => r2 <= 1f ? 1f : 0f,
            SpriteShape.Ring => r2 <= 1f && r2 >= ShapeParameter * ShapeParameter ? 1f : 0f,
            _ => 1f,
        };
    }

    public override string ToString() => name;

    static Sprite() => ProcessState.RegisterReset(ResetRegistry);

    internal static void ResetRegistry()
    {
        lock (Registry)
            Registry.Clear();
    }
}
