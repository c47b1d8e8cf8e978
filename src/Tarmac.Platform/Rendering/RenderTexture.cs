namespace Tarmac.Platform.Rendering;

/// <summary>
/// An off-screen image a camera draws into (the rear-view mirror). The renderer owns the GPU side, creating it on
/// first use and again when the size changes; UI code shows it through the backend.
/// </summary>
public sealed class RenderTexture
{
    private static int nextId;
    private int width, height;

    public RenderTexture(int width, int height, string name = "render-texture")
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        SetSize(width, height);
    }

    public int Id { get; }

    public string Name { get; set; }

    public int Width => width;

    public int Height => height;

    /// <summary>Bumped when the size changes (the backend re-creates its texture).</summary>
    public int Version { get; private set; }

    /// <summary>Set by <see cref="Release"/>; the backend frees its texture and draws nothing more into it.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Frame count of the last frame a camera drew into it (-1 before the first).</summary>
    public long LastRenderedFrame { get; set; } = -1;

    public void SetSize(int newWidth, int newHeight)
    {
        newWidth = Math.Clamp(newWidth, 1, 4096);
        newHeight = Math.Clamp(newHeight, 1, 4096);
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        Version++;
    }

    public void Release() => IsReleased = true;

    public override string ToString() => $"{Name} {width}x{height}";
}
