using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Velmora.Server.Tests.Support;

/// <summary>A plain TCP client of the game or history server that splits what it reads into lines.</summary>
internal sealed class WireClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();
    private readonly Task _reader;

    private WireClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        _reader = Task.Run(ReadAsync);
    }

    /// <summary>The session key the server sent first.</summary>
    public string Key { get; private set; } = "";

    /// <summary>This end of the connection, as the server sees its peer.</summary>
    public System.Net.IPEndPoint Local => (System.Net.IPEndPoint)_tcp.Client.LocalEndPoint!;

    /// <summary>True once the server has closed the connection and every line was taken.</summary>
    public bool Closed => _lines.Reader.Completion.IsCompleted;

    /// <param name="port">The loopback port.</param>
    /// <param name="from">The loopback address to connect from (127.0.0.2, ...); 127.0.0.1 when null.</param>
    public static async Task<WireClient> ConnectAsync(int port, System.Net.IPAddress? from = null)
    {
        var tcp = from is null ? new TcpClient { NoDelay = true } : new TcpClient(new System.Net.IPEndPoint(from, 0)) { NoDelay = true };
        await tcp.ConnectAsync("127.0.0.1", port);
        var client = new WireClient(tcp);
        var first = await client.NextAsync();
        Assert.Equal("user_session_key", first.Msg());
        client.Key = first.GetProperty("session_key").GetString()!;
        return client;
    }

    public static string LoginText(string user, string password, string key, string version = "1.0.0") =>
        $"{{\"msg\":\"login\",\"user_name\":\"{user}\",\"password\":\"{password}\",\"mac_add\":\"\",\"session_key\":\"{key}\",\"CONNECTIVITY_DEVICE\":\"desktop\",\"version\":\"{version}\",\"soft\":\"velmora\"}}";

    public static string JoinText(string table, string key) =>
        $"{{\"msg\":\"add_me_in_{table}_roulette_timer\",\"session_key\":\"{key}\", \"soft\":\"velmora\"}}";

    public static string LeaveText(string table, string key) =>
        $"{{\"msg\":\"leave_me_from_{table}_roulette_timer\",\"session_key\":\"{key}\",\"CONNECTIVITY_DEVICE\":\"desktop\", \"soft\":\"velmora\"}}";

    public Task SendAsync(string text) => SendRawAsync(text + "\n");

    public async Task SendRawAsync(string text) => await _stream.WriteAsync(Encoding.ASCII.GetBytes(text));

    public async Task SendBytesAsync(byte[] bytes) => await _stream.WriteAsync(bytes);

    /// <summary>
    /// The next message of the game's own catalogue, as a client that knows nothing of draw proofs
    /// sees the link: the commitments and proofs between them are passed over. Fails after <see cref="Patience"/>.
    /// </summary>
    public async Task<JsonElement> NextAsync()
    {
        while (true)
        {
            var next = await NextAnyAsync();
            if (next.Msg() is not ("round_commitment" or "round_proof"))
            {
                return next;
            }
        }
    }

    /// <summary>The next message, whatever it is; fails after <see cref="Patience"/>.</summary>
    public async Task<JsonElement> NextAnyAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var line = await _lines.Reader.ReadAsync(timeout.Token);
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    /// <summary>
    /// How long <see cref="WaitForAsync"/> skips other messages at most: a live table keeps sending, so
    /// without a bound a message that never comes would hang the run instead of failing the test. Long
    /// enough for a table to move to another node and play a round there.
    /// </summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromMinutes(2);

    /// <summary>Skips messages until one named <paramref name="msg"/> comes; fails after <see cref="WaitLimit"/>.</summary>
    public async Task<JsonElement> WaitForAsync(string msg)
    {
        var deadline = DateTime.UtcNow + WaitLimit;
        var skipped = new List<string?>();
        while (true)
        {
            var next = await NextAnyAsync();
            if (next.Msg() == msg)
            {
                return next;
            }

            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"no \"{msg}\" within {WaitLimit.TotalSeconds:0} s; the last messages were: {string.Join(", ", skipped.TakeLast(10))}");
            }

            skipped.Add(next.Msg());
        }
    }

    /// <summary>
    /// Asserts that nothing of the game's own catalogue arrives within <paramref name="milliseconds"/>
    /// (draw commitments and proofs are passed over, as <see cref="NextAsync"/> does).
    /// </summary>
    public async Task AssertQuietAsync(int milliseconds = 200)
    {
        using var wait = new CancellationTokenSource(milliseconds);
        try
        {
            while (true)
            {
                var line = await _lines.Reader.ReadAsync(wait.Token);
                if (JsonDocument.Parse(line).RootElement.Msg() is not ("round_commitment" or "round_proof"))
                {
                    Assert.Fail("unexpected message " + line);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Waits until the server closes the connection.</summary>
    public async Task AssertClosedAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        while (await _lines.Reader.WaitToReadAsync(timeout.Token))
        {
            _lines.Reader.TryRead(out _);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        await _reader.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[65536];
        var pending = new StringBuilder();
        try
        {
            while (true)
            {
                var read = await _stream.ReadAsync(buffer);
                if (read == 0)
                {
                    break;
                }

                pending.Append(Encoding.ASCII.GetString(buffer, 0, read));
                var text = pending.ToString();
                int end;
                while ((end = text.IndexOf('\n', StringComparison.Ordinal)) >= 0)
                {
                    _lines.Writer.TryWrite(text[..end]);
                    text = text[(end + 1)..];
                }

                pending.Clear().Append(text);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }

        _lines.Writer.TryComplete();
    }
}
