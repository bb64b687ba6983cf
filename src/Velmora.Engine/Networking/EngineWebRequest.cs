using System.Net;
using System.Net.Security;
using System.Net.Sockets;

namespace Velmora.Engine.Networking;

/// <summary>
/// An HTTP GET on a shared <see cref="HttpClient"/>. The transfer runs in the background; what it has
/// done becomes visible once per frame, at the engine's poll point on the main thread: the progress,
/// and at the end <see cref="isDone"/>, <see cref="result"/>, <see cref="error"/>,
/// <see cref="responseCode"/> and the body. Nothing throws: every failure ends in an error result with
/// a text. <see cref="GetFile"/> writes the body into a file instead of keeping it; the file is
/// replaced only by a complete, successful download.
/// </summary>
public sealed class EngineWebRequest : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, _, errors) => CertificateTrust.Accepts(certificate, errors, trustedCertificateFile),
        },
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Lock _gate = new();
    private CancellationTokenSource? _cancel;
    private CancellationTokenSource? _idle;
    private WebRequestAsyncOperation? _operation;
    private Task? _transfer;
    private bool _aborted;

    // Set by the transfer while it touches the file, to tell a full disk from a broken connection.
    private bool _writingFile;

    // Written by the transfer under the gate; copied to the public members at the poll point.
    private long _received;
    private long? _total;
    private long _code;
    private bool _finished;
    private WebRequestResult _result;
    private string? _error;
    private byte[]? _body;

    private EngineWebRequest(string url, string? path)
    {
        this.url = url;
        downloadPath = path;
    }

    /// <summary>
    /// A certificate file trusted for HTTPS beside the system's (<see cref="CertificateTrust"/>); empty:
    /// the system's trust only. Set by the host from its settings.
    /// </summary>
    public static string trustedCertificateFile { get; set; } = string.Empty;

    static EngineWebRequest() => ProcessState.RegisterReset(() => trustedCertificateFile = string.Empty);

    /// <summary>A GET of <paramref name="url"/> that keeps the body in <see cref="downloadHandler"/>.</summary>
    public static EngineWebRequest Get(string url) => new(url, null);

    /// <summary>A GET of <paramref name="url"/> that writes the body into the file at <paramref name="path"/> (its folder is created).</summary>
    public static EngineWebRequest GetFile(string url, string path) => new(url, path);

    public string url { get; }

    /// <summary>The file the body is written into, or null.</summary>
    public string? downloadPath { get; }

    /// <summary>Seconds the whole request may take before it fails with "Request timeout"; 0 waits for ever.</summary>
    public int timeout { get; set; }

    /// <summary>Seconds the transfer may go without receiving a byte before it fails with "Request timeout"; 0 waits for ever.</summary>
    public int idleTimeout { get; set; }

    /// <summary>Most bytes the body may have; a longer one fails the request (the server's stated length is checked first). 0: no limit.</summary>
    public long maxBytes { get; set; }

    /// <summary>True once the request has finished, successfully or not.</summary>
    public bool isDone { get; private set; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed ("HTTP/1.1 404 Not Found", "Cannot connect to destination host" …); null on success.</summary>
    public string? error { get; private set; }

    /// <summary>The body received so far, 0-1; stays 0 while the server gives no length, and is 1 after success.</summary>
    public float downloadProgress { get; private set; }

    /// <summary>Bytes of the body received so far.</summary>
    public ulong downloadedBytes { get; private set; }

    /// <summary>The HTTP status code; 0 until the server answers.</summary>
    public long responseCode { get; private set; }

    public DownloadHandler downloadHandler { get; } = new();

    /// <summary>True when the transfer has ended in the background, whether or not a frame has published it yet.</summary>
    internal bool TransferEnded
    {
        get
        {
            lock (_gate)
                return _finished;
        }
    }

    /// <summary>Starts the request; a routine may yield the operation. A second call returns the same operation.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_operation is not null)
        {
            Debug.LogWarning($"The web request for '{url}' was already sent.");
            return _operation;
        }
        _operation = new WebRequestAsyncOperation(this);
        WebRequestPump.Add(this);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            End(WebRequestResult.ConnectionError, $"Invalid URL: {url}", null);
            return _operation;
        }
        _cancel = new CancellationTokenSource();
        if (timeout > 0)
            _cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        var token = _cancel.Token;
        if (idleTimeout > 0)
        {
            // A peer that stops sending is cut off: the clock restarts with every block received.
            _idle = CancellationTokenSource.CreateLinkedTokenSource(token);
            _idle.CancelAfter(TimeSpan.FromSeconds(idleTimeout));
            token = _idle.Token;
        }
        _transfer = Task.Run(() => TransferAsync(uri, token), CancellationToken.None);
        return _operation;
    }

    /// <summary>Stops a running request; it ends with a connection error ("Request aborted") at the next poll.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (_finished)
                return;
            _aborted = true;
        }
        _cancel?.Cancel();
    }

    /// <summary>Aborts the request if it is still running.</summary>
    public void Dispose() => Abort();

    private async Task TransferAsync(Uri uri, CancellationToken token)
    {
        var part = downloadPath is null ? null : downloadPath + ".part";
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var ok = response.IsSuccessStatusCode;
            lock (_gate)
            {
                _code = (int)response.StatusCode;
                _total = response.Content.Headers.ContentLength;
            }
            if (maxBytes > 0 && response.Content.Headers.ContentLength > maxBytes)
            {
                End(WebRequestResult.DataProcessingError, TooLarge, null);
                return;
            }
            // An error page is read as a body but never written over the file.
            var toFile = part is not null && ok;
            var body = await ReceiveAsync(response, toFile ? part : null, token).ConfigureAwait(false);
            if (toFile)
            {
                _writingFile = true;
                File.Move(part!, downloadPath!, overwrite: true);
            }
            if (ok)
                End(WebRequestResult.Success, null, body);
            else
                End(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}", body);
        }
        catch (BodyTooLargeException)
        {
            End(WebRequestResult.DataProcessingError, TooLarge, null);
        }
        catch (OperationCanceledException)
        {
            End(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout", null);
        }
        catch (HttpRequestException ex)
        {
            End(WebRequestResult.ConnectionError, ConnectionText(ex), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Either the connection broke during the body or the file could not be written.
            if (_writingFile)
                End(WebRequestResult.DataProcessingError, $"Cannot write the file: {ex.Message}", null);
            else
                End(WebRequestResult.ConnectionError, ex.Message, null);
        }
        finally
        {
            if (part is not null)
                TryDelete(part);
        }
    }

    private async Task<byte[]?> ReceiveAsync(HttpResponseMessage response, string? file, CancellationToken token)
    {
        var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (source.ConfigureAwait(false))
        {
            Stream sink;
            if (file is null)
            {
                sink = new MemoryStream();
            }
            else
            {
                _writingFile = true;
                var folder = Path.GetDirectoryName(Path.GetFullPath(file));
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                sink = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
                _writingFile = false;
            }
            await using (sink.ConfigureAwait(false))
            {
                var buffer = new byte[1 << 16];
                int n;
                while ((n = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    _writingFile = file is not null;
                    await sink.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    _writingFile = false;
                    lock (_gate)
                        _received += n;
                    if (idleTimeout > 0)
                        _idle?.CancelAfter(TimeSpan.FromSeconds(idleTimeout));
                    if (maxBytes > 0 && _received > maxBytes)
                        throw new BodyTooLargeException();
                }
                return sink is MemoryStream memory ? memory.ToArray() : null;
            }
        }
    }

    private string TooLarge => $"The download is larger than {maxBytes} bytes.";

    private static string ConnectionText(HttpRequestException ex) => (ex.InnerException as SocketException)?.SocketErrorCode switch
    {
        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
        SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.TimedOut => "Cannot connect to destination host",
        _ => ex.Message,
    };

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // A leftover partial file is replaced by the next download.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }
    }

    private void End(WebRequestResult outcome, string? text, byte[]? body)
    {
        lock (_gate)
        {
            if (_finished)
                return;
            _finished = true;
            _result = outcome;
            _error = text;
            _body = body;
        }
        // An idle host waiting for its next frame takes the outcome at once, as it takes a server's message.
        Hosting.FrameWake.Set();
    }

    /// <summary>Publishes the transfer's state on the main thread; true once the request is done.</summary>
    internal bool Publish()
    {
        bool finished;
        lock (_gate)
        {
            finished = _finished;
            downloadedBytes = (ulong)_received;
            responseCode = _code;
            if (_total is > 0)
                downloadProgress = Math.Min(1f, (float)((double)_received / _total.Value));
            if (finished)
            {
                result = _result;
                error = _error;
                if (_result == WebRequestResult.Success)
                    downloadProgress = 1f;
                downloadHandler.Finish(_body);
            }
        }
        _operation!.Report(downloadProgress);
        if (!finished)
            return false;
        isDone = true;
        _cancel?.Dispose();
        _idle?.Dispose();
        _operation.Finish();
        return true;
    }

    private sealed class BodyTooLargeException : Exception;

    /// <summary>Aborts and gives the transfer a moment to let go of its file and socket (between tests).</summary>
    internal void Stop()
    {
        Abort();
        if (_transfer is { } transfer)
            SpinWait.SpinUntil(() => transfer.IsCompleted, TimeSpan.FromSeconds(2));
    }
}
