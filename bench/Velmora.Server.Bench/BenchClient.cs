using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Velmora.Server.Bench;

/// <summary>One player on a raw loopback socket: it records when each awaited message arrives.</summary>
internal sealed class BenchClient : IDisposable
{
    private readonly Socket _socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private byte[] _buffer = new byte[4096];
    private int _start;
    private int _filled;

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
        var wanted = Encoding.ASCII.GetBytes(marker);
        while (true)
        {
            var (start, length) = await NextLineAsync();
            if (_buffer.AsSpan(start, length).IndexOf(wanted) >= 0)
            {
                return Stopwatch.GetTimestamp();
            }
        }
    }

    public void Dispose() => _socket.Dispose();

    private async Task<string> NextAsync()
    {
        var (start, length) = await NextLineAsync();
        return Encoding.ASCII.GetString(_buffer, start, length);
    }

    // Lines are found in the receive buffer itself, so a round of thousands of results read side by
    // side costs no strings; the line stays valid until the next call.
    private async ValueTask<(int Start, int Length)> NextLineAsync()
    {
        while (true)
        {
            var end = _buffer.AsSpan(_start, _filled - _start).IndexOf((byte)'\n');
            if (end >= 0)
            {
                var line = (_start, end);
                _start += end + 1;
                return line;
            }

            if (_start > 0)
            {
                _buffer.AsSpan(_start, _filled - _start).CopyTo(_buffer);
                _filled -= _start;
                _start = 0;
            }

            if (_filled == _buffer.Length)
            {
                Array.Resize(ref _buffer, _buffer.Length * 2);
            }

            var read = await _socket.ReceiveAsync(_buffer.AsMemory(_filled), SocketFlags.None);
            if (read == 0)
            {
                throw new IOException("server closed the connection");
            }

            _filled += read;
        }
    }
}
