namespace Velmora;

/// <summary>The Tamzel round controller's flags that the router sets.</summary>
public sealed partial class TamzelManager : Velmora.Engine.Component
{
    /// <summary>A reconnect response has arrived; set by the router, cleared by the controller.</summary>
    public static bool isReceiverMessage;
}
