using Velmora.Engine;

namespace Velmora.Scenes;

/// <summary>The casino's colours.</summary>
public static class Palette
{
    public static readonly Color Felt = Color.Hex("#0B5D3B");
    public static readonly Color FeltDark = Color.Hex("#07402A");
    public static readonly Color Walnut = Color.Hex("#3B2414");
    public static readonly Color Gold = Color.Hex("#D4AF37");
    public static readonly Color Red = Color.Hex("#C62828");
    public static readonly Color Black = Color.Hex("#1B1B1B");
    public static readonly Color Green = Color.Hex("#1E8E3E");
    public static readonly Color White = Color.white;
    public static readonly Color TextDim = Color.Hex("#9FB8AA");
    public static readonly Color Shade = new(0, 0, 0, 0.6f);
    public static readonly Color Refusal = Color.Hex("#E53935");
}
