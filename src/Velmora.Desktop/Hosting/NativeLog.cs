using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Hosting;

/// <summary>
/// The native libraries' own console output, brought under the game's log. Raylib's warnings and
/// errors become log lines ("Raylib: …"), so they reach the log file and obey the console's level;
/// a step that has a message of its own for failure (the window, the audio device) holds them back
/// with <see cref="Capture"/> and keeps them only when it succeeds. The ALSA library's error
/// printing, tens of lines on a machine without a sound card before the one line the game writes,
/// is silenced.
/// </summary>
public static unsafe partial class NativeLog
{
    [ThreadStatic]
    private static List<(TraceLogLevel Level, string Text)>? _held;

    private static int _installed;

    /// <summary>Routes Raylib's log into the game's log and mutes ALSA's; once per process, before any native call.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1)
            return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylib);
        MuteAlsa();
    }

    /// <summary>
    /// Runs <paramref name="step"/> holding back the Raylib lines this thread logs meanwhile; they
    /// are logged after it when <paramref name="succeeded"/> says so, and dropped otherwise.
    /// </summary>
    public static T Capture<T>(Func<T> step, Func<T, bool> succeeded)
    {
        var outer = _held;
        var held = new List<(TraceLogLevel, string)>();
        _held = held;
        T result;
        try
        {
            result = step();
        }
        finally
        {
            _held = outer;
        }
        if (succeeded(result))
        {
            foreach (var (level, text) in held)
                Write(level, text);
        }
        return result;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            if (_held is { } held)
                held.Add(((TraceLogLevel)level, message));
            else
                Write((TraceLogLevel)level, message);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code; a line that cannot be formatted is dropped.
        }
    }

    private static void Write(TraceLogLevel level, string message)
    {
        if (level >= TraceLogLevel.Error)
            Debug.LogError("Raylib: " + message);
        else if (level == TraceLogLevel.Warning)
            Debug.LogWarning("Raylib: " + message);
        else
            Debug.Log("Raylib: " + message);
    }

    private static void MuteAlsa()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            SetAlsaErrorHandler(&OnAlsa);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing of it can print either.
        }
    }

    /// <summary>ALSA's error handler is variadic; the extra arguments are ignored, which the C calling convention allows.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
