using Tarmac.Platform.Services;

namespace Tarmac.Desktop;

/// <summary>
/// Remembers the window in the desktop settings file: its windowed size and position and whether it is fullscreen.
/// Watches the window each frame (the position, which asks the display server, twice a second), writes a change once
/// it has held for a second (a drag or a resize writes once, not every frame), and writes what is left at quit.
/// </summary>
public sealed class WindowPlacementKeeper
{
    private const int PositionEveryFrames = 30;
    private const double SettleSeconds = 1.0;

    private readonly string configDirectory;
    private WindowPlacement saved;
    private int width, height, x, y;
    private bool hasPosition;
    private bool fullscreen;
    private bool dirty;
    private double changedAt;
    private int frame;

    /// <summary>
    /// Starts from the size the window was opened at (<paramref name="openedWidth"/> × <paramref name="openedHeight"/>,
    /// kept as its windowed size should it never be seen windowed); <paramref name="stored"/> is what the file held.
    /// </summary>
    public WindowPlacementKeeper(string configDirectory, WindowPlacement? stored, int openedWidth, int openedHeight)
    {
        this.configDirectory = configDirectory;
        saved = stored ?? new WindowPlacement();
        width = openedWidth;
        height = openedHeight;
    }

    /// <summary>Reads a placement to open the window with (null when none is stored).</summary>
    public static WindowPlacement? LoadFrom(string configDirectory) => WindowPlacement.Load(configDirectory);

    /// <summary>Looks at the window; call once per frame with the real time in seconds.</summary>
    public void Observe(RaylibWindow window, double now)
    {
        bool full = window.IsFullscreen;
        bool changed = full != fullscreen;
        fullscreen = full;
        if (!full)
        {
            // Only the windowed size and place are kept: fullscreen covers the monitor, and leaving it brings them back.
            int w = window.Width, h = window.Height;
            if (w != width || h != height)
            {
                width = w;
                height = h;
                changed = true;
            }
            if (frame % PositionEveryFrames == 0 || changed)
            {
                var (px, py) = window.Position;
                if (!hasPosition || px != x || py != y)
                {
                    x = px;
                    y = py;
                    hasPosition = true;
                    changed = true;
                }
            }
        }
        frame++;
        if (changed)
        {
            dirty = !Current().Equals(saved);
            changedAt = now;
        }
        if (dirty && now - changedAt >= SettleSeconds) Save();
    }

    /// <summary>Writes the window's state if it differs from what the file holds (at quit).</summary>
    public void Flush()
    {
        if (!Current().Equals(saved)) Save();
    }

    private WindowPlacement Current() => new()
    {
        Width = width > 0 && height > 0 ? width : saved.Width,
        Height = width > 0 && height > 0 ? height : saved.Height,
        X = hasPosition ? x : saved.X,
        Y = hasPosition ? y : saved.Y,
        Fullscreen = fullscreen,
    };

    private void Save()
    {
        var now = Current();
        dirty = false;
        if (now.Save(configDirectory))
        {
            saved = now;
            string place = now.HasPosition ? $" at {now.X},{now.Y}" : "";
            Log.Info("window", $"Window size and place saved: {now.Width}x{now.Height}{place}{(now.Fullscreen ? ", fullscreen" : "")}.");
        }
    }
}
