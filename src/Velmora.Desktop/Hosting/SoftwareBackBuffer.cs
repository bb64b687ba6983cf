using System.Runtime.InteropServices;
using Velmora.Engine;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// Whether the window's back buffer keeps its pixels from one frame to the next. Mesa's software
/// renderers on X11 (llvmpipe, softpipe) draw into one private back buffer and copy it to the window
/// on every swap, so it does; a GPU driver may flip between buffers, so nothing is assumed there
/// and every present copies the whole frame.
/// </summary>
internal static partial class SoftwareBackBuffer
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>Asked once, on the thread whose context is current, after the window opened.</summary>
    public static bool Kept()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return false;
        try
        {
            var renderer = Marshal.PtrToStringUTF8(GlGetString(GlRenderer)) ?? string.Empty;
            var kept = IsSoftware(renderer) && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is not { Length: > 0 };
            Debug.Log($"Renderer: {renderer}; {(kept ? "only changed pixels are copied to the window" : "every frame is copied to the window whole")}");
            return kept;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    internal static bool IsSoftware(string renderer) =>
        renderer.StartsWith("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.StartsWith("softpipe", StringComparison.OrdinalIgnoreCase);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GlGetString(uint name);
}
