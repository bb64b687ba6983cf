namespace Velmora.Engine;

/// <summary>The design screen: scenes are laid out for 1920×1080 and scaled by the host.</summary>
public static class Screen
{
    public const int DesignWidth = 1920;
    public const int DesignHeight = 1080;

    public static int width => DesignWidth;

    public static int height => DesignHeight;

    private static int _sleepTimeout = SleepTimeout.SystemSetting;

    /// <summary>Seconds before the display may sleep; <see cref="SleepTimeout.NeverSleep"/> keeps it on (where the host can).</summary>
    public static int sleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            if (_sleepTimeout == value)
                return;
            _sleepTimeout = value;
            sleepTimeoutChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new value when <see cref="sleepTimeout"/> changes; the host holds or releases the display.</summary>
    public static event Action<int>? sleepTimeoutChanged;

    static Screen() => ProcessState.RegisterReset(Reset);

    internal static void Reset()
    {
        sleepTimeoutChanged = null;
        _sleepTimeout = SleepTimeout.SystemSetting;
    }
}
