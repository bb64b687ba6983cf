namespace Velmora.Engine.UI;

/// <summary>
/// A sprite drawn in the object's rectangle, tinted by <see cref="Graphic.color"/>. A filled image
/// shows the part <see cref="fillAmount"/> of a full turn, clockwise from the top. With an alpha
/// hit-test threshold above 0 the pointer only hits where the sprite's own alpha (not the tint) is
/// at least the threshold.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    public ImageType type = ImageType.Simple;

    /// <summary>0-1 of a full turn, for <see cref="ImageType.Filled"/>.</summary>
    public float fillAmount = 1f;

    /// <summary>Fill direction; clockwise by default.</summary>
    public bool fillClockwise = true;

    /// <summary>Minimum sprite alpha (0-1) that takes the pointer; 0 takes it over the whole rectangle.</summary>
    public float alphaHitTestMinimumThreshold;

    public bool preserveAspect;

    /// <summary>Sets the sprite by name.</summary>
    public string? spriteName
    {
        get => sprite?.name;
        set => sprite = value is null ? null : Sprite.Get(value);
    }

    internal override bool AcceptsPointerAt(float u, float v)
    {
        if (alphaHitTestMinimumThreshold <= 0f)
            return true;
        var alpha = sprite?.AlphaAt(u, v) ?? 1f;
        return alpha >= alphaHitTestMinimumThreshold;
    }
}
