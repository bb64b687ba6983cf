namespace Velmora.Desktop.Settings;

/// <summary>What the console shows (<c>Log:ConsoleLevel</c>); the log file keeps every line of <c>Log:Level</c>.</summary>
public enum ConsoleLevel
{
    /// <summary>Everything logged, routine lines (the event dispatcher's notes) included.</summary>
    Verbose,

    /// <summary>Every information line (the program's traces, the protocol's text), warnings and errors, without the routine lines.</summary>
    Detail,

    /// <summary>What a player or an operator needs: the start, connection changes, warnings and errors.</summary>
    Information,

    /// <summary>Warnings and errors.</summary>
    Warning,

    /// <summary>Errors only.</summary>
    Error,
}
