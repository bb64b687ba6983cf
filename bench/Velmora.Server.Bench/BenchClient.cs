using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Velmora.Server.Bench;

/// <summary>One player on a raw loopback socket: it records when each awaited message arrives.</summary>
internal sealed class BenchClient : IDisposable
{
    private readonly Socket _socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly byte[] _buffer = new byte[4096];
    private readonly StringBuilder _pending = new();
    private readonly Queue<string> _lines = new();

    public string Key { get; private set; } = "";

    public async Task ConnectAsync(int port, string user, string password)
    {
        await _socket.ConnectAsync("127.0.0.1", port);
        Key = JsonDocument.Parse(await NextAsync()).RootElement.GetProperty("session_key").GetString()!;
        await SendAsync($"{{\"msg\":\"login\",\"user_name\":\"{user}\",\"password\":\"{password}\",\"mac_add\":\"\",\"session_key\":\"{Key}\",\"CONNECTIVITY_DEVICE\":\"bench\",\"version\":\"1.0.0\",\"soft\":\"velmora\"}}");
        await WaitForAsync("user_login_accepted");
        await SendAsync($"{{\"msg\":\"add_me_in_tamzel_roulette_timer\",\"session_key\":\"{Key}\", \"soft\":\"velmora\"}}");
        await WaitForAsync("TAMZEL_roulette_current_time");
    }

    public Task SendAsync(string text) => _socket.SendAsync(Encoding.ASCII.GetBytes(text + "\n"), SocketFlags.None);

    /// <summary>Waits for a message containing <paramref name="marker"/>; returns the time stamp of its arrival.</summary>
    public async Task<long> WaitForAsync(string marker)
    {
        while (true)
        {
            var line = await NextAsync();
            if (line.Contains(marker, StringComparison.Ordinal))
            {
                return Stopwatch.GetTimestamp();
            }
        }
    }

    public void Dispose() => _socket.Dispose();

    private async Task<string> NextAsync()
    {
        while (_lines.Count == 0)
        {
            var read = await _socket.ReceiveAsync(_buffer, SocketFlags.None);
            if (read == 0)
            {
                throw new IOException("server closed the connection");
            }

            _pending.Append(Encoding.ASCII.GetString(_buffer, 0, read));
            var text = _pending.ToString();
            int end;
            while ((end = text.IndexOf('\n', StringComparison.Ordinal)) >= 0)
            {
                _lines.Enqueue(text[..end]);
                text = text[(end + 1)..];
            }

            _pending.Clear().Append(text);
        }

        return _lines.Dequeue();
    }
}
