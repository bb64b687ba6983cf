using Velmora.Engine;

namespace Velmora;

/// <summary>The Vessik round controller. Only the flag that the router sets exists so far.</summary>
public sealed class VessikManager : Component
{
    /// <summary>A reconnect response has arrived; set by the router, cleared by the controller.</summary>
    public static bool isReceiverMessage;
}
