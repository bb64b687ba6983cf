namespace Velmora.Engine;

/// <summary>
/// Keeps the most recent log lines in memory: at most <see cref="Capacity"/> lines and at most
/// <see cref="MaxBytes"/> bytes of text, whichever bound is met first; the oldest lines go first.
/// A single line longer than the byte bound is kept cut to it, so the newest line is always there.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    /// <summary>Default bound on the text kept, in bytes (two per character).</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly Queue<LogEntry> _entries = new();
    private long _bytes;

    /// <summary>Most lines kept.</summary>
    public int Capacity { get; init; } = 20000;

    /// <summary>Most bytes of line text kept (two per character).</summary>
    public long MaxBytes { get; init; } = DefaultMaxBytes;

    /// <summary>Bytes of line text kept now.</summary>
    public long Bytes
    {
        get
        {
            lock (_gate)
                return _bytes;
        }
    }

    public void Write(LogEntry entry)
    {
        if (SizeOf(entry) > MaxBytes)
            entry = entry with { Message = entry.Message[..(int)(MaxBytes / 2)] };
        lock (_gate)
        {
            _entries.Enqueue(entry);
            _bytes += SizeOf(entry);
            while (_entries.Count > Capacity || _bytes > MaxBytes)
                _bytes -= SizeOf(_entries.Dequeue());
        }
    }

    private static long SizeOf(LogEntry entry) => 2L * entry.Message.Length;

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
        {
            _entries.Clear();
            _bytes = 0;
        }
    }
}
