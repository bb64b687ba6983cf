using System.Collections.Frozen;
using Velmora.Engine;

namespace Velmora.Games.Roulette.Shared;

/// <summary>
/// The facts of the roulette tables that code and scenes share: the keys of the outside and call
/// spots in the index order of their chip lists, and the chip values of the timed tables.
/// </summary>
public static class RouletteFacts
{
    /// <summary>The twelve outside keys followed by the four call keys; a key is also the bet record's field.</summary>
    public static readonly string[] OtherBetKeys =
    [
        "c1_bet", "c2_bet", "c3_bet", "black_bet", "red_bet", "odd_bet", "even_bet", "bet_1_18", "bet_19_36",
        "first_12", "second_12", "third_12", "tires", "orphelins", "voisins", "zerospiel",
    ];

    /// <summary>How many numbers the wheel has: 0 to 36.</summary>
    public const int Numbers = 37;

    /// <summary>How many of <see cref="OtherBetKeys"/> are outside spots of the layout (the rest are call bets).</summary>
    public const int OutsideCount = 12;

    /// <summary>The colour a winning number is written in, on the strips and by the wheel: yellow for the numbers listed as yellow (black on the cloth)…</summary>
    public static readonly Color NumberYellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>…red for the red numbers…</summary>
    public static readonly Color NumberRed = new(1f, 0f, 0f, 1f);

    /// <summary>…and green for every other number (the zero).</summary>
    public static readonly Color NumberGreen = new(0f, 1f, 0f, 1f);

    /// <summary>Most a number may carry on any table, straight up and as shares of group bets.</summary>
    public const int NumberLimit = 5000;

    /// <summary>Most an outside spot may carry on any table.</summary>
    public const int OutsideLimit = 50000;

    /// <summary>The chip values of the timed tables, in chip index order.</summary>
    public static readonly int[] ChipValues = [2, 5, 10, 50, 100, 500, 1000, 3000];

    /// <summary>The whole-number fields of a bet record by name: a spot's key reads its amount there.</summary>
    public static FrozenDictionary<string, System.Reflection.FieldInfo> IntFieldsOf(Type record) =>
        record.GetFields().Where(f => f.FieldType == typeof(int)).ToFrozenDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>The index of an outside or call key, or -1.</summary>
    public static int OtherIndex(string key) => Array.IndexOf(OtherBetKeys, key);

    /// <summary>The template of a chip value among templates given in chip index order; null for a value no chip has.</summary>
    public static T? TemplateFor<T>(int value, ReadOnlySpan<T?> templates) where T : class
    {
        var i = Array.IndexOf(ChipValues, value);
        return i >= 0 && i < templates.Length ? templates[i] : null;
    }
}
