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

    [Fact]
    public void Slow_motion_runs_at_the_calm_rate_and_a_hidden_window_at_the_hidden_rate()
    {
        // Fast activity wins over slow motion for a second; slow motion alone keeps 30, not 15;
        // a minimised window stays at 5 whatever moves, and its activity still counts once shown.
        var pacer = new FramePacer();
        var steps = new (double Time, bool Active, bool Calm, bool Hidden, int Rate)[]
        {
            (0.0, false, true, false, 30),
            (0.5, true, true, false, 60),
            (1.2, false, true, false, 60),
            (1.6, false, true, false, 30),
            (3.0, false, false, false, 15),
            (4.0, true, false, true, 5),
            (4.1, false, true, true, 5),
            (4.2, false, false, false, 60),
            (6.0, false, false, false, 15),
        };
        foreach (var (t, active, calm, hidden, rate) in steps)
            Assert.True(rate == pacer.Next(t, active, calm, hidden), $"at {t} s");
    }
}
