using System.Collections.Frozen;
using System.Globalization;

namespace Velmora.Engine;

/// <summary>HTML colour parsing.</summary>
public static class ColorUtility
{
    private static readonly FrozenDictionary<string, Color> Named = new Dictionary<string, Color>
    {
        ["red"] = new(1, 0, 0),
        ["cyan"] = new(0, 1, 1),
        ["blue"] = new(0, 0, 1),
        ["darkblue"] = new(0, 0, 160 / 255f),
        ["lightblue"] = new(173 / 255f, 216 / 255f, 230 / 255f),
        ["purple"] = new(128 / 255f, 0, 128 / 255f),
        ["yellow"] = new(1, 1, 0),
        ["lime"] = new(0, 1, 0),
        ["fuchsia"] = new(1, 0, 1),
        ["magenta"] = new(1, 0, 1),
        ["white"] = new(1, 1, 1),
        ["silver"] = new(192 / 255f, 192 / 255f, 192 / 255f),
        ["grey"] = new(128 / 255f, 128 / 255f, 128 / 255f),
        ["gray"] = new(128 / 255f, 128 / 255f, 128 / 255f),
        ["black"] = new(0, 0, 0),
        ["orange"] = new(1, 165 / 255f, 0),
        ["brown"] = new(165 / 255f, 42 / 255f, 42 / 255f),
        ["maroon"] = new(128 / 255f, 0, 0),
        ["green"] = new(0, 128 / 255f, 0),
        ["olive"] = new(128 / 255f, 128 / 255f, 0),
        ["navy"] = new(0, 0, 128 / 255f),
        ["teal"] = new(0, 128 / 255f, 128 / 255f),
        ["aqua"] = new(0, 1, 1),
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name; false (and <paramref name="color"/>
    /// left opaque white) for anything else.
    /// </summary>
    public static bool TryParseHtmlString(string? html, out Color color)
    {
        color = Color.white;
        if (string.IsNullOrWhiteSpace(html))
            return false;
        html = html.Trim();
        if (html[0] != '#')
        {
            if (!Named.TryGetValue(html, out var named))
                return false;
            color = named;
            return true;
        }
        var hex = html.AsSpan(1);
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        switch (hex.Length)
        {
            case 3:
                color = new(Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                return true;
            case 4:
                color = new(Nibble(v >> 12), Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                return true;
            case 6:
                color = new(Byte(v >> 16), Byte(v >> 8), Byte(v));
                return true;
            case 8:
                color = new(Byte(v >> 24), Byte(v >> 16), Byte(v >> 8), Byte(v));
                return true;
            default:
                return false;
        }
    }

    /// <summary>"RRGGBB" of a colour.</summary>
    public static string ToHtmlStringRGB(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"{ToByte(c.r):X2}{ToByte(c.g):X2}{ToByte(c.b):X2}");

    private static float Nibble(uint v) => (v & 0xF) * 17 / 255f;

    private static float Byte(uint v) => (v & 0xFF) / 255f;

    private static int ToByte(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
