namespace Velmora.Engine;

/// <summary>
/// Writes log lines to standard output (warnings and errors to standard error), from
/// <see cref="MinimumLevel"/> up; routine lines only when <see cref="ShowRoutine"/> is set, and
/// of the information lines only notices when <see cref="OnlyNotices"/> is set.
/// </summary>
public sealed class ConsoleLogSink(TextWriter? output = null, TextWriter? errors = null) : ILogSink
{
    /// <summary>Lines below this level are not shown. Default: information and up.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    /// <summary>Shows routine lines too (see <see cref="LogEntry.Routine"/>). Default: off.</summary>
    public bool ShowRoutine { get; init; }

    /// <summary>Of the information lines, shows only notices (see <see cref="LogEntry.Notice"/>). Default: off.</summary>
    public bool OnlyNotices { get; init; }

    public void Write(LogEntry entry)
    {
        if (entry.Level < MinimumLevel || (entry.Routine && !ShowRoutine))
            return;
        if (OnlyNotices && entry.Level == LogLevel.Information && !entry.Notice)
            return;
        var writer = entry.Level == LogLevel.Information ? output ?? Console.Out : errors ?? Console.Error;
        writer.WriteLine(Format(entry));
    }

    internal static string Format(LogEntry entry) => entry.Level switch
    {
        LogLevel.Warning => "[warn] " + entry.Message,
        LogLevel.Error => "[error] " + entry.Message,
        _ => "[info] " + entry.Message,
    };
}
