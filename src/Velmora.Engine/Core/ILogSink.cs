namespace Velmora.Engine;

/// <summary>Receives log lines; called under the log's lock, from any thread.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
