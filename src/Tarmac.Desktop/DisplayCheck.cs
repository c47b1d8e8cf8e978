using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tarmac.Desktop;

/// <summary>
/// Finds out whether a window can open at all. raylib's InitWindow crashes the process without a display, so the
/// host asks here first and exits with a clear message instead.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "Tarmac needs a display; run with --headless for the headless host.";

    /// <summary>True when a display server is reachable; otherwise <paramref name="error"/> says what is wrong.</summary>
    public static bool TryFindDisplay(out string error)
    {
        error = "";
        // Windows and macOS always have a desktop for a process that can run this.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;

        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrWhiteSpace(x11))
        {
            if (CanOpenX11(x11, out string why)) return true;
            error = $"{NoDisplayMessage} (DISPLAY={x11}: {why})";
            return false;
        }
        if (!string.IsNullOrWhiteSpace(wayland))
        {
            string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
            string socket = Path.IsPathRooted(wayland) ? wayland : Path.Combine(runtime, wayland);
            if (File.Exists(socket) || Directory.Exists(Path.GetDirectoryName(socket) ?? "/nonexistent")) return true;
            error = $"{NoDisplayMessage} (WAYLAND_DISPLAY={wayland}: no socket at {socket})";
            return false;
        }
        error = $"{NoDisplayMessage} (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        return false;
    }

    private static bool CanOpenX11(string display, out string why)
    {
        // The surest test is the X library itself; fall back to the local socket when it is not installed.
        if (TryXOpenDisplay(display, out bool opened))
        {
            why = opened ? "" : "the X server does not answer";
            return opened;
        }
        return CanConnectLocalSocket(display, out why);
    }

    private static unsafe bool TryXOpenDisplay(string display, out bool opened)
    {
        opened = false;
        try
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return false;
            try
            {
                if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                    return false;
                var name = Marshal.StringToCoTaskMemUTF8(display);
                try
                {
                    var handle = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                    opened = handle != IntPtr.Zero;
                    if (opened) ((delegate* unmanaged<IntPtr, int>)close)(handle);
                }
                finally
                {
                    Marshal.FreeCoTaskMem(name);
                }
                return true;
            }
            finally
            {
                NativeLibrary.Free(lib);
            }
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static bool CanConnectLocalSocket(string display, out string why)
    {
        // ":N", ":N.S" or "unix:N" are local; a host name means TCP, which we cannot cheaply probe: trust it.
        int colon = display.LastIndexOf(':');
        if (colon < 0) { why = "not a display name"; return false; }
        string host = display[..colon];
        if (host.Length > 0 && host != "unix") { why = ""; return true; }
        string number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, out int n)) { why = "not a display name"; return false; }
        string path = $"/tmp/.X11-unix/X{n}";
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            why = "";
            return true;
        }
        catch (Exception e)
        {
            why = $"cannot connect to {path} ({e.Message})";
            return false;
        }
    }
}
