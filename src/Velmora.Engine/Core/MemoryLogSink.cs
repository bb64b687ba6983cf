namespace Velmora.Engine;

/// <summary>Keeps the most recent log lines in memory (at most <see cref="Capacity"/>).</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock _gate = new();
    private readonly Queue<LogEntry> _entries = new();

    public int Capacity { get; init; } = 20000;

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Enqueue(entry);
            while (_entries.Count > Capacity)
                _entries.Dequeue();
        }
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public List<LogEntry> Entries
    {
        get
        {
            lock (_gate)
                return [.. _entries];
        }
    }

    /// <summary>The kept lines' texts, oldest first.</summary>
    public List<string> Lines => Entries.ConvertAll(e => e.Message);

    /// <summary>Lines numbered <paramref name="sequence"/> and later.</summary>
    public List<LogEntry> Since(long sequence) => Entries.FindAll(e => e.Sequence >= sequence);

    /// <summary>True when some kept line contains the text.</summary>
    public bool Contains(string text, LogLevel? level = null) =>
        Entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));

    public void Clear()
    {
        lock (_gate)
            _entries.Clear();
    }
}
