namespace Velmora.Engine;

/// <summary>
/// One log line: its number (from 1), level and text. A routine line is one that normal running
/// writes again and again by design (the event dispatcher's notes on who listened); sinks for
/// people may leave it out.
/// </summary>
public readonly record struct LogEntry(long Sequence, LogLevel Level, string Message, bool Routine = false);
