namespace Velmora.Engine.Tests.Core;

public sealed class MemoryLogSinkTests
{
    [Theory]
    // lines written, characters each, line bound, byte bound, lines kept
    [InlineData(50, 10, 20, 1_000_000, 20)] // the line bound holds
    [InlineData(50, 1000, 20_000, 20_000, 10)] // ten 2000-byte lines fill 20000 bytes
    [InlineData(3, 30_000, 20_000, 20_000, 1)] // a line larger than the bound is kept alone, cut to it
    public void The_log_kept_in_memory_is_bounded_in_lines_and_bytes(int lines, int chars, int capacity, long maxBytes, int kept)
    {
        // Protects the process's memory from a peer that fills the log with long lines: the newest lines stay, within both bounds.
        var sink = new MemoryLogSink { Capacity = capacity, MaxBytes = maxBytes };
        for (var i = 1; i <= lines; i++)
            sink.Write(new LogEntry(i, LogLevel.Information, new string((char)('a' + i % 26), chars)));

        var entries = sink.Entries;
        Assert.Equal(kept, entries.Count);
        Assert.Equal(lines, entries[^1].Sequence);
        Assert.InRange(sink.Bytes, 0, maxBytes);
        Assert.Equal(entries.Sum(e => 2L * e.Message.Length), sink.Bytes);
        sink.Clear();
        Assert.Equal(0, sink.Bytes);
    }
}
