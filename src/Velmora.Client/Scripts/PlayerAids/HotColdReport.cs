using Velmora.Scenes;

namespace Velmora.PlayerAids;

/// <summary>
/// What a run of results says: how often each number came, the five most and least frequent, the
/// red, black and zero shares, the dozen shares, and for how many rounds each number has been absent.
/// </summary>
public sealed class HotColdReport
{
    /// <summary>How many numbers the hot and cold lists hold.</summary>
    public const int ListLength = 5;

    private HotColdReport(int rounds, int[] counts, int[] absent, int[] hot, int[] cold, double red, double black, double zero, double[] dozens)
    {
        Rounds = rounds;
        Counts = counts;
        Absent = absent;
        Hot = hot;
        Cold = cold;
        RedShare = red;
        BlackShare = black;
        ZeroShare = zero;
        DozenShares = dozens;
    }

    /// <summary>Rounds counted.</summary>
    public int Rounds { get; }

    /// <summary>Times each number 0-36 came.</summary>
    public IReadOnlyList<int> Counts { get; }

    /// <summary>Rounds since each number last came; a number never seen has been absent for every round counted.</summary>
    public IReadOnlyList<int> Absent { get; }

    /// <summary>The most frequent numbers, most frequent first; among equals the one seen more recently first. Only numbers that came.</summary>
    public IReadOnlyList<int> Hot { get; }

    /// <summary>The least frequent numbers, least frequent first; among equals the one absent longer first.</summary>
    public IReadOnlyList<int> Cold { get; }

    /// <summary>Shares of red, black and zero results, fractions 0-1 (0 with no rounds).</summary>
    public double RedShare { get; }

    public double BlackShare { get; }

    public double ZeroShare { get; }

    /// <summary>Shares of the first, second and third dozen, fractions 0-1.</summary>
    public IReadOnlyList<double> DozenShares { get; }

    /// <summary>The report of <paramref name="results"/>, oldest first.</summary>
    public static HotColdReport From(IReadOnlyList<int> results)
    {
        var counts = new int[37];
        var lastSeen = new int[37];
        Array.Fill(lastSeen, -1);
        int red = 0, zero = 0, rounds = 0;
        var dozens = new int[3];
        foreach (var n in results)
        {
            if (n is < 0 or > 36)
                continue;
            counts[n]++;
            lastSeen[n] = rounds++;
            if (n == 0)
            {
                zero++;
            }
            else
            {
                dozens[(n - 1) / 12]++;
                if (Array.IndexOf(SpriteNames.RedNumbers, n) >= 0)
                    red++;
            }
        }
        var absent = new int[37];
        for (var n = 0; n < 37; n++)
            absent[n] = rounds - 1 - lastSeen[n];
        var numbers = Enumerable.Range(0, 37).ToArray();
        var hot = numbers.Where(n => counts[n] > 0)
            .OrderByDescending(n => counts[n]).ThenBy(n => absent[n]).ThenBy(n => n)
            .Take(ListLength).ToArray();
        var cold = numbers
            .OrderBy(n => counts[n]).ThenByDescending(n => absent[n]).ThenBy(n => n)
            .Take(ListLength).ToArray();
        double Share(int x) => rounds == 0 ? 0 : (double)x / rounds;
        return new HotColdReport(rounds, counts, absent, hot, cold,
            Share(red), Share(rounds - red - zero), Share(zero), [Share(dozens[0]), Share(dozens[1]), Share(dozens[2])]);
    }
}
