namespace Velmora.Engine.Networking;

/// <summary>Publishes the background work of running web requests; called once per frame by the engine loop, on the main thread.</summary>
internal static class WebRequestPump
{
    private static readonly Lock Gate = new();
    private static readonly List<EngineWebRequest> Running = [];

    /// <summary>True while a sent request has not been seen to finish.</summary>
    internal static bool AnyRunning => Running.Count > 0;

    /// <summary>True while a running request's transfer goes on in the background (one that has ended waits only for the next frame).</summary>
    internal static bool TransfersUnderWay
    {
        get
        {
            lock (Gate)
                return Running.Exists(r => !r.TransferEnded);
        }
    }

    internal static void Add(EngineWebRequest request)
    {
        lock (Gate)
            Running.Add(request);
    }

    internal static void Poll()
    {
        // Requests are sent and polled on the main thread only, so the list is walked without a copy.
        for (var i = 0; i < Running.Count; i++)
        {
            bool done;
            try
            {
                done = Running[i].Publish();
            }
            catch (Exception ex)
            {
                Debug.LogError($"Exception while finishing the web request for '{Running[i].url}': {ex}");
                done = true;
            }
            if (done)
            {
                lock (Gate)
                    Running.RemoveAt(i);
                i--;
            }
        }
    }

    static WebRequestPump() => ProcessState.RegisterReset(Reset);

    internal static void Reset()
    {
        EngineWebRequest[] running;
        lock (Gate)
        {
            running = [.. Running];
            Running.Clear();
        }
        foreach (var request in running)
            request.Stop();
    }
}
