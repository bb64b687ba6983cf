namespace Velmora.Desktop.Art;

/// <summary>The house colours: felt, walnut, gold and the three pocket colours.</summary>
public static class Palette
{
    public static readonly Rgba Felt = Rgba.Hex("#0B5D3B");
    public static readonly Rgba FeltLight = Rgba.Hex("#10754B");
    public static readonly Rgba FeltDark = Rgba.Hex("#07402A");
    public static readonly Rgba Walnut = Rgba.Hex("#3B2414");
    public static readonly Rgba WalnutLight = Rgba.Hex("#5C3A22");
    public static readonly Rgba WalnutDark = Rgba.Hex("#24150B");
    public static readonly Rgba Gold = Rgba.Hex("#D4AF37");
    public static readonly Rgba GoldLight = Rgba.Hex("#F6DD8A");
    public static readonly Rgba GoldDark = Rgba.Hex("#8A6A1E");
    public static readonly Rgba Red = Rgba.Hex("#C62828");
    public static readonly Rgba Black = Rgba.Hex("#1B1B1B");
    public static readonly Rgba Green = Rgba.Hex("#1E8E3E");
    public static readonly Rgba Ink = Rgba.Hex("#11151A");
    public static readonly Rgba Ivory = Rgba.Hex("#F5EEDC");
    public static readonly Rgba White = new(1, 1, 1);

    /// <summary>Polished gold at a height of 0 (top) to 1 (bottom): light at the top, a bright band, darker below.</summary>
    public static Rgba GoldAt(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t < 0.35f)
            return GoldLight.Mix(Gold, t / 0.35f);
        if (t < 0.55f)
            return Gold.Mix(GoldLight, (t - 0.35f) / 0.2f * 0.35f);
        return Gold.Mix(GoldDark, (t - 0.55f) / 0.45f);
    }
}
