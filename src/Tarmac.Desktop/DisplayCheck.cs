using System.Net.Sockets;
using System.Runtime.InteropServices;
using Tarmac.Platform.Services;

namespace Tarmac.Desktop;

/// <summary>
/// Finds out whether a window can open at all, and keeps the display from going away while it opens. raylib's
/// InitWindow crashes the process when its own connection to the X server fails, so the host asks here first and
/// exits with a clear message instead.
/// <para>
/// An X server that resets when its last client leaves (Xvfb's default, without <c>-noreset</c>) drops every
/// connection that arrives while it resets, for some 40 ms on an idle machine and far longer on a busy one. A probe
/// that connects and disconnects is such a last client: the window's own connection right after it would land in
/// the reset and crash. So the probe connection is held (<see cref="TryHoldDisplay"/>) until the window is open, and a
/// connection the server drops while another client's leaving resets it is tried again, with a log line each time.
/// </para>
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "Tarmac needs a display; run with --headless for the headless host.";

    /// <summary>How long a server that is there but drops connections (resetting, or busy) is tried again.</summary>
    public static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(5);

    /// <summary>True when a display server is reachable; otherwise <paramref name="error"/> says what is wrong.</summary>
    public static bool TryFindDisplay(out string error)
    {
        using var hold = TryHoldDisplay(out error);
        return hold != null;
    }

    /// <summary>
    /// Connects to the display and keeps the connection until the hold is disposed (dispose it once the window is
    /// open: while one client stays, the server cannot reset under the window's own connection). Null, with the
    /// reason in <paramref name="error"/>, when there is no usable display.
    /// </summary>
    public static DisplayHold? TryHoldDisplay(out string error)
    {
        error = "";
        // Windows and macOS always have a desktop for a process that can run this.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return DisplayHold.None;

        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrWhiteSpace(x11))
        {
            var hold = Connect(x11, XcbConnector.TryCreate(), RetryFor, Thread.Sleep, out string why);
            if (hold != null) return hold;
            error = $"{NoDisplayMessage} (DISPLAY={x11}: {why})";
            return null;
        }
        if (!string.IsNullOrWhiteSpace(wayland))
        {
            string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
            string socket = Path.IsPathRooted(wayland) ? wayland : Path.Combine(runtime, wayland);
            if (File.Exists(socket) || Directory.Exists(Path.GetDirectoryName(socket) ?? "/nonexistent")) return DisplayHold.None;
            error = $"{NoDisplayMessage} (WAYLAND_DISPLAY={wayland}: no socket at {socket})";
            return null;
        }
        error = $"{NoDisplayMessage} (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        return null;
    }

    /// <summary>What one attempt to connect came to.</summary>
    internal enum Outcome
    {
        Connected,
        /// <summary>The server is there but closed or refused the connection: resetting, or too busy. Worth another try.</summary>
        Dropped,
        /// <summary>Nothing to retry: no server, a bad name, refused for good.</summary>
        Failed,
    }

    /// <summary>One way of opening a connection to an X display.</summary>
    internal interface IConnector
    {
        Outcome TryConnect(string display, out DisplayHold? hold, out string why);
    }

    /// <summary>
    /// Connects through <paramref name="connector"/> (the local socket when null), trying a dropped connection again
    /// with growing pauses for <paramref name="retryFor"/>, as long as the server's socket is there.
    /// </summary>
    internal static DisplayHold? Connect(string display, IConnector? connector, TimeSpan retryFor, Action<int> sleep, out string why)
    {
        connector ??= SocketConnector.Instance;
        var started = DateTime.UtcNow;
        int delayMs = 25;
        for (int attempt = 1; ; attempt++)
        {
            var outcome = connector.TryConnect(display, out var hold, out why);
            if (outcome == Outcome.Connected)
            {
                if (attempt > 1) Log.Info("display", $"Connected to the X server at {display} at attempt {attempt}.");
                return hold;
            }
            if (outcome == Outcome.Failed) return null;
            if (!ServerSocketExists(display))
            {
                why += "; no X server is listening there";
                return null;
            }
            if (DateTime.UtcNow - started + TimeSpan.FromMilliseconds(delayMs) > retryFor)
            {
                why += $" (still after {attempt} attempts over {(DateTime.UtcNow - started).TotalSeconds:0.0} s)";
                return null;
            }
            Log.Warn("display", $"The X server at {display} dropped the connection ({why}); it resets when its last client leaves, "
                + $"or is busy. Trying again in {delayMs} ms (attempt {attempt + 1}).");
            sleep(delayMs);
            delayMs = Math.Min(delayMs * 2, 400);
        }
    }

    /// <summary>A display on another host has no socket here to look at, so it counts as there.</summary>
    private static bool ServerSocketExists(string display)
    {
        var path = LocalSocketPath(display, out bool remote);
        return remote || (path != null && File.Exists(path));
    }

    /// <summary>":N", ":N.S" or "unix:N" are local displays with a socket in /tmp/.X11-unix; null for a bad name.</summary>
    internal static string? LocalSocketPath(string display, out bool remote)
    {
        remote = false;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        if (host.Length > 0 && host != "unix")
        {
            remote = true;
            return null;
        }
        string number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        return int.TryParse(number, out int n) && n >= 0 ? $"/tmp/.X11-unix/X{n}" : null;
    }

    /// <summary>
    /// A real X connection through libxcb (which, unlike Xlib, never ends the process on a broken connection), with
    /// one round trip, so a connection the server accepted and then dropped in its reset does not count.
    /// </summary>
    private sealed unsafe class XcbConnector : IConnector
    {
        private static readonly object Gate = new();
        private static XcbConnector? loaded;
        private static bool tried;

        private readonly delegate* unmanaged<byte*, int*, IntPtr> connect;
        private readonly delegate* unmanaged<IntPtr, int> hasError;
        private readonly delegate* unmanaged<IntPtr, void> disconnect;
        private readonly delegate* unmanaged<IntPtr, uint> getInputFocus;
        private readonly delegate* unmanaged<IntPtr, uint, IntPtr*, IntPtr> getInputFocusReply;

        private XcbConnector(IntPtr lib)
        {
            connect = (delegate* unmanaged<byte*, int*, IntPtr>)NativeLibrary.GetExport(lib, "xcb_connect");
            hasError = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(lib, "xcb_connection_has_error");
            disconnect = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(lib, "xcb_disconnect");
            getInputFocus = (delegate* unmanaged<IntPtr, uint>)NativeLibrary.GetExport(lib, "xcb_get_input_focus");
            getInputFocusReply = (delegate* unmanaged<IntPtr, uint, IntPtr*, IntPtr>)NativeLibrary.GetExport(lib, "xcb_get_input_focus_reply");
        }

        /// <summary>The library stays loaded: a held connection lives in it.</summary>
        public static XcbConnector? TryCreate()
        {
            lock (Gate)
            {
                if (tried) return loaded;
                tried = true;
                try
                {
                    if (NativeLibrary.TryLoad("libxcb.so.1", out var lib) || NativeLibrary.TryLoad("libxcb.so", out lib)) loaded = new XcbConnector(lib);
                }
                catch (EntryPointNotFoundException)
                {
                    loaded = null;
                }
                return loaded;
            }
        }

        public Outcome TryConnect(string display, out DisplayHold? hold, out string why)
        {
            hold = null;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            IntPtr c;
            try
            {
                int screen = 0;
                c = connect((byte*)name, &screen);
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
            int error = hasError(c);
            if (error == 0)
            {
                IntPtr reportedError = IntPtr.Zero;
                IntPtr reply = getInputFocusReply(c, getInputFocus(c), &reportedError);
                if (reply != IntPtr.Zero) NativeMemory.Free((void*)reply);
                if (reportedError != IntPtr.Zero) NativeMemory.Free((void*)reportedError);
                if (reply != IntPtr.Zero && hasError(c) == 0)
                {
                    why = "";
                    hold = new DisplayHold(() => disconnect(c));
                    return Outcome.Connected;
                }
                disconnect(c);
                why = "the server closed the connection right after accepting it";
                return Outcome.Dropped;
            }
            disconnect(c);
            // 1: the socket failed or was closed (a resetting or busy server); 2-8: the name, memory or the protocol.
            why = error switch
            {
                1 => "the connection failed or was closed by the server",
                2 => "the server lacks a needed extension",
                3 => "out of memory",
                7 => "the display name cannot be parsed",
                8 => "the server has no such screen",
                _ => $"connection error {error}",
            };
            return error == 1 ? Outcome.Dropped : Outcome.Failed;
        }
    }

    /// <summary>Without libxcb: whether the local socket takes a connection (a host name means TCP, which we cannot cheaply probe: trust it).</summary>
    private sealed class SocketConnector : IConnector
    {
        public static readonly SocketConnector Instance = new();

        public Outcome TryConnect(string display, out DisplayHold? hold, out string why)
        {
            hold = null;
            string? path = LocalSocketPath(display, out bool remote);
            if (remote)
            {
                why = "";
                hold = DisplayHold.None;
                return Outcome.Connected;
            }
            if (path == null)
            {
                why = "not a display name";
                return Outcome.Failed;
            }
            try
            {
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint(path));
                why = "";
                hold = new DisplayHold(s.Dispose);
                return Outcome.Connected;
            }
            catch (Exception e)
            {
                why = $"cannot connect to {path} ({e.Message})";
                return Outcome.Dropped;
            }
        }
    }
}

/// <summary>An open connection to the display, closed on dispose (once, from any thread).</summary>
public sealed class DisplayHold : IDisposable
{
    /// <summary>A hold with nothing to close (platforms without an X server to keep).</summary>
    public static DisplayHold None => new(null);

    private Action? close;

    internal DisplayHold(Action? close) => this.close = close;

    public void Dispose() => Interlocked.Exchange(ref close, null)?.Invoke();
}
