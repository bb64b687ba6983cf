namespace Velmora.Engine;

/// <summary>One log line: its number (from 1), level and text.</summary>
public readonly record struct LogEntry(long Sequence, LogLevel Level, string Message);
