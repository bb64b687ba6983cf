namespace Velmora.Engine;

/// <summary>The design screen: scenes are laid out for 1920×1080 and scaled by the host.</summary>
public static class Screen
{
    public const int DesignWidth = 1920;
    public const int DesignHeight = 1080;

    public static int width => DesignWidth;

    public static int height => DesignHeight;

    /// <summary>Seconds before the display may sleep; <see cref="SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    internal static void Reset() => sleepTimeout = SleepTimeout.SystemSetting;
}
