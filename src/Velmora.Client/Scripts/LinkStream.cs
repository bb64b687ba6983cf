using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Velmora.Engine.Networking;

namespace Velmora;

/// <summary>
/// The stream of a connection to the game or the history server: the socket's own, or TLS over it
/// when <see cref="ClientSettings.Tls"/> is set. Both links open their connection through
/// <see cref="Open"/> and read and write only through the stream it returns. The server's
/// certificate must be trusted by the system, or be (or be issued by) the certificate named in
/// <see cref="ClientSettings.TrustCertificate"/>, and name the host connected to.
/// </summary>
/// <remarks>
/// A TLS link is read by a pump thread of its own, so that <see cref="DataAvailable"/> and
/// <see cref="WaitForData"/> also see the bytes that the TLS layer has already taken off the socket.
/// </remarks>
public sealed class LinkStream : Stream
{
    // What the pump holds for a reader that does not keep up; past it the pump waits.
    private const int MaxPending = 1 << 20;

    private readonly TcpClient _client;
    private readonly NetworkStream _plain;
    private readonly SslStream? _tls;
    private readonly Thread? _pump;
    private readonly Queue<byte[]> _pending = new();
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _readable = new(false);
    private int _pendingBytes;
    private int _headOffset;
    private bool _ended;

    private LinkStream(TcpClient client, NetworkStream plain, SslStream? tls)
    {
        _client = client;
        _plain = plain;
        _tls = tls;
        if (tls is not null)
        {
            _pump = new Thread(Pump) { IsBackground = true, Name = "TLS link reader" };
            _pump.Start();
        }
    }

    /// <summary>True when the link speaks TLS.</summary>
    private long _written;

    public bool IsEncrypted => _tls is not null;

    /// <summary>True when bytes can be read without waiting.</summary>
    public bool DataAvailable
    {
        get
        {
            if (_tls is null)
                return _plain.DataAvailable;
            lock (_gate)
                return _pending.Count > 0;
        }
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => _plain.CanWrite;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>
    /// Connects <paramref name="client"/> to the server and opens the link's stream: with TLS, after
    /// a handshake that checks the server's certificate (an untrusted one fails the connection).
    /// </summary>
    public static LinkStream Open(TcpClient client, string host, int port)
    {
        client.Connect(host, port);
        var plain = client.GetStream();
        if (!ClientSettings.Tls)
            return new LinkStream(client, plain, null);
        var tls = new SslStream(plain, leaveInnerStreamOpen: false, CheckCertificate);
        try
        {
            tls.AuthenticateAsClient(host);
        }
        catch
        {
            tls.Dispose();
            throw;
        }
        return new LinkStream(client, plain, tls);
    }

    /// <summary>Waits up to <paramref name="microseconds"/> for bytes (or the end of the link); true when there are some.</summary>
    public bool WaitForData(int microseconds)
    {
        if (_tls is null)
            return _client.Client.Poll(microseconds, SelectMode.SelectRead);
        return _readable.Wait(TimeSpan.FromTicks(microseconds * 10L));
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (_tls is null)
            return _plain.Read(buffer);
        while (true)
        {
            lock (_gate)
            {
                if (_pending.Count > 0)
                {
                    var head = _pending.Peek();
                    var n = Math.Min(buffer.Length, head.Length - _headOffset);
                    head.AsSpan(_headOffset, n).CopyTo(buffer);
                    _headOffset += n;
                    _pendingBytes -= n;
                    if (_headOffset == head.Length)
                    {
                        _pending.Dequeue();
                        _headOffset = 0;
                    }
                    if (_pending.Count == 0 && !_ended)
                        _readable.Reset();
                    Monitor.PulseAll(_gate);
                    return n;
                }
                if (_ended)
                    return 0;
            }
            _readable.Wait();
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (_tls is null)
            _plain.Write(buffer);
        else
            _tls.Write(buffer);
        Interlocked.Add(ref _written, buffer.Length);
    }

    /// <summary>Bytes written so far (before encryption).</summary>
    public long Written => Interlocked.Read(ref _written);

    public override void Flush() => (_tls ?? (Stream)_plain).Flush();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _tls?.Dispose();
            _plain.Dispose();
            lock (_gate)
            {
                _ended = true;
                Monitor.PulseAll(_gate);
            }
            _readable.Set();
            if (_pump is not null && _pump != Thread.CurrentThread)
                _pump.Join(TimeSpan.FromSeconds(2));
        }
        base.Dispose(disposing);
    }

    private void Pump()
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = _tls!.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (_gate)
                {
                    while (_pendingBytes >= MaxPending && !_ended)
                        Monitor.Wait(_gate);
                    if (_ended)
                        return;
                    _pending.Enqueue(buffer.AsSpan(0, read).ToArray());
                    _pendingBytes += read;
                }
                _readable.Set();
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
            // The link closed; the reader sees its end.
        }
        finally
        {
            lock (_gate)
                _ended = true;
            _readable.Set();
        }
    }

    private static bool CheckCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        CertificateTrust.Accepts(certificate, errors, ClientSettings.TrustCertificate);
}
