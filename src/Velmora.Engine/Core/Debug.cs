namespace Velmora.Engine;

/// <summary>
/// The engine's log: three levels into any number of sinks. Safe to call from any thread. An
/// in-memory sink (<see cref="Memory"/>) always listens, for tests and the automation endpoint.
/// </summary>
public static class Debug
{
    private static readonly Lock Gate = new();
    private static readonly List<ILogSink> Sinks = [];
    private static long _sequence;
    private static Func<string, string>[] _redactions = [];

    /// <summary>The last lines logged, always kept.</summary>
    public static MemoryLogSink Memory { get; private set; } = new();

    /// <summary>Lines below this level are dropped. Default: everything.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public static void Log(object? message) => Write(LogLevel.Information, message);

    /// <summary>An information line for the person running the program (see <see cref="LogEntry.Notice"/>).</summary>
    public static void LogNotice(object? message) => Write(LogLevel.Information, message, notice: true);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);

    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void LogException(Exception exception) => Write(LogLevel.Error, exception.ToString());

    /// <summary>
    /// A line that normal running writes routinely, at its level: every sink but a console that
    /// leaves routine lines out keeps it (see <see cref="LogEntry.Routine"/>).
    /// </summary>
    public static void LogRoutine(LogLevel level, object? message) => Write(level, message, routine: true);

    /// <summary>
    /// Registers a rewrite that every line passes through before any sink (the memory sink included)
    /// sees it, so that a secret inside a logged message never reaches a log. Kept across resets, like
    /// the registrations of <see cref="ProcessState"/>.
    /// </summary>
    public static void RegisterRedaction(Func<string, string> redact)
    {
        lock (Gate)
        {
            if (!_redactions.Contains(redact))
                _redactions = [.. _redactions, redact];
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
            Sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
            Sinks.Remove(sink);
    }

    private static void Write(LogLevel level, object? message, bool routine = false, bool notice = false)
    {
        if (level < MinimumLevel)
            return;
        var text = message?.ToString() ?? "Null";
        foreach (var redact in Volatile.Read(ref _redactions))
            text = redact(text);
        lock (Gate)
        {
            var entry = new LogEntry(++_sequence, level, text, routine, notice);
            Memory.Write(entry);
            foreach (var sink in Sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (IOException)
                {
                    // A full disk or a closed console must not take the game down.
                }
            }
        }
    }

    static Debug() => ProcessState.RegisterLastReset(Reset);

    internal static void Reset()
    {
        lock (Gate)
        {
            foreach (var sink in Sinks)
                (sink as IDisposable)?.Dispose();
            Sinks.Clear();
            Memory = new MemoryLogSink();
            MinimumLevel = LogLevel.Information;
            _sequence = 0;
        }
    }
}
