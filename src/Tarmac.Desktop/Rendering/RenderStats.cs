namespace Tarmac.Desktop.Rendering;

/// <summary>What the last frame drew (for the benchmark and the debug overlay).</summary>
public struct RenderStats
{
    public int Cameras;
    public int DrawCalls;
    public int ShadowDrawCalls;
    public int Triangles;
    public int VisibleRenderers;
    public int CulledRenderers;
    public int Particles;
    public int TrailSegments;
    public int MeshUploads;
    public int ShadowMapResolution;
    public bool AntiAliasing;
    /// <summary>Samples per pixel of the multisampled view (0 = not multisampled by the renderer).</summary>
    public int MsaaSamples;
    /// <summary>The size the 3D view was drawn at (the window's, or less at the lowest levels).</summary>
    public int ViewWidth, ViewHeight;
    /// <summary>Soft footprints drawn under moving objects because there was no shadow map.</summary>
    public int ContactShadows;
    /// <summary>Of those, the footprints of standing scenery props (trees, lamps, parked cars...).</summary>
    public int StandingContactShadows;
}
