namespace Velmora.Desktop.Audio;

/// <summary>
/// Makes the game's sound clips from sines, noise and envelopes: 44.1 kHz mono, 16-bit. Pure and
/// repeatable (the noise has a fixed seed).
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    /// <summary>Two porcelain clacks: a chip picked up.</summary>
    public static short[] Chip() => Render(0.12, (t, n) =>
        Clack(t, 0, 3100, n) * 0.8 + Clack(t, 0.045, 2600, n) * 0.6);

    /// <summary>A chip set down on felt: a soft clack over a low thud.</summary>
    public static short[] Bet() => Render(0.2, (t, n) =>
        Clack(t, 0, 2200, n) * 0.55 + Math.Sin(2 * Math.PI * 180 * t) * Math.Exp(-t * 30) * 0.5);

    /// <summary>A short, soft click.</summary>
    public static short[] Button() => Render(0.06, (t, _) =>
        Math.Sin(2 * Math.PI * 1500 * t) * Math.Exp(-t * 90) * 0.6);

    /// <summary>Two rising bell notes.</summary>
    public static short[] Confirm() => Render(0.5, (t, _) =>
        Bell(t, 0, 1318.5) * 0.45 + Bell(t, 0.11, 1975.5) * 0.45);

    /// <summary>The wheel's rumble with the ball ticking over the frets, slowing down.</summary>
    public static short[] WheelSpin()
    {
        const double length = 6.5;
        var ticks = new List<double>();
        // The ball slows: the gap between frets grows from 45 to 260 ms.
        for (var at = 0.05; at < length - 0.3;)
        {
            ticks.Add(at);
            var progress = at / length;
            at += 0.045 + progress * progress * 0.22;
        }
        var rumble = new LowPass(0.02);
        return Render(length, (t, n) =>
        {
            var fade = Math.Min(1, t * 4) * Math.Min(1, (length - t) * 1.5);
            var body = rumble.Next(n) * 2.2 * fade * (1 - t / length * 0.6);
            var tick = 0.0;
            foreach (var at in ticks)
            {
                var d = t - at;
                if (d is >= 0 and < 0.02)
                    tick += Math.Sin(2 * Math.PI * 3800 * d) * Math.Exp(-d * 400) * 0.45;
            }
            return body + tick;
        });
    }

    /// <summary>A bright arpeggio up to the octave.</summary>
    public static short[] Win() => Render(1.1, (t, _) =>
        Bell(t, 0, 523.25) * 0.3 + Bell(t, 0.1, 659.25) * 0.3 + Bell(t, 0.2, 783.99) * 0.3 + Bell(t, 0.3, 1046.5) * 0.35);

    /// <summary>Two clear beeps.</summary>
    public static short[] ThirtySeconds() => Render(0.5, (t, _) =>
        Beep(t, 0, 0.15, 880) * 0.45 + Beep(t, 0.25, 0.15, 880) * 0.45);

    /// <summary>The call of the winning number: a short three-note fanfare.</summary>
    public static short[] WinCall() => Render(0.8, (t, _) =>
        Brass(t, 0, 0.16, 392) * 0.35 + Brass(t, 0.16, 0.16, 523.25) * 0.35 + Brass(t, 0.32, 0.45, 659.25) * 0.4);

    private static double Clack(double t, double at, double freq, double noise)
    {
        var d = t - at;
        if (d < 0)
            return 0;
        return (Math.Sin(2 * Math.PI * freq * d) * 0.6 + noise * 0.4) * Math.Exp(-d * 120);
    }

    private static double Bell(double t, double at, double freq)
    {
        var d = t - at;
        if (d < 0)
            return 0;
        var attack = Math.Min(1, d * 400);
        return attack * Math.Exp(-d * 5) * (Math.Sin(2 * Math.PI * freq * d) + 0.35 * Math.Sin(2 * Math.PI * freq * 2.01 * d) + 0.15 * Math.Sin(2 * Math.PI * freq * 3.02 * d));
    }

    private static double Beep(double t, double at, double length, double freq)
    {
        var d = t - at;
        if (d < 0 || d > length)
            return 0;
        var env = Math.Min(1, d * 200) * Math.Min(1, (length - d) * 200);
        return env * Math.Sin(2 * Math.PI * freq * d);
    }

    private static double Brass(double t, double at, double length, double freq)
    {
        var d = t - at;
        if (d < 0 || d > length + 0.15)
            return 0;
        var env = Math.Min(1, d * 60) * (d > length ? Math.Exp(-(d - length) * 30) : 1);
        var phase = 2 * Math.PI * freq * d;
        return env * (Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase)) / 1.75;
    }

    /// <summary>Samples a function of time (seconds) and a white-noise value, clipped to 16 bits.</summary>
    private static short[] Render(double seconds, Func<double, double, double> f)
    {
        var n = (int)(seconds * Rate);
        var samples = new short[n];
        var random = new Random(1234);
        for (var i = 0; i < n; i++)
        {
            var v = f(i / (double)Rate, random.NextDouble() * 2 - 1);
            samples[i] = (short)Math.Clamp(v * short.MaxValue * 0.9, short.MinValue, short.MaxValue);
        }
        return samples;
    }

    /// <summary>A one-pole low-pass filter, for the rumble.</summary>
    private sealed class LowPass(double k)
    {
        private double _y;

        public double Next(double x) => _y += k * (x - _y);
    }
}
