using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Client.Bench;

/// <summary>The server side of a run: accepts one client and writes numbered messages, noting when each write began.</summary>
internal sealed class BenchPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private TcpClient? _client;

    public BenchPeer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>Stopwatch timestamps of the writes, by message number.</summary>
    public long[] WrittenAt { get; private set; } = [];

    public void Accept()
    {
        _client = _listener.AcceptTcpClient();
        _client.NoDelay = true;
    }

    /// <summary>Writes <paramref name="count"/> messages, each after a random pause between the two bounds.</summary>
    public void Run(int count, int minGapMs, int maxGapMs, int seed)
    {
        var stream = _client!.GetStream();
        var random = new Random(seed);
        WrittenAt = new long[count];
        for (var i = 0; i < count; i++)
        {
            Thread.Sleep(random.Next(minGapMs, maxGapMs));
            var bytes = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
                $$"""{"msg":"TAMZEL_roulette_timer_update","running_timer":{{i}},"hand_id":"bench"}""") + "\n");
            WrittenAt[i] = Stopwatch.GetTimestamp();
            stream.Write(bytes);
        }
    }

    /// <summary>Writes <paramref name="count"/> messages at once, in one write; every message is stamped with the write's start.</summary>
    public void Burst(int count)
    {
        var text = new StringBuilder();
        for (var i = 0; i < count; i++)
            text.Append(CultureInfo.InvariantCulture, $$"""{"msg":"TAMZEL_roulette_timer_update","running_timer":{{i}},"hand_id":"bench"}""").Append('\n');
        var bytes = Encoding.ASCII.GetBytes(text.ToString());
        WrittenAt = new long[count];
        Array.Fill(WrittenAt, Stopwatch.GetTimestamp());
        _client!.GetStream().Write(bytes);
    }

    public void Dispose()
    {
        _client?.Dispose();
        _listener.Stop();
    }
}
