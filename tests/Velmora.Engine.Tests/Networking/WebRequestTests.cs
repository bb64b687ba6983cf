using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Engine.Hosting;
using Velmora.Engine.Networking;

namespace Velmora.Engine.Tests.Networking;

[Collection(EngineCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    private const string VersionFile = """{"latest_version":"1.0.1","apk_url":"https://example/a.apk"} – ü""";
    private static readonly TimeSpan RealCap = TimeSpan.FromSeconds(10);

    // Virtual frames take microseconds and bytes on a socket take far longer: the real-time cap is the one that bites.
    private const int MaxFrames = 50_000_000;

    private readonly LoopbackHttp _server = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-web-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    public WebRequestTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        _server.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Seen = [];

        public IEnumerator Fetch(EngineWebRequest request)
        {
            Seen.Add($"sent {Time.frameCount}");
            yield return request.SendWebRequest();
            Seen.Add($"resumed {request.isDone} {request.result}");
        }
    }

    [Fact]
    public void A_get_delivers_the_body_to_a_routine_that_yields_it()
    {
        // Protects the version check: the text arrives whole, decoded, and the routine goes on once it is done.
        var waiter = new GameObject("ApkInstaller").Add<Waiter>();
        using var request = EngineWebRequest.Get(_server.Url("/version"));
        waiter.StartCoroutine(waiter.Fetch(request));

        Assert.True(_host.RunUntil(() => request.isDone, MaxFrames, RealCap));
        _host.Step();

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Null(request.error);
        Assert.Equal(VersionFile, request.downloadHandler.text);
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount(VersionFile), request.downloadedBytes);
        Assert.Equal(["sent 0", "resumed True Success"], waiter.Seen);
    }

    [Fact]
    public void Progress_and_completion_appear_only_at_the_frames_poll_point()
    {
        // Protects the main thread: a download's progress bar moves, and its end is seen, only inside a frame.
        using var request = EngineWebRequest.Get(_server.Url("/slow"));
        var op = request.SendWebRequest();

        Assert.True(_host.RunUntil(() => request.downloadProgress >= 0.5f, MaxFrames, RealCap));
        Assert.Equal(0.5f, request.downloadProgress);
        Assert.Equal(0.5f, op.progress);
        Assert.False(request.isDone);
        Assert.Null(request.downloadHandler.text);

        _server.ReleaseSlow();
        Assert.True(SpinWait.SpinUntil(() => request.TransferEnded, RealCap));
        Assert.False(request.isDone);
        Assert.Equal(0.5f, request.downloadProgress);
        _host.Step();

        Assert.True(request.isDone);
        Assert.True(op.isDone);
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal(new string('x', 1000), request.downloadHandler.text);
    }

    [Fact]
    public void The_end_of_a_transfer_wakes_a_host_waiting_for_its_next_frame()
    {
        // Protects the start's chain of requests (the version check, the bundles): an idle host takes each
        // answer at once instead of at its next frame, a fifteenth of a second away at the idle rate.
        using var request = EngineWebRequest.Get(_server.Url("/slow"));
        request.SendWebRequest();
        Assert.True(_host.RunUntil(() => request.downloadProgress >= 0.5f, MaxFrames, RealCap));
        FrameWake.Wait(TimeSpan.Zero);

        _server.ReleaseSlow();
        Assert.True(FrameWake.Wait(RealCap), "the end of the transfer woke nothing");
        Assert.True(request.TransferEnded);
    }

    [Theory]
    // The server answers with an error status: the status line is the error, the body is kept.
    [InlineData("/missing", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found")]
    // The server hangs up without answering.
    [InlineData("/drop", WebRequestResult.ConnectionError, 0, null)]
    // Nothing listens on the port.
    [InlineData("refused", WebRequestResult.ConnectionError, 0, "Cannot connect to destination host")]
    // Not an address at all.
    [InlineData("not a url", WebRequestResult.ConnectionError, 0, "Invalid URL: not a url")]
    public void Failures_end_the_request_with_a_result_and_an_error_text(string path, WebRequestResult outcome, long code, string? text)
    {
        // Protects the update and bundle downloads, which log the error text and retry or stop.
        // Bound without listening, and held: connections are refused, and no one else can take the port meanwhile.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var url = path switch
        {
            "refused" => $"http://127.0.0.1:{((IPEndPoint)closed.LocalEndPoint!).Port}/x",
            "not a url" => path,
            _ => _server.Url(path),
        };
        using var request = EngineWebRequest.Get(url);
        EngineWebRequest? completed = null;
        request.SendWebRequest().completed += op => completed = ((WebRequestAsyncOperation)op).webRequest;

        Assert.True(_host.RunUntil(() => request.isDone, MaxFrames, RealCap));

        Assert.Same(request, completed);
        Assert.Equal(outcome, request.result);
        Assert.Equal(code, request.responseCode);
        Assert.False(string.IsNullOrEmpty(request.error));
        if (text is not null)
            Assert.Equal(text, request.error);
        Assert.Equal(path == "/missing" ? "no such file" : null, request.downloadHandler.text);
    }

    [Fact]
    public void A_download_into_a_file_replaces_it_only_when_it_succeeds()
    {
        // Protects the package file: a failed download leaves the last good one, and no partial file stays behind.
        var path = Path.Combine(_folder, "update", "update.apk");
        using (var good = EngineWebRequest.GetFile(_server.Url("/version"), path))
        {
            good.SendWebRequest();
            Assert.True(_host.RunUntil(() => good.isDone, MaxFrames, RealCap));
            Assert.Equal(WebRequestResult.Success, good.result);
            Assert.Null(good.downloadHandler.text);
        }
        Assert.Equal(VersionFile, File.ReadAllText(path));

        using var bad = EngineWebRequest.GetFile(_server.Url("/missing"), path);
        bad.SendWebRequest();
        Assert.True(_host.RunUntil(() => bad.isDone, MaxFrames, RealCap));

        Assert.Equal(WebRequestResult.ProtocolError, bad.result);
        Assert.Equal(VersionFile, File.ReadAllText(path));
        Assert.Equal(["update.apk"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void An_aborted_request_ends_as_a_connection_error_at_the_next_frame()
    {
        // Protects a screen that is left while its download runs.
        using var request = EngineWebRequest.Get(_server.Url("/slow"));
        request.SendWebRequest();
        Assert.True(_host.RunUntil(() => request.downloadProgress > 0f, MaxFrames, RealCap));

        request.Abort();
        Assert.True(_host.RunUntil(() => request.isDone, MaxFrames, RealCap));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
    }

    [Theory]
    // The server states a length above the cap: refused before the body is read.
    [InlineData("/big")]
    // No length given: refused as the body passes the cap.
    [InlineData("/unsized")]
    public void A_body_over_the_cap_fails_the_request(string path)
    {
        // Protects memory against a host that sends without end: a bundle or configuration has a size cap.
        using var request = EngineWebRequest.Get(_server.Url(path));
        request.maxBytes = 1000;
        request.SendWebRequest();
        Assert.True(_host.RunUntil(() => request.isDone, MaxFrames, RealCap));
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Equal("The download is larger than 1000 bytes.", request.error);
        Assert.Null(request.downloadHandler.data);
    }

    [Fact]
    public void A_host_that_stops_sending_is_cut_off_after_the_idle_time()
    {
        // Protects a download against a stalled host: it fails instead of holding its overlay up for ever.
        using var request = EngineWebRequest.Get(_server.Url("/stall"));
        request.idleTimeout = 1;
        request.SendWebRequest();
        Assert.True(_host.RunUntil(() => request.isDone, MaxFrames, RealCap));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
    }

    /// <summary>A minimal HTTP/1.1 server on a free loopback port: one request per connection.</summary>
    private sealed class LoopbackHttp : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly SemaphoreSlim _slowGate = new(0);

        public LoopbackHttp()
        {
            _listener.Start();
            _ = Task.Run(AcceptAsync);
        }

        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

        public void ReleaseSlow() => _slowGate.Release();

        private async Task AcceptAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception) when (_stop.IsCancellationRequested)
                {
                    return;
                }
                _ = Task.Run(() => ServeAsync(client));
            }
        }

        private async Task ServeAsync(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    var path = await ReadRequestPathAsync(stream);
                    switch (path)
                    {
                        case "/version":
                            await RespondAsync(stream, "200 OK", Encoding.UTF8.GetBytes(VersionFile));
                            break;
                        case "/big":
                            await RespondAsync(stream, "200 OK", new byte[5000]);
                            break;
                        case "/stall":
                            await WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n" + new string('z', 10));
                            await Task.Delay(Timeout.Infinite, _stop.Token);
                            break;
                        case "/unsized":
                            // No stated length: the body ends when the connection closes.
                            await WriteAsync(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" + new string('y', 5000));
                            break;
                        case "/missing":
                            await RespondAsync(stream, "404 Not Found", Encoding.UTF8.GetBytes("no such file"));
                            break;
                        case "/slow":
                            await WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n" + new string('x', 500));
                            await _slowGate.WaitAsync(_stop.Token);
                            await WriteAsync(stream, new string('x', 500));
                            break;
                    }
                }
                catch (Exception) when (_stop.IsCancellationRequested)
                {
                }
                catch (IOException)
                {
                }
            }
        }

        private static async Task<string> ReadRequestPathAsync(NetworkStream stream)
        {
            var text = new StringBuilder();
            var buffer = new byte[1024];
            while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(buffer);
                if (n == 0)
                    break;
                text.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var line = text.ToString().Split("\r\n")[0].Split(' ');
            return line.Length > 1 ? line[1] : "";
        }

        private static async Task RespondAsync(NetworkStream stream, string status, byte[] body)
        {
            await WriteAsync(stream, $"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(body);
        }

        private static async Task WriteAsync(NetworkStream stream, string text)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(text));
            await stream.FlushAsync();
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            _slowGate.Dispose();
        }
    }
}
