using Velmora.Engine.Hosting;

namespace Velmora.SocketConnection;

/// <summary>
/// The game link's mailbox: the complete messages the listener has read and the router has not yet
/// taken, in arrival order. Bounded by the characters it holds, so a server that floods faster than
/// the frames drain costs at most <see cref="Capacity"/> of text before the link is reset.
/// </summary>
public sealed class MessageMailbox
{
    /// <summary>Characters (one per byte: the link is ASCII) the mailbox holds at most.</summary>
    public const int DefaultCapacity = 8 * 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly Queue<string> _messages = new();
    private long _characters;

    public MessageMailbox(int capacity = DefaultCapacity) => Capacity = capacity;

    /// <summary>The bound in characters.</summary>
    public int Capacity { get; }

    /// <summary>Messages waiting.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
                return _messages.Count;
        }
    }

    /// <summary>Characters waiting.</summary>
    public long Characters
    {
        get
        {
            lock (_gate)
                return _characters;
        }
    }

    public bool IsEmpty => Count == 0;

    /// <summary>Adds a message at the end; false, and nothing added, when it would pass the bound.</summary>
    public bool Enqueue(string text)
    {
        lock (_gate)
        {
            if (_characters + text.Length > Capacity)
                return false;
            _messages.Enqueue(text);
            _characters += text.Length;
        }
        // An idle window host draws its next frame at once instead of at its idle rate.
        FrameWake.Set();
        return true;
    }

    /// <summary>Takes the oldest message, if any.</summary>
    public bool TryDequeue(out string text)
    {
        lock (_gate)
        {
            if (!_messages.TryDequeue(out var taken))
            {
                text = "";
                return false;
            }
            _characters -= taken.Length;
            text = taken;
            return true;
        }
    }

    /// <summary>Drops every waiting message.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _messages.Clear();
            _messages.TrimExcess();
            _characters = 0;
        }
    }
}
