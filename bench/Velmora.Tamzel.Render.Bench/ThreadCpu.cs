using System.Runtime.InteropServices;

namespace Velmora.Tamzel.Render.Bench;

/// <summary>The calling thread's own CPU time (Linux), so the renderer's painting threads are not counted.</summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Seconds of CPU the calling thread has used.</summary>
    public static double Now()
    {
        if (ClockGetTime(ThreadCpuTime, out var t) != 0)
            throw new InvalidOperationException("clock_gettime failed");
        return t.Seconds + t.Nanoseconds / 1e9;
    }
}
