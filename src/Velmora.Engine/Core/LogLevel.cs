namespace Velmora.Engine;

/// <summary>Log levels, lowest first.</summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
}
