using System.Runtime.InteropServices;

namespace Velmora.Server.Bench;

/// <summary>Raises the soft limit of open files to the hard limit, as <c>ulimit -n</c> would.</summary>
internal static partial class FileLimit
{
    private const int NoFile = 7; // RLIMIT_NOFILE on Linux

    /// <summary>Returns the soft limit after raising it; null where the call is not available.</summary>
    public static ulong? Raise()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (GetLimit(NoFile, out var limit) != 0)
        {
            return null;
        }

        if (limit.Current < limit.Maximum)
        {
            var raised = limit with { Current = limit.Maximum };
            if (SetLimit(NoFile, in raised) == 0)
            {
                return raised.Current;
            }
        }

        return limit.Current;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetLimit(int resource, out ResourceLimit limit);

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetLimit(int resource, in ResourceLimit limit);

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct ResourceLimit(ulong Current, ulong Maximum);
}
