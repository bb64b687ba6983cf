using System.Globalization;

namespace Velmora.Desktop.Hosting;

/// <summary>Orders version names: dot- or dash-separated parts, numbers by value, other parts by text; a name with more parts is newer.</summary>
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
            if (i >= left.Length)
                return -1;
            if (i >= right.Length)
                return 1;
            var order = ComparePart(left[i], right[i]);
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
