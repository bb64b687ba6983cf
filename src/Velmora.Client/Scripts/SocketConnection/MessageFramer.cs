using System.Globalization;
using System.Text;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Cuts the incoming byte stream into complete JSON objects. Brace depth is tracked outside
/// strings, so an object may arrive in any number of reads and several may share one read, with a
/// newline or nothing between them. Bytes that cannot start an object are skipped, and an object
/// longer than <see cref="MaxMessageBytes"/> is dropped; both with an error line, and the stream goes on.
/// </summary>
internal sealed class MessageFramer
{
    public const int MaxMessageBytes = 64 * 1024;

    private readonly List<byte> _message = new(1024);
    private int _depth;
    private bool _inString;
    private bool _escaped;
    private bool _oversized;
    private int _skipped;

    /// <summary>Takes the bytes of one read; calls <paramref name="onMessage"/> with the text of each object completed by them.</summary>
    public void Feed(ReadOnlySpan<byte> bytes, Action<string> onMessage)
    {
        foreach (var b in bytes)
        {
            if (_depth == 0)
            {
                if (b == (byte)'{')
                {
                    ReportSkipped();
                    Open(b);
                }
                else if (b is not ((byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t'))
                {
                    _skipped++;
                }
                continue;
            }
            Take(b);
            if (_depth == 0)
                Close(onMessage);
        }
        ReportSkipped();
    }

    private void Open(byte b)
    {
        _depth = 1;
        _inString = false;
        _escaped = false;
        _oversized = false;
        _message.Clear();
        _message.Add(b);
    }

    private void Take(byte b)
    {
        if (!_oversized)
        {
            if (_message.Count < MaxMessageBytes)
            {
                _message.Add(b);
            }
            else
            {
                // The rest of the object is still walked so that the stream resumes after it.
                _oversized = true;
                _message.Clear();
            }
        }
        if (_inString)
        {
            if (_escaped)
                _escaped = false;
            else if (b == (byte)'\\')
                _escaped = true;
            else if (b == (byte)'"')
                _inString = false;
            return;
        }
        switch (b)
        {
            case (byte)'"':
                _inString = true;
                break;
            case (byte)'{':
                _depth++;
                break;
            case (byte)'}':
                _depth--;
                break;
        }
    }

    private void Close(Action<string> onMessage)
    {
        if (_oversized)
        {
            Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Dropped a server message longer than {MaxMessageBytes} bytes."));
            _oversized = false;
            return;
        }
        // ASCII decoding turns every byte above 127 into "?".
        var text = Encoding.ASCII.GetString(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_message));
        _message.Clear();
        onMessage(text);
    }

    private void ReportSkipped()
    {
        if (_skipped == 0)
            return;
        Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Skipped {_skipped} bytes that do not start a server message."));
        _skipped = 0;
    }
}
