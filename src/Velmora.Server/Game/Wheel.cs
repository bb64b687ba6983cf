using System.Security.Cryptography;

namespace Velmora.Server.Game;

/// <summary>The European single-zero wheel: pocket order, neighbours and the draw.</summary>
internal static class Wheel
{
    /// <summary>Pockets clockwise from zero.</summary>
    public static readonly int[] Order =
    [
        0, 32, 15, 19, 4, 21, 2, 25, 17, 34, 6, 27, 13, 36, 11, 30, 8, 23, 10, 5,
        24, 16, 33, 1, 20, 14, 31, 9, 22, 18, 29, 7, 28, 12, 35, 3, 26,
    ];

    private static readonly int[] PositionOf = BuildPositions();

    /// <summary>Draws one pocket 0-36; unbiased, from the operating system's cryptographic generator.</summary>
    public static int Draw() => RandomNumberGenerator.GetInt32(37);

    /// <summary>The number with its two neighbours on each side, in wheel order.</summary>
    public static int[] WithNeighbours(int number)
    {
        var at = PositionOf[number];
        var result = new int[5];
        for (var i = 0; i < 5; i++)
        {
            result[i] = Order[(at + i - 2 + Order.Length) % Order.Length];
        }

        return result;
    }

    private static int[] BuildPositions()
    {
        var positions = new int[37];
        for (var i = 0; i < Order.Length; i++)
        {
            positions[Order[i]] = i;
        }

        return positions;
    }
}
