using System.Collections.Frozen;
using System.Globalization;
using Velmora.Scenes;

namespace Velmora.Games.Roulette.Shared;

/// <summary>
/// The numbers each spot of the European layout wins on: the outside boxes by their keys and the
/// racetrack's call bets, written as group keys ("1~2~3"), so a scene can store them beside a spot.
/// </summary>
public static class SpotNumbers
{
    /// <summary>The numbers a call bet's chips cover, the tiers, orphelins, voisins and zero games of the wheel.</summary>
    private static readonly FrozenDictionary<string, int[]> Calls = new Dictionary<string, int[]>
    {
        ["tires"] = [5, 8, 10, 11, 13, 16, 23, 24, 27, 30, 33, 36],
        ["orphelins"] = [1, 6, 9, 14, 17, 20, 31, 34],
        ["voisins"] = [0, 2, 3, 4, 7, 12, 15, 18, 19, 21, 22, 25, 26, 28, 29, 32, 35],
        ["zerospiel"] = [0, 3, 12, 15, 26, 32, 35],
    }.ToFrozenDictionary(StringComparer.Ordinal);

    public static bool IsRed(int number) => SpriteNames.IsRed(number);

    /// <summary>The numbers an outside or call key wins on; empty for a key that is neither.</summary>
    public static int[] Of(string key) => key switch
    {
        "c1_bet" => Range(n => n % 3 == 1),
        "c2_bet" => Range(n => n % 3 == 2),
        "c3_bet" => Range(n => n % 3 == 0),
        "black_bet" => Range(n => !IsRed(n)),
        "red_bet" => Range(IsRed),
        "odd_bet" => Range(n => n % 2 == 1),
        "even_bet" => Range(n => n % 2 == 0),
        "bet_1_18" => Range(n => n <= 18),
        "bet_19_36" => Range(n => n >= 19),
        "first_12" => Range(n => n <= 12),
        "second_12" => Range(n => n is > 12 and <= 24),
        "third_12" => Range(n => n > 24),
        _ => Calls.TryGetValue(key, out var numbers) ? numbers : [],
    };

    /// <summary>The numbers written as a key: ascending, joined by "~".</summary>
    public static string Key(IEnumerable<int> numbers) =>
        string.Join('~', numbers.Order().Select(n => n.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The numbers of a key; parts that are no number 0-36 are left out.</summary>
    public static int[] Parse(string? key) =>
        string.IsNullOrEmpty(key)
            ? []
            : [.. key.Split('~').Select(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1).Where(n => n is >= 0 and <= 36)];

    private static int[] Range(Func<int, bool> wins) => [.. Enumerable.Range(1, 36).Where(wins)];
}
