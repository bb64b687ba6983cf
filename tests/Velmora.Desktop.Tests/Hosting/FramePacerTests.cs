using Velmora.Desktop.Hosting;

namespace Velmora.Desktop.Tests.Hosting;

public sealed class FramePacerTests
{
    [Fact]
    public void Drops_to_the_idle_rate_after_a_quiet_second_and_returns_at_once()
    {
        // Protects the idle frame rate: 60 while things change, 15 after one quiet second, 60 again on the first change.
        var pacer = new FramePacer();
        var rates = new List<int>();
        var steps = new (double Time, bool Active)[]
        {
            (0.0, true), (0.5, false), (0.99, false), (1.01, false), (3.0, false), (3.1, true), (3.2, false), (4.2, false),
        };
        foreach (var (t, active) in steps)
            rates.Add(pacer.Next(t, active));
        Assert.Equal([60, 60, 60, 15, 15, 60, 60, 15], rates);
    }
}
