namespace Velmora.Engine.UI;

/// <summary>Tints a control applies to its target graphic in each state.</summary>
public readonly record struct ColorBlock(
    [field: SerializeField] Color normalColor, [field: SerializeField] Color highlightedColor,
    [field: SerializeField] Color pressedColor, [field: SerializeField] Color disabledColor)
{
    public static ColorBlock Default => new(
        Color.white,
        new Color(1.12f, 1.12f, 1.12f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.55f, 0.55f, 0.55f, 0.6f));
}
