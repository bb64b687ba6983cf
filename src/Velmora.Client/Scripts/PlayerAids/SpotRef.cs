using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Velmora.PlayerAids;

/// <summary>
/// One bet spot, by kind and key, as the favourites file and the rejoin reply name it:
/// "Number:17", "Neighbour:5", "Other:red_bet", "Group:1~2".
/// </summary>
public readonly record struct SpotRef(SpotKind Kind, string Key)
{
    public static SpotRef Number(int n) => new(SpotKind.Number, n.ToString(CultureInfo.InvariantCulture));

    public static SpotRef Neighbour(int n) => new(SpotKind.Neighbour, n.ToString(CultureInfo.InvariantCulture));

    public static SpotRef Other(string key) => new(SpotKind.Other, key);

    public static SpotRef Group(string key) => new(SpotKind.Group, key);

    /// <summary>The number of a straight or neighbour spot; -1 for the other kinds.</summary>
    public int NumberValue => Kind is SpotKind.Number or SpotKind.Neighbour
        && int.TryParse(Key, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

    public override string ToString() => Kind + ":" + Key;

    /// <summary>
    /// Reads "Kind:Key". Only well-formed spots pass: a number 0-36 for straight and neighbour spots,
    /// a lower-case bet key for outside and call spots, and 2-6 distinct ascending numbers for a group.
    /// </summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out SpotRef? spot)
    {
        spot = null;
        if (string.IsNullOrEmpty(text) || text.Length > 64)
            return false;
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !Enum.TryParse<SpotKind>(text[..colon], ignoreCase: false, out var kind) || !Enum.IsDefined(kind))
            return false;
        var key = text[(colon + 1)..];
        var ok = kind switch
        {
            SpotKind.Number or SpotKind.Neighbour => IsNumber(key),
            SpotKind.Other => key.Length is > 0 and <= 16 && key.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'),
            _ => IsGroupKey(key),
        };
        if (ok)
            spot = new SpotRef(kind, key);
        return ok;
    }

    private static bool IsNumber(string key) =>
        key.Length is 1 or 2 && (key.Length == 1 || key[0] != '0')
        && int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 36;

    private static bool IsGroupKey(string key)
    {
        var parts = key.Split('~');
        if (parts.Length is < 2 or > 6)
            return false;
        var last = -1;
        foreach (var part in parts)
        {
            if (!IsNumber(part))
                return false;
            var n = int.Parse(part, CultureInfo.InvariantCulture);
            if (n <= last)
                return false;
            last = n;
        }
        return true;
    }
}
