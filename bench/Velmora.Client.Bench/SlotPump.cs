using Velmora.Engine;
using Velmora.SocketConnection;

namespace Velmora.Client.Bench;

/// <summary>Feeds the unmended listener's slot into the router's mailbox at the start of each frame, ahead of the router.</summary>
internal sealed class SlotPump : Component
{
    public UnmendedListener? Listener;

    protected override void Update()
    {
        if (Listener?.Take() is { } text)
            Globe.jsonMessage.Enqueue(text.TrimEnd('\n'));
    }
}
