using System.Runtime.InteropServices;
using Tarmac.Platform.Services;

namespace Tarmac.Desktop.Input;

/// <summary>
/// Counts the mouse button presses and releases the X server reports, on a connection of its own. The window's event
/// loop keeps only each button's state at the end of an event poll, so a click whose press and release both arrive
/// between two polls (a quick tap on a slow frame) leaves no trace there; these counts still have it. Raw input events
/// of the master pointer are read (they carry no position and go to every client that asks), so the caller decides
/// whether a click was meant for the window. Not available without an X display (Wayland without X, other systems):
/// <see cref="TryOpen"/> then returns null.
/// </summary>
internal sealed unsafe class X11ButtonWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    // XGenericEventCookie and XIRawEvent on 64-bit Linux: the fields read here.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly Native api;

    /// <summary>Presses and releases seen so far, per pointer button (left, right, middle); they only grow.</summary>
    public readonly long[] Presses = new long[3];

    public readonly long[] Releases = new long[3];

    private X11ButtonWatch(Native api, IntPtr display, int opcode)
    {
        this.api = api;
        this.display = display;
        this.opcode = opcode;
    }

    private sealed class Native
    {
        public delegate* unmanaged<IntPtr, IntPtr> OpenDisplay;
        public delegate* unmanaged<IntPtr, int> CloseDisplay;
        public delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged<IntPtr, nuint> DefaultRootWindow;
        public delegate* unmanaged<IntPtr, int> Flush;
        public delegate* unmanaged<IntPtr, int> Pending;
        public delegate* unmanaged<IntPtr, byte*, int> NextEvent;
        public delegate* unmanaged<IntPtr, byte*, int> GetEventData;
        public delegate* unmanaged<IntPtr, byte*, void> FreeEventData;
        public delegate* unmanaged<IntPtr, int*, int*, int> QueryVersion;
        public delegate* unmanaged<IntPtr, nuint, EventMask*, int, int> SelectEvents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>Opens the watch on the display the window uses; null (with a debug line) where that cannot be done.</summary>
    public static X11ButtonWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
            {
                Log.Debug("input", "no libX11/libXi: clicks shorter than a frame rely on the window's own events");
                return null;
            }
            var api = new Native
            {
                OpenDisplay = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay"),
                CloseDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"),
                QueryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension"),
                DefaultRootWindow = (delegate* unmanaged<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"),
                Flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush"),
                Pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending"),
                NextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent"),
                GetEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData"),
                FreeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData"),
                QueryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion"),
                SelectEvents = (delegate* unmanaged<IntPtr, nuint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents"),
            };
            var display = api.OpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int opcode, firstEvent, firstError;
            var name = "XInputExtension\0"u8;
            int found;
            fixed (byte* n = name) found = api.QueryExtension(display, n, &opcode, &firstEvent, &firstError);
            // 2.1 or later: raw events then come during a grab too (the window's press starts one, until the release).
            int major = 2, minor = 2;
            if (found == 0 || api.QueryVersion(display, &major, &minor) != 0 || (major == 2 && minor < 1))
            {
                api.CloseDisplay(display);
                Log.Debug("input", "the X server has no XInput 2: clicks shorter than a frame rely on the window's own events");
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            api.SelectEvents(display, api.DefaultRootWindow(display), &mask, 1);
            api.Flush(display);
            return new X11ButtonWatch(api, display, opcode);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            Log.Debug("input", $"no raw button events ({e.Message}): clicks shorter than a frame rely on the window's own events");
            return null;
        }
    }

    /// <summary>Reads every event that arrived since the last call into <see cref="Presses"/> and <see cref="Releases"/>.</summary>
    public void Drain()
    {
        byte* ev = stackalloc byte[192];
        while (api.Pending(display) > 0)
        {
            api.NextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
            if (api.GetEventData(display, ev) == 0) continue;
            int type = *(int*)(ev + CookieEvType);
            var data = *(byte**)(ev + CookieData);
            int button = data != null ? *(int*)(data + RawDetail) : 0;
            api.FreeEventData(display, ev);
            // X numbers the buttons 1 left, 2 middle, 3 right (4 and up are the wheel); ours are left, right, middle.
            int index = button switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
            if (index < 0) continue;
            if (type == XIRawButtonPress) Presses[index]++;
            else if (type == XIRawButtonRelease) Releases[index]++;
        }
    }

    public void Dispose() => api.CloseDisplay(display);
}
