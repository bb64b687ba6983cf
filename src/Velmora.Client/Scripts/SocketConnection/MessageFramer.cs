using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Velmora.Engine;

namespace Velmora.SocketConnection;

/// <summary>
/// Cuts the incoming byte stream into complete JSON objects. Each byte of an object is checked
/// against the JSON grammar as it arrives, so an object may come in any number of reads, several may
/// share one read, and one may be spread over several lines. A broken object costs only itself: when
/// the grammar fails, the object is dropped and reading starts again at the first line inside it that
/// begins with "{" (a server that writes one object per line loses nothing after a broken one), or
/// else after the end of the failing line. Bytes outside any object are skipped; an object longer than
/// <see cref="MaxMessageBytes"/> is walked to its end and dropped. Each drop is logged, once.
/// </summary>
internal sealed class MessageFramer
{
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>Deepest nesting of objects and arrays taken for a message.</summary>
    public const int MaxDepth = 64;

    // Bytes re-read from lines inside broken objects, since the last good message, before the framer
    // stops looking inside them and skips to the next line: keeps hostile input linear in cost.
    private const int MaxReplayBytes = 16 * MaxMessageBytes;

    private readonly List<byte> _message = new(1024);
    private readonly List<int> _lineStarts = [];
    private readonly List<byte> _replay = [];
    private readonly JsonGrammar _grammar = new();
    private int _replayHead;
    private int _replayedSinceGood;
    private bool _inObject;
    private bool _atLineStart = true;
    private bool _discardingLine;
    private bool _oversized;
    private long _objectBytes;
    private int _brokenCount;
    private long _brokenBytes;
    private long _skipped;

    /// <summary>Takes the bytes of one read; calls <paramref name="onMessage"/> with the text of each object completed by them.</summary>
    public void Feed(ReadOnlySpan<byte> bytes, Action<string> onMessage)
    {
        foreach (var b in bytes)
        {
            Push(b, onMessage);
            while (_replayHead < _replay.Count)
                Push(_replay[_replayHead++], onMessage);
            if (_replayHead > 0)
            {
                _replay.Clear();
                _replayHead = 0;
            }
        }
    }

    /// <summary>Writes the log line for what was dropped and skipped since the last report; the listener calls it when the link goes quiet.</summary>
    public void Flush()
    {
        if (_brokenCount == 1)
            Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Dropped a broken server message of {_brokenBytes} bytes."));
        else if (_brokenCount > 1)
            Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Dropped {_brokenCount} broken server messages of {_brokenBytes} bytes in all."));
        if (_skipped > 0)
            Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Skipped {_skipped} bytes that do not start a server message."));
        _brokenCount = 0;
        _brokenBytes = 0;
        _skipped = 0;
    }

    private void Push(byte b, Action<string> onMessage)
    {
        if (_discardingLine)
        {
            _brokenBytes++;
            if (b == (byte)'\n')
            {
                _discardingLine = false;
                _atLineStart = true;
            }
            return;
        }
        if (!_inObject)
        {
            if (IsBlank(b))
            {
                _atLineStart |= b == (byte)'\n';
                return;
            }
            _atLineStart = false;
            if (b == (byte)'{')
                Open();
            else
                _skipped++;
            return;
        }

        if (b == (byte)'{' && _atLineStart && !_oversized)
            _lineStarts.Add(_message.Count);
        if (b == (byte)'\n')
            _atLineStart = true;
        else if (!IsBlank(b))
            _atLineStart = false;
        Take(b);

        switch (_grammar.Step(b))
        {
            case JsonGrammar.Outcome.Complete:
                Close(onMessage);
                break;
            case JsonGrammar.Outcome.Broken:
                Recover(b);
                break;
        }
    }

    private void Open()
    {
        _inObject = true;
        _oversized = false;
        _objectBytes = 0;
        _message.Clear();
        _lineStarts.Clear();
        _grammar.Reset();
        Take((byte)'{');
        _grammar.Step((byte)'{');
    }

    private void Take(byte b)
    {
        _objectBytes++;
        if (_oversized)
            return;
        if (_message.Count < MaxMessageBytes)
        {
            _message.Add(b);
            return;
        }
        // The rest of the object is still walked so that the stream resumes after it.
        _oversized = true;
        _message.Clear();
        _lineStarts.Clear();
    }

    private void Close(Action<string> onMessage)
    {
        _inObject = false;
        if (_oversized)
        {
            Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Dropped a server message longer than {MaxMessageBytes} bytes."));
            _oversized = false;
            return;
        }
        // Report what went before, so the log reads in the order of the stream.
        Flush();
        _replayedSinceGood = 0;
        // ASCII decoding turns every byte above 127 into "?".
        var text = Encoding.ASCII.GetString(CollectionsMarshal.AsSpan(_message));
        _message.Clear();
        onMessage(text);
    }

    /// <summary>The object being read broke at <paramref name="failed"/>: drop it and read again from the first line inside it that starts an object.</summary>
    private void Recover(byte failed)
    {
        _inObject = false;
        _brokenCount++;
        var restart = _lineStarts.Count > 0 ? _lineStarts[0] : failed == (byte)'{' && !_oversized ? _message.Count - 1 : -1;
        var spent = _replayedSinceGood > MaxReplayBytes;
        if (restart < 0 || spent)
        {
            _brokenBytes += _objectBytes;
            if (spent)
            {
                _brokenBytes += _replay.Count - _replayHead;
                _replay.Clear();
                _replayHead = 0;
            }
            _message.Clear();
            _lineStarts.Clear();
            // A line break that broke the object (inside a string, say) already ends the line.
            _discardingLine = failed != (byte)'\n';
            _atLineStart = !_discardingLine;
            return;
        }
        _brokenBytes += restart;
        var again = _message.Count - restart;
        _replayedSinceGood += again;
        // What is read again goes before whatever was still waiting to be read again.
        var waiting = _replay.GetRange(_replayHead, _replay.Count - _replayHead);
        _replay.Clear();
        _replay.AddRange(CollectionsMarshal.AsSpan(_message).Slice(restart, again));
        _replay.AddRange(waiting);
        _replayHead = 0;
        _message.Clear();
        _lineStarts.Clear();
        _atLineStart = true;
    }

    private static bool IsBlank(byte b) => b is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t';
}
