using System.Runtime.InteropServices;
using Raylib_cs;
using Tarmac.Platform.Services;

namespace Tarmac.Desktop;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Tarmac";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int MinWidth { get; init; } = 640;
    public int MinHeight { get; init; } = 360;
    /// <summary>Ask for 4x multisampling (fixed for the window's life; without it the renderer multisamples its 3D view itself when anti-aliasing is on).</summary>
    public bool Msaa { get; init; }
    public bool Resizable { get; init; } = true;
    /// <summary>Renders without showing the window (tests under Xvfb).</summary>
    public bool Hidden { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Where the window's top-left corner goes; null (or a place off every monitor) centres it.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    public bool VSync { get; init; }
    /// <summary>Let raylib log at info level instead of warnings only.</summary>
    public bool VerboseLog { get; init; }
}

/// <summary>
/// The game window. Opening checks for a display first and holds it while the window opens (raylib crashes when
/// its own connection fails), leaves high-DPI off, turns Escape's default exit off, and uses borderless fullscreen
/// (real fullscreen misreports sizes on X).
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private bool open;

    private RaylibWindow(WindowOptions options)
    {
        Options = options;
    }

    public WindowOptions Options { get; }

    /// <summary>Opens the window, or returns null with a message that tells the player what to do.</summary>
    public static RaylibWindow? TryOpen(WindowOptions options, out string error)
    {
        // Held until the window has its own connection, so the server cannot reset in between (see DisplayCheck).
        using var display = DisplayCheck.TryHoldDisplay(out error);
        if (display == null) return null;
        TraceLevel = options.VerboseLog ? TraceLogLevel.Info : TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(TraceLevel);
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(options.MinWidth, options.Width), Math.Max(options.MinHeight, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            error = "The window could not be created (no usable OpenGL 3.3 driver?).";
            return null;
        }
        var w = new RaylibWindow(options) { open = true, MsaaEnabled = options.Msaa };
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        Raylib.SetTargetFPS(0);
        w.ReadGlStrings();
        NativeBindings.PrepareInBackground();
        if (options.X is int x && options.Y is int y) w.MoveTo(x, y);
        if (options.Fullscreen) w.SetFullscreen(true);
        Log.Info("window", $"Window {w.Width}x{w.Height}{(options.Fullscreen ? " (fullscreen)" : "")}, GL renderer: {w.GlRenderer}, GL version: {w.GlVersion}, MSAA {(w.MsaaEnabled ? "4x" : "off")}.");
        error = "";
        return w;
    }

    /// <summary>How much of raylib's own logging reaches the terminal (set when the window opens).</summary>
    internal static TraceLogLevel TraceLevel { get; private set; } = TraceLogLevel.Warning;

    public bool IsOpen => open;

    public bool MsaaEnabled { get; private set; }

    public string GlRenderer { get; private set; } = "unknown";

    public string GlVersion { get; private set; } = "unknown";

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public int RenderWidth => Raylib.GetRenderWidth();

    public int RenderHeight => Raylib.GetRenderHeight();

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window's top-left corner on the desktop (asks the display server: not every frame).</summary>
    public (int X, int Y) Position
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        }
    }

    /// <summary>Moves the window there when a piece of its top edge would be on a monitor; otherwise it stays centred.</summary>
    private void MoveTo(int x, int y)
    {
        int count = Math.Clamp(Raylib.GetMonitorCount(), 0, 16);
        Span<MonitorArea> monitors = stackalloc MonitorArea[Math.Max(1, count)];
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors[i] = new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        if (count > 0 && WindowPlacement.IsReachable(x, y, Width, monitors[..count]))
        {
            Raylib.SetWindowPosition(x, y);
            return;
        }
        Log.Info("window", $"The stored window position {x},{y} is off every monitor; the window opens centred.");
    }

    /// <summary>The close button was pressed (Escape does not close: the game handles it).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsFocused => Raylib.IsWindowFocused();

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen != IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public void SetSize(int width, int height)
    {
        if (IsFullscreen) return;
        Raylib.SetWindowSize(Math.Max(Options.MinWidth, width), Math.Max(Options.MinHeight, height));
    }

    public void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Writes the frame just shown as PNG to exactly <paramref name="path"/> (creating its folder).</summary>
    public bool TakeScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Log.Info("window", $"Screenshot written to {full}.");
            else Log.Error("window", $"Screenshot could not be written to {full}.");
            return ok;
        }
        catch (Exception e)
        {
            Log.Error("window", $"Screenshot to '{path}' failed: {e.Message}");
            return false;
        }
    }

    private unsafe void ReadGlStrings()
    {
        // raylib does not hand out the driver's strings; ask GL directly (the context is current on this thread).
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        try
        {
            if (!NativeLibrary.TryLoad(lib, out var h) || !NativeLibrary.TryGetExport(h, "glGetString", out var fn)) return;
            var get = (delegate* unmanaged<uint, byte*>)fn;
            GlRenderer = Marshal.PtrToStringUTF8((IntPtr)get(0x1F01)) ?? GlRenderer;
            GlVersion = Marshal.PtrToStringUTF8((IntPtr)get(0x1F02)) ?? GlVersion;
        }
        catch (Exception)
        {
            // Only for the log.
        }
    }

    public void Close()
    {
        if (!open) return;
        open = false;
        Raylib.CloseWindow();
    }

    public void Dispose() => Close();
}
