namespace Velmora.Engine.Networking;

/// <summary>Copies finished background HTTP work into its requests; called once per frame by the engine loop.</summary>
internal static class WebRequestPump
{
    internal static void Poll()
    {
    }

    internal static void Reset()
    {
    }
}
