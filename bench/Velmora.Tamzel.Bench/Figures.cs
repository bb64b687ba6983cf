using System.Globalization;

namespace Velmora.Bench;

/// <summary>How the benchmark prints a series of timings.</summary>
internal static class Figures
{
    public static void Report(string what, double[] times)
    {
        var sorted = times.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {sorted[sorted.Length / 2]:F4} ms, p90 {sorted[sorted.Length * 9 / 10]:F4} ms, p99 {sorted[sorted.Length * 99 / 100]:F4} ms"));
    }
}
