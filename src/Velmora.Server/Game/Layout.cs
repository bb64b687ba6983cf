/*
 * Maps spot keys to the numbers they cover. Outside spots are computed by a test over 1 to 36,
 * call bets come from a fixed table, and group spots are looked up in a dictionary generated once
 * by BuildGroups. TryGroup sorts the numbers it reads and passes them through the same Key method
 * that built the dictionary, so both sides agree on spelling. Call and group arrays are shared
 * between callers and must not be modified.
 */
using System.Globalization;

namespace Velmora.Server.Game;

/// <summary>The numbers each spot of the standard European layout covers.</summary>
internal static class Layout
{
    /// <summary>The outside spots, by the bet record's field names.</summary>
    public static readonly string[] OutsideKeys =
    [
        "c1_bet", "c2_bet", "c3_bet", "black_bet", "red_bet", "odd_bet", "even_bet",
        "bet_1_18", "bet_19_36", "first_12", "second_12", "third_12",
    ];

    /// <summary>The call spots of the timed tables.</summary>
    public static readonly string[] CallKeys = ["tires", "orphelins", "voisins", "zerospiel"];

    private static readonly HashSet<int> Red = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    private static readonly Dictionary<string, int[]> Groups = BuildGroups();

    /// <summary>
    /// A chip listed twice takes two shares. With 180 coins on voisins, each of nine chips gets 20,
    /// so 0-2-3 and 25-26-28-29 hold 40 each. Chip counts must divide BetSlip's scale of 180 for
    /// returns to stay exact.
    /// </summary>
    private static readonly Dictionary<string, int[][]> Calls = new(StringComparer.Ordinal)
    {
        ["voisins"] = [[0, 2, 3], [0, 2, 3], [4, 7], [12, 15], [18, 21], [19, 22], [25, 26, 28, 29], [25, 26, 28, 29], [32, 35]],
        ["tires"] = [[5, 8], [10, 11], [13, 16], [23, 24], [27, 30], [33, 36]],
        ["orphelins"] = [[1], [6, 9], [14, 17], [17, 20], [31, 34]],
        ["zerospiel"] = [[0, 3], [12, 15], [26], [32, 35]],
    };

    /// <summary>Numbers covered by an outside spot.</summary>
    public static int[] Outside(string key) => key switch
    {
        "c1_bet" => Range(n => n % 3 == 1),
        "c2_bet" => Range(n => n % 3 == 2),
        "c3_bet" => Range(n => n % 3 == 0),
        "black_bet" => Range(n => !Red.Contains(n)),
        "red_bet" => Range(Red.Contains),
        "odd_bet" => Range(n => n % 2 == 1),
        "even_bet" => Range(n => n % 2 == 0),
        "bet_1_18" => Range(n => n <= 18),
        "bet_19_36" => Range(n => n >= 19),
        "first_12" => Range(n => n <= 12),
        "second_12" => Range(n => n is > 12 and <= 24),
        "third_12" => Range(n => n > 24),
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "not an outside spot"),
    };

    /// <summary>The standard chips of a call bet; the amount is split equally over them.</summary>
    public static int[][] Call(string key) => Calls[key];

    /// <summary>
    /// Reads a group spot key ("1~2~4~5"): its numbers must form a split, street, trio with zero,
    /// corner, the first four or a six-line. The numbers may come in any order.
    /// </summary>
    public static bool TryGroup(string key, out int[] numbers)
    {
        numbers = [];
        var parts = key.Split('~');
        // Groups have two to six numbers. Five pass here but match nothing in the dictionary.
        if (parts.Length is < 2 or > 6)
        {
            return false;
        }

        var parsed = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // Leading zeros are accepted, so "01" reads as 1. Values above 36 and repeated numbers
            // parse too, and fail at the lookup.
            if (parts[i].Length is 0 or > 2 || !parts[i].All(char.IsAsciiDigit)
                || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out parsed[i]))
            {
                return false;
            }
        }

        // Dictionary keys are in ascending order, so "5~1~4~2" must become 1~2~4~5 before the
        // lookup.
        Array.Sort(parsed);
        if (Groups.TryGetValue(Key(parsed), out var found))
        {
            numbers = found;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Starting at 1 keeps zero out of every outside spot, including even_bet and bet_1_18, whose
    /// tests it would pass.
    /// </summary>
    private static int[] Range(Func<int, bool> test) => Enumerable.Range(1, 36).Where(test).ToArray();

    /// <summary>
    /// Does not sort; callers must pass the numbers in ascending order.
    /// </summary>
    private static string Key(IEnumerable<int> sorted) =>
        string.Join('~', sorted.Select(n => n.ToString(CultureInfo.InvariantCulture)));

    private static Dictionary<string, int[]> BuildGroups()
    {
        // Groups containing zero are written out, because zero lies outside the grid of
        // three-number rows handled below.
        var groups = new List<int[]>
        {
            new[] { 0, 1 }, new[] { 0, 2 }, new[] { 0, 3 },
            new[] { 0, 1, 2 }, new[] { 0, 2, 3 },
            new[] { 0, 1, 2, 3 },
        };

        // Each n adds the groups in which it is the lowest number, so none is added twice. For 5
        // these are 5~6, 5~8 and 5~6~8~9.
        for (var n = 1; n <= 36; n++)
        {
            var column = (n - 1) % 3;
            // The third number of a row has no neighbour to its right: 3 and 4 are not a split.
            if (column < 2)
            {
                groups.Add([n, n + 1]);
            }

            if (n + 3 <= 36)
            {
                groups.Add([n, n + 3]);
            }

            if (column < 2 && n + 4 <= 36)
            {
                groups.Add([n, n + 1, n + 3, n + 4]);
            }

            // Streets and six-lines start only at the first number of a row; the last six-line
            // starts at 31.
            if (column == 0)
            {
                groups.Add([n, n + 1, n + 2]);
                if (n + 5 <= 36)
                {
                    groups.Add([n, n + 1, n + 2, n + 3, n + 4, n + 5]);
                }
            }
        }

        // ToDictionary throws on a repeated key, so any group added above must be new and in
        // ascending order.
        return groups.ToDictionary(g => Key(g), g => g, StringComparer.Ordinal);
    }
}
