using System.Globalization;

namespace Velmora.Desktop.Art;

/// <summary>A straight RGBA colour with components 0-1, for painting.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string html)
    {
        var s = html.TrimStart('#');
        var v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return s.Length == 8
            ? new((v >> 24 & 255) / 255f, (v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f)
            : new((v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Mixes towards another colour by t (0-1).</summary>
    public Rgba Mix(Rgba other, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);
    }

    /// <summary>Lighter (t above 0, towards white) or darker (t below 0, towards black).</summary>
    public Rgba Shade(float t) => t >= 0 ? Mix(new Rgba(1, 1, 1, A), t) : Mix(new Rgba(0, 0, 0, A), -t);
}
