namespace Velmora.Engine;

/// <summary>
/// The frame clock, fed by the host once per frame. Game time is scaled by <see cref="timeScale"/>;
/// unscaled time is real time as the host measures it (virtual in the headless host).
/// </summary>
public static class Time
{
    /// <summary>Seconds of game time that the current frame covers.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Seconds of real time that the current frame covers.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Seconds of game time since the clock started.</summary>
    public static float time => (float)timeAsDouble;

    /// <summary>Seconds of real time since the clock started.</summary>
    public static float unscaledTime => (float)unscaledTimeAsDouble;

    /// <summary>Seconds of game time since the clock started, in double precision.</summary>
    public static double timeAsDouble { get; private set; }

    /// <summary>Seconds of real time since the clock started, in double precision.</summary>
    public static double unscaledTimeAsDouble { get; private set; }

    /// <summary>How fast game time runs against real time; 0 pauses it. Default 1.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>
    /// Seconds of wall-clock time since the process started, read at the moment of the call (not once
    /// per frame, and real in the headless host too). Only for budgets of work within one frame, such
    /// as "route messages for at most 2 ms"; game logic reads the frame clock.
    /// </summary>
    public static double realtimeSinceStartupAsDouble => TimeProvider.System.GetElapsedTime(StartStamp).TotalSeconds;

    private static readonly long StartStamp = TimeProvider.System.GetTimestamp();

    /// <summary>Frames run so far; the first frame is frame 1.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Moves the clock on by one frame of <paramref name="unscaledSeconds"/> real seconds.</summary>
    internal static void Advance(double unscaledSeconds)
    {
        if (unscaledSeconds < 0 || double.IsNaN(unscaledSeconds))
            unscaledSeconds = 0;
        unscaledDeltaTime = (float)unscaledSeconds;
        var scaled = unscaledSeconds * Math.Max(0f, timeScale);
        deltaTime = (float)scaled;
        unscaledTimeAsDouble += unscaledSeconds;
        timeAsDouble += scaled;
        frameCount++;
    }

    static Time() => ProcessState.RegisterReset(Reset);

    internal static void Reset()
    {
        deltaTime = 0;
        unscaledDeltaTime = 0;
        timeAsDouble = 0;
        unscaledTimeAsDouble = 0;
        timeScale = 1f;
        frameCount = 0;
    }
}
