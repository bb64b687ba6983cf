using System.Runtime.InteropServices;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// How many threads Mesa's software renderer (llvmpipe) rasterises with. By default it starts one per
/// processor and hands every draw to all of them; the game redraws only the few hundred pixels square
/// that changed (the turning wheel), where waking fifteen threads and waiting for them costs more than
/// the drawing. Read by the driver when the window's context is made, so it is set before the window
/// opens; a value the player set is kept, and other drivers ignore it.
/// </summary>
internal static partial class SoftwareRasteriser
{
    /// <summary>Threads for the software renderer unless the environment already says.</summary>
    public const int Threads = 4;

    private const string Variable = "LP_NUM_THREADS";

    /// <summary>Sets the thread count in the process's own environment (the driver reads that, not .NET's copy).</summary>
    public static void Limit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return;
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 })
            return;
        var threads = Math.Min(Threads, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            SetEnv(Variable, threads, 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the C library's setenv the driver keeps its own count.
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
