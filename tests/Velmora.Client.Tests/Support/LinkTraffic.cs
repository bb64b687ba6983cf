using Velmora.Engine;

namespace Velmora.Client.Tests.Support;

/// <summary>Counts the game link's traffic from its log lines: messages handed over and messages sent.</summary>
public sealed class LinkTraffic : ILogSink
{
    private long _received;
    private long _sent;

    public long Received => Interlocked.Read(ref _received);

    public long Sent => Interlocked.Read(ref _sent);

    public void Write(LogEntry entry)
    {
        if (entry.Message.StartsWith("Server Msg : ", StringComparison.Ordinal))
            Interlocked.Increment(ref _received);
        else if (entry.Message.StartsWith("Client sent his message", StringComparison.Ordinal))
            Interlocked.Increment(ref _sent);
    }
}
