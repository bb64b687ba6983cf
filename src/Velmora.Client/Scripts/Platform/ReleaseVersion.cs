using System.Globalization;

namespace Velmora.Platform;

/// <summary>
/// Orders version names: dot- or dash-separated parts, numbers by value, other parts by text. A part
/// that one name lacks counts as 0, so "1.0" and "1.0.0" are the same version, and a release is newer
/// than its pre-release ("1.0.0" after "1.0.0-beta"), as a number outranks a word.
/// </summary>
public static class ReleaseVersion
{
    private static readonly char[] Separators = ['.', '-', '+', '_'];

    /// <summary>Below zero when <paramref name="a"/> is older than <paramref name="b"/>, zero when the same, above zero when newer.</summary>
    public static int Compare(string a, string b)
    {
        var left = a.Trim().Split(Separators);
        var right = b.Trim().Split(Separators);
        for (var i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            var order = ComparePart(i < left.Length ? left[i] : "0", i < right.Length ? right[i] : "0");
            if (order != 0)
                return order;
        }
        return 0;
    }

    public static bool IsNewer(string candidate, string than) => Compare(candidate, than) > 0;

    private static int ComparePart(string a, string b)
    {
        var numberA = long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var x);
        var numberB = long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var y);
        if (numberA && numberB)
            return x.CompareTo(y);
        // A number outranks a word ("1.0.1" is newer than "1.0.beta").
        if (numberA != numberB)
            return numberA ? 1 : -1;
        return string.CompareOrdinal(a, b);
    }
}
