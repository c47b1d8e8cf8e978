namespace Tarmac.Platform.Rendering;

/// <summary>
/// The window as game code sees it: size, fullscreen, frame rate and screenshot requests. The desktop host carries
/// the requests out and reports the real size; headless it stays 1280x720 and requests simply queue.
/// </summary>
public sealed class Screen
{
    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;
    private const int MaxQueuedScreenshots = 16;

    private readonly Queue<string> screenshots = new();
    private bool? fullscreenRequest;
    private (int W, int H)? resolutionRequest;

    public int Width { get; private set; } = ReferenceWidth;

    public int Height { get; private set; } = ReferenceHeight;

    public bool IsFullscreen { get; private set; }

    /// <summary>Frames per second the host paces to (0 = as fast as possible).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Raised by the host after the size changed (width, height).</summary>
    public event Action<int, int>? Resized;

    public void RequestFullscreen(bool fullscreen) => fullscreenRequest = fullscreen;

    /// <summary>Asks for a window size (ignored while fullscreen).</summary>
    public void SetResolution(int width, int height)
    {
        if (width < 320 || height < 200)
        {
            Services.Log.Warn("screen", $"Resolution {width}x{height} is too small; ignored.");
            return;
        }
        resolutionRequest = (width, height);
    }

    /// <summary>Queues a screenshot of the next drawn frame, written as PNG to exactly <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) { Services.Log.Warn("screen", "Screenshot without a path; ignored."); return; }
        if (screenshots.Count >= MaxQueuedScreenshots) { Services.Log.Warn("screen", $"Too many screenshots queued; dropped {path}."); return; }
        screenshots.Enqueue(path);
    }

    public int PendingScreenshots => screenshots.Count;

    // ----- host side -----

    public bool TryTakeScreenshotRequest(out string path) => screenshots.TryDequeue(out path!);

    public bool TryTakeFullscreenRequest(out bool fullscreen)
    {
        fullscreen = fullscreenRequest ?? false;
        if (fullscreenRequest == null) return false;
        fullscreenRequest = null;
        return true;
    }

    public bool TryTakeResolutionRequest(out int width, out int height)
    {
        (width, height) = resolutionRequest ?? (0, 0);
        if (resolutionRequest == null) return false;
        resolutionRequest = null;
        return true;
    }

    /// <summary>The host reports the real window state each frame.</summary>
    public void ReportWindow(int width, int height, bool fullscreen)
    {
        IsFullscreen = fullscreen;
        if (width == Width && height == Height) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Resized?.Invoke(Width, Height);
    }
}
