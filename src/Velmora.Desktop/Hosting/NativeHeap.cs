using System.Runtime.InteropServices;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// The C library's heap, which Raylib and the GL driver allocate from. Start-up frees tens of
/// megabytes there (pixels painted and uploaded); glibc keeps freed pages in the middle of its heap
/// unless asked, so they are handed back to the system once loading is done.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Returns the heap's free pages to the system (glibc on Linux; nothing elsewhere).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no such call and keeps less back anyway.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
