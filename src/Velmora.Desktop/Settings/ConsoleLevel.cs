namespace Velmora.Desktop.Settings;

/// <summary>What the console shows (<c>Log:ConsoleLevel</c>); the log file keeps every line of <c>Log:Level</c>.</summary>
public enum ConsoleLevel
{
    /// <summary>Everything logged, routine lines (the event dispatcher's notes) included.</summary>
    Verbose,

    /// <summary>Information, warnings and errors, without the routine lines.</summary>
    Information,

    /// <summary>Warnings and errors.</summary>
    Warning,

    /// <summary>Errors only.</summary>
    Error,
}
