namespace Velmora.Engine.UI;

/// <summary>Something drawn in the object's rectangle with a tint; it takes pointer input when <see cref="raycastTarget"/> is set.</summary>
public abstract class Graphic : Component
{
    /// <summary>Tint (for an image) or text colour, with alpha.</summary>
    public Color color = Color.white;

    /// <summary>Whether the pointer hits this graphic.</summary>
    public bool raycastTarget = true;

    /// <summary>True when the graphic takes the pointer at a world point; the rectangle test is already done.</summary>
    internal virtual bool AcceptsPointerAt(float u, float v) => true;
}
