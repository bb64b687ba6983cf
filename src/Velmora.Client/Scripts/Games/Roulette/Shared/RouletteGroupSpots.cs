using System.Globalization;

namespace Velmora.Games.Roulette.Shared;

/// <summary>
/// Every group spot of the European layout, named by its key (its numbers in ascending order joined
/// by "~"), with its place on the layout's grid: <c>Line</c> counts the vertical lines from the zero
/// line (0) to the right edge of the 36 (12), <c>Row</c> the horizontal lines from the top (0) to the
/// bottom (3); a half lies in the middle of a cell. The top row holds 3, 6 … 36 and the bottom row
/// 1, 4 … 34.
/// </summary>
public static class RouletteGroupSpots
{
    /// <summary>The 108 group spots: 60 splits, 12 streets, 2 trios, 22 corners, the first four and 11 six-lines.</summary>
    public static IReadOnlyList<(string Key, float Line, float Row)> All { get; } = Build();

    /// <summary>The grid row (0 top to 2 bottom) of a number 1-36.</summary>
    public static int RowOf(int number) => 2 - (number - 1) % 3;

    /// <summary>The grid column (0-11) of a number 1-36.</summary>
    public static int ColumnOf(int number) => (number - 1) / 3;

    private static List<(string, float, float)> Build()
    {
        var spots = new List<(string, float, float)>(108);
        // Splits along a row: n and the number to its right.
        for (var n = 1; n <= 33; n++)
            spots.Add((Key(n, n + 3), ColumnOf(n) + 1, RowOf(n) + 0.5f));
        // Splits within a column: n and the number above it.
        for (var n = 1; n <= 36; n++)
        {
            if (n % 3 != 0)
                spots.Add((Key(n, n + 1), ColumnOf(n) + 0.5f, RowOf(n)));
        }
        spots.Add((Key(0, 1), 0, 2.5f));
        spots.Add((Key(0, 2), 0, 1.5f));
        spots.Add((Key(0, 3), 0, 0.5f));
        for (var c = 0; c < 12; c++)
            spots.Add((Key(3 * c + 1, 3 * c + 2, 3 * c + 3), c + 0.5f, 3));
        spots.Add((Key(0, 1, 2), 0, 2));
        spots.Add((Key(0, 2, 3), 0, 1));
        for (var c = 0; c < 11; c++)
        {
            spots.Add((Key(3 * c + 1, 3 * c + 2, 3 * c + 4, 3 * c + 5), c + 1, 2));
            spots.Add((Key(3 * c + 2, 3 * c + 3, 3 * c + 5, 3 * c + 6), c + 1, 1));
        }
        spots.Add((Key(0, 1, 2, 3), 0, 3));
        for (var c = 0; c < 11; c++)
            spots.Add((Key(3 * c + 1, 3 * c + 2, 3 * c + 3, 3 * c + 4, 3 * c + 5, 3 * c + 6), c + 1, 3));
        return spots;
    }

    private static string Key(params int[] numbers) =>
        string.Join('~', Array.ConvertAll(numbers, n => n.ToString(CultureInfo.InvariantCulture)));
}
