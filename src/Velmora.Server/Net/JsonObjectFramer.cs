namespace Velmora.Server.Net;

/// <summary>
/// Splits an incoming byte stream into JSON objects. Requests end with "\n", but a missing newline
/// does not matter: an object ends where its braces balance. A line break inside an unfinished
/// object ends that request, so one broken request cannot swallow the ones after it.
/// </summary>
internal sealed class JsonObjectFramer
{
    private readonly int _limit;
    private readonly List<byte> _current = [];
    private int _depth;
    private bool _inString;
    private bool _escape;
    private bool _garbage;

    /// <param name="limit">Largest request in bytes.</param>
    public JsonObjectFramer(int limit) => _limit = limit;

    /// <summary>Feeds bytes; calls <paramref name="emit"/> for each frame found. Stops after an oversize frame.</summary>
    public bool Feed(ReadOnlySpan<byte> bytes, Action<FrameKind, byte[]> emit)
    {
        foreach (var b in bytes)
        {
            if (_garbage)
            {
                if (b == (byte)'\n')
                {
                    _garbage = false;
                    emit(FrameKind.Garbage, [.. _current]);
                    _current.Clear();
                }
                else if (!Append(b, emit))
                {
                    return false;
                }

                continue;
            }

            if (_depth == 0)
            {
                if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
                {
                    continue;
                }

                if (b != (byte)'{')
                {
                    _garbage = true;
                    if (!Append(b, emit))
                    {
                        return false;
                    }

                    continue;
                }
            }

            if (b == (byte)'\n')
            {
                // A line break never belongs inside a request: what came before it is handed on as it
                // is, and fails to parse as the broken request it is.
                emit(FrameKind.Object, [.. _current]);
                Reset();
                continue;
            }

            if (!Append(b, emit))
            {
                return false;
            }

            if (_inString)
            {
                if (_escape)
                {
                    _escape = false;
                }
                else if (b == (byte)'\\')
                {
                    _escape = true;
                }
                else if (b == (byte)'"')
                {
                    _inString = false;
                }

                continue;
            }

            switch (b)
            {
                case (byte)'"':
                    _inString = true;
                    break;
                case (byte)'{' or (byte)'[':
                    _depth++;
                    break;
                case (byte)'}' or (byte)']':
                    _depth--;
                    if (_depth == 0)
                    {
                        emit(FrameKind.Object, [.. _current]);
                        Reset();
                    }

                    break;
            }
        }

        return true;
    }

    private bool Append(byte b, Action<FrameKind, byte[]> emit)
    {
        if (_current.Count >= _limit)
        {
            emit(FrameKind.Oversize, []);
            Reset();
            return false;
        }

        _current.Add(b);
        return true;
    }

    private void Reset()
    {
        _current.Clear();
        _depth = 0;
        _inString = false;
        _escape = false;
        _garbage = false;
    }
}
