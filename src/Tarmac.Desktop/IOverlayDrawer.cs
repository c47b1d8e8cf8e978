namespace Tarmac.Desktop;

/// <summary>Something drawn over the 3D view each frame (UI, toasts, debug text), in order of <see cref="Order"/>.</summary>
public interface IOverlayDrawer
{
    /// <summary>Lower draws first (further back).</summary>
    int Order { get; }

    /// <summary>Called inside the frame's drawing, after the 3D pass, with the window's drawable size.</summary>
    void Draw(int screenWidth, int screenHeight);
}
