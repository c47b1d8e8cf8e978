using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarmac.Platform.Services;

namespace Tarmac.Desktop;

/// <summary>
/// Binds raylib's native functions in the background once the window is open. The runtime binds each function on its
/// first call and allocates a little doing so, which would otherwise land in the middle of a drive the first time a
/// frame needs a function (a plain rectangle for the damage flash, say). Binding all of them takes about 150 ms of one
/// core, so it runs beside the scene's start instead of before it; a function the game calls before its turn is bound
/// by that call, as it always was.
/// </summary>
internal static class NativeBindings
{
    private static int started;

    public static void PrepareInBackground()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(Prepare) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "native bindings" };
        thread.Start();
    }

    private static void Prepare()
    {
        var sw = Stopwatch.StartNew();
        int bound = Prelink(typeof(Raylib)) + Prelink(typeof(Rlgl));
        Log.Debug("window", $"Bound {bound} native functions in {sw.Elapsed.TotalMilliseconds:0} ms.");
    }

    private static int Prelink(Type type)
    {
        int n = 0;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            try
            {
                Marshal.Prelink(m);
                n++;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException or TypeLoadException)
            {
                // A function this build of the native library lacks: a call to it fails as it always did.
            }
        }
        return n;
    }
}
