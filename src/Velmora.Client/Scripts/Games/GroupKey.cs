using System.Globalization;

namespace Velmora.Games;

/// <summary>A group spot's key: the numbers it covers (0-36) in decimal, joined by "~".</summary>
public static class GroupKey
{
    /// <summary>The numbers of a key; false for a key that names anything but numbers 0-36.</summary>
    public static bool TryParse(string key, out int[] numbers)
    {
        var parts = key.Split('~');
        numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 36)
                return false;
            numbers[i] = n;
        }
        return parts.Length > 0;
    }

    /// <summary>The key of a group of numbers.</summary>
    public static string Of(params int[] numbers) =>
        string.Join('~', Array.ConvertAll(numbers, n => n.ToString(CultureInfo.InvariantCulture)));
}
