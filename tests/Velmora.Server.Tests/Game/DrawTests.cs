using Xunit.Abstractions;
using Velmora.Server.Game;

namespace Velmora.Server.Tests.Game;

public sealed class DrawTests
{
    private readonly ITestOutputHelper _output;

    public DrawTests(ITestOutputHelper output) => _output = output;

    // Protects the fairness of the draw: 370,000 draws over 37 pockets must pass a chi-square test.
    // With 36 degrees of freedom a statistic of 90 has a chance near one in a million, while a modulo
    // bias pushes it into the thousands.
    [Fact]
    public void Draws_are_uniform_over_the_37_pockets()
    {
        const int draws = 370_000;
        var counts = new long[37];
        for (var i = 0; i < draws; i++)
        {
            counts[Wheel.Draw()]++;
        }

        const double expected = draws / 37.0;
        var chiSquare = counts.Sum(c => (c - expected) * (c - expected) / expected);
        _output.WriteLine(FormattableString.Invariant($"chi-square over 37 pockets, 370,000 draws: {chiSquare:F2}"));

        Assert.True(chiSquare < 90, FormattableString.Invariant($"chi-square {chiSquare:F2}"));
    }
}
