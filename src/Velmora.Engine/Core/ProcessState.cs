using Velmora.Engine.Audio;
using Velmora.Engine.Networking;
using Velmora.Engine.Tweening;
using Velmora.Engine.UI;

namespace Velmora.Engine;

/// <summary>
/// Puts every process-wide value back to its start: first the registered stoppers (listener
/// threads are stopped and joined), then the registered resets of the application's statics, then
/// the engine's own facades. Tests that run a host call it before and after.
/// </summary>
public static class ProcessState
{
    private static readonly Lock Gate = new();
    private static readonly List<Action> Stoppers = [];
    private static readonly List<Action> Resets = [];

    /// <summary>Registers work that stops background activity (threads, sockets); runs first.</summary>
    public static void RegisterStopper(Action stop)
    {
        lock (Gate)
        {
            if (!Stoppers.Contains(stop))
                Stoppers.Add(stop);
        }
    }

    /// <summary>Registers a reset of process-wide application state; runs after the stoppers.</summary>
    public static void RegisterReset(Action reset)
    {
        lock (Gate)
        {
            if (!Resets.Contains(reset))
                Resets.Add(reset);
        }
    }

    public static void Reset()
    {
        Action[] stoppers, resets;
        lock (Gate)
        {
            stoppers = [.. Stoppers];
            resets = [.. Resets];
        }
        foreach (var stop in stoppers)
            stop();
        foreach (var reset in resets)
            reset();
        EngineLoop.Reset();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        Application.Reset();
        Screen.Reset();
        EventSystem.ResetStatics();
        Camera.ResetStatics();
        UiTraversal.Reset();
        TweenEngine.Reset();
        WebRequestPump.Reset();
        Networking.EngineWebRequest.trustedCertificateFile = string.Empty;
        Sprite.ResetRegistry();
        Bundles.AssetBundle.Reset();
        AudioSource.ResetStatics();
        AudioClip.ResetRegistry();
        Debug.Reset();
    }
}
