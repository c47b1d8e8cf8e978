using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarmac.Desktop.Audio;

/// <summary>
/// Keeps the sound system's own error printing off the terminal. On Linux the audio library reports every
/// failed probe of a missing sound card straight to standard error (some 35 lines on a machine without one);
/// its error handler is replaced by one that drops them, so the game's single "runs silent" log line is
/// all a player sees. Our own log is untouched: only that library's handler changes.
/// </summary>
internal static unsafe class NativeAudioQuiet
{
    private static bool installed;

    /// <summary>Installs the quiet handler once; false when the library is not there (then it prints nothing anyway).</summary>
    public static bool Install()
    {
        if (installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // The same library the audio device loads later: the process keeps one copy, so the handler holds for it.
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib) && !NativeLibrary.TryLoad("libasound.so", out lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return false;
            var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
            installed = set(&Ignore) == 0;
            return installed;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // The library calls this with a printf format and its arguments after it; they are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
