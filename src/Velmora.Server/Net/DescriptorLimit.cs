using System.Runtime.InteropServices;

namespace Velmora.Server.Net;

/// <summary>The process's limit of open files (sockets included), as <c>ulimit -n</c> shows it.</summary>
internal static partial class DescriptorLimit
{
    private const int NoFile = 7; // RLIMIT_NOFILE on Linux

    /// <summary>The soft limit now in force; null where it cannot be read.</summary>
    public static ulong? Current()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        return GetLimit(NoFile, out var limit) == 0 ? limit.Current : null;
    }

    /// <summary>Raises the soft limit to the hard limit; returns the soft limit after, null where it cannot be read.</summary>
    public static ulong? Raise()
    {
        if (!OperatingSystem.IsLinux() || GetLimit(NoFile, out var limit) != 0)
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

    /// <summary>
    /// The default connection cap of one port: a quarter of the descriptor limit, so that three ports
    /// at their caps still leave room for the database, the log and the runtime; at most 10,000.
    /// </summary>
    public static int DefaultCap(ulong? limit) => limit is { } l ? (int)Math.Clamp(l / 4, 16, 10_000) : 10_000;

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetLimit(int resource, out ResourceLimit limit);

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetLimit(int resource, in ResourceLimit limit);

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct ResourceLimit(ulong Current, ulong Maximum);
}
