using System.Reflection;

namespace Velmora.Engine;

/// <summary>Process-wide facts about the application, set by the host at start.</summary>
public static class Application
{
    /// <summary>The application's version name, without build metadata.</summary>
    public static string version { get; set; } = "1.0.0";

    /// <summary>A folder the application may write to and that survives restarts.</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "velmora");

    public static RuntimePlatform platform { get; set; } = RuntimePlatform.LinuxPlayer;

    public static bool isEditor => platform == RuntimePlatform.WindowsEditor;

    private static volatile int _reachability = (int)NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>
    /// Reachability as the host reports it; the headless host lets a test switch it. The host may set
    /// it from any thread (the operating system's network notifications arrive on their own).
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get => (NetworkReachability)_reachability;
        set => _reachability = (int)value;
    }

    /// <summary>The frame rate the application asks for; -1 leaves it to the host.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Raised once when the application is asked to quit.</summary>
    public static event Action? quitting;

    /// <summary>Asks the host to end the program after the current frame.</summary>
    public static void Quit()
    {
        if (IsQuitRequested)
            return;
        IsQuitRequested = true;
        try
        {
            quitting?.Invoke();
        }
        catch (Exception ex)
        {
            Debug.LogError($"Exception while quitting: {ex}");
        }
    }

    /// <summary>The informational version of an assembly with any "+build" suffix removed.</summary>
    public static string VersionOf(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3)
            ?? "1.0.0";
        var plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? info[..plus] : info;
    }

    static Application() => ProcessState.RegisterReset(Reset);

    internal static void Reset()
    {
        version = "1.0.0";
        persistentDataPath = Path.Combine(Path.GetTempPath(), "velmora");
        platform = RuntimePlatform.LinuxPlayer;
        internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        targetFrameRate = -1;
        IsQuitRequested = false;
        quitting = null;
    }
}
