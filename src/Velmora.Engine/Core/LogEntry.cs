namespace Velmora.Engine;

/// <summary>
/// One log line: its number (from 1), level and text. A routine line is one that normal running
/// writes again and again by design (the event dispatcher's notes on who listened); sinks for
/// people may leave it out. A notice is an information line written for the person running the
/// program (it started, the connection changed); a console that shows only what a player or an
/// operator needs shows notices, warnings and errors.
/// </summary>
public readonly record struct LogEntry(long Sequence, LogLevel Level, string Message, bool Routine = false, bool Notice = false);
