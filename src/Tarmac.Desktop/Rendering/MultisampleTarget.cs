using Tarmac.Platform.Services;

namespace Tarmac.Desktop.Rendering;

/// <summary>
/// A multisampled colour and depth buffer the 3D view is drawn into, resolved onto the window afterwards. This gives
/// real multisampling that can be switched at run time: a window's own multisampling is fixed when it is created.
/// </summary>
internal sealed class MultisampleTarget : IDisposable
{
    private uint fbo, color, depth;
    private bool failed;

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Samples per pixel actually in use (the request, capped by the driver).</summary>
    public int Samples { get; private set; }

    private int requested;

    public uint Framebuffer => fbo;

    /// <summary>False when the driver cannot do it (logged once; the caller falls back).</summary>
    public bool Ensure(int width, int height, int samples)
    {
        if (failed) return false;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (fbo != 0 && width == Width && height == Height && samples == requested) return true;
        Release();
        if (!GlNative.HasMultisampling)
        {
            Fail("the driver lacks the entry points");
            return false;
        }
        int max = GlNative.GetInteger(GlNative.MaxSamples);
        int use = Math.Min(samples, max);
        if (use < 2)
        {
            Fail($"the driver offers at most {max} samples");
            return false;
        }
        fbo = GlNative.GenFramebuffer();
        GlNative.BindFramebuffer(GlNative.Framebuffer, fbo);
        color = GlNative.GenRenderbuffer();
        GlNative.BindRenderbuffer(color);
        GlNative.RenderbufferStorageMultisample(use, GlNative.Rgba8, width, height);
        GlNative.FramebufferRenderbuffer(GlNative.ColorAttachment0, color);
        depth = GlNative.GenRenderbuffer();
        GlNative.BindRenderbuffer(depth);
        GlNative.RenderbufferStorageMultisample(use, GlNative.DepthComponent24, width, height);
        GlNative.FramebufferRenderbuffer(GlNative.DepthAttachment, depth);
        GlNative.BindRenderbuffer(0);
        bool ok = GlNative.CheckFramebufferStatus() == GlNative.FramebufferComplete;
        GlNative.BindFramebuffer(GlNative.Framebuffer, 0);
        if (!ok)
        {
            Release();
            Fail($"a {use}x {width}x{height} buffer is incomplete");
            return false;
        }
        Width = width;
        Height = height;
        Samples = use;
        requested = samples;
        Log.Info("render", $"Multisampled view {width}x{height}, {use}x.");
        return true;
    }

    /// <summary>Averages the samples onto the window's buffer (which is left bound).</summary>
    public void ResolveToScreen()
    {
        if (fbo == 0) return;
        GlNative.BindFramebuffer(GlNative.ReadFramebuffer, fbo);
        GlNative.BindFramebuffer(GlNative.DrawFramebuffer, 0);
        GlNative.BlitFramebuffer(Width, Height);
        GlNative.BindFramebuffer(GlNative.Framebuffer, 0);
    }

    /// <summary>Averages the samples into the framebuffer <paramref name="drawFramebuffer"/> of the same size (the window's is left bound).</summary>
    public void ResolveTo(uint drawFramebuffer)
    {
        if (fbo == 0) return;
        GlNative.BindFramebuffer(GlNative.ReadFramebuffer, fbo);
        GlNative.BindFramebuffer(GlNative.DrawFramebuffer, drawFramebuffer);
        GlNative.BlitFramebuffer(Width, Height);
        GlNative.BindFramebuffer(GlNative.Framebuffer, 0);
    }

    private void Fail(string why)
    {
        failed = true;
        Log.Warn("render", $"No multisampling ({why}); anti-aliasing uses the edge-smoothing pass instead.");
    }

    public void Release()
    {
        if (fbo == 0 && color == 0 && depth == 0) return;
        GlNative.DeleteRenderbuffer(color);
        GlNative.DeleteRenderbuffer(depth);
        GlNative.DeleteFramebuffer(fbo);
        fbo = color = depth = 0;
        Width = Height = Samples = requested = 0;
    }

    public void Dispose() => Release();
}
