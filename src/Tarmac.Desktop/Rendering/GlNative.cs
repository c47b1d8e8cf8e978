/*
 * Finds a small set of OpenGL functions in the driver by name, keeps them as static function
 * pointers and wraps them for multisampled render buffers, their resolve and depth offsets. The
 * two Has properties and GetInteger trigger the one-time lookup in Resolve; the framebuffer and
 * renderbuffer wrappers call their pointers directly. So HasMultisampling must have been read and
 * found true before those wrappers are used, because calling a null function pointer crashes the
 * process. The first lookup needs a current GL context, since wglGetProcAddress only answers with
 * one and the result is kept for good.
 */
using System.Runtime.InteropServices;
using Tarmac.Platform.Services;

namespace Tarmac.Desktop.Rendering;

/// <summary>
/// The few GL entry points raylib's GL layer does not offer (multisampled render buffers and their resolve),
/// looked up from the driver at run time. The context raylib made is current on the game's thread.
/// </summary>
internal static unsafe class GlNative
{
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, Rgba8 = 0x8058, DepthComponent24 = 0x81A6;
    public const uint ColorBufferBit = 0x4000, Nearest = 0x2600, FramebufferComplete = 0x8CD5, MaxSamples = 0x8D57;

    private static bool resolved;
    /// <summary>
    /// Each signature must match the C prototype exactly (GLenum and GLuint as uint, GLsizei and
    /// GLint as int), because the casts in Resolve are unchecked and a mismatch would corrupt the
    /// call. A pointer stays null when its name was not found.
    /// </summary>
    private static delegate* unmanaged<int, uint*, void> genFramebuffers, deleteFramebuffers, genRenderbuffers, deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> bindFramebuffer, bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> renderbufferStorageMultisample;
    private static delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
    private static delegate* unmanaged<uint, uint> checkFramebufferStatus;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    private static delegate* unmanaged<uint, int*, void> getIntegerv;
    private static delegate* unmanaged<float, float, void> polygonOffset;
    private static delegate* unmanaged<uint, void> enable, disable;
    private const uint PolygonOffsetFill = 0x8037;

    /// <summary>True when depth offsets (slope-scaled bias for the shadow pass) can be set.</summary>
    public static bool HasPolygonOffset
    {
        get
        {
            Resolve();
            return polygonOffset != null && enable != null && disable != null;
        }
    }

    /// <summary>Offsets the depth of filled polygons by <paramref name="factor"/> times their depth slope plus <paramref name="units"/> steps.</summary>
    public static void SetPolygonOffset(float factor, float units)
    {
        if (!HasPolygonOffset) return;
        // The offset is global GL state: it affects all filled polygons drawn afterwards, until
        // ClearPolygonOffset.
        polygonOffset(factor, units);
        enable(PolygonOffsetFill);
    }

    public static void ClearPolygonOffset()
    {
        if (!HasPolygonOffset) return;
        // Only the switch is turned off; the factor and units stay set in GL but have no effect
        // while it is disabled.
        disable(PolygonOffsetFill);
    }

    /// <summary>True when every entry point multisampling needs was found.</summary>
    public static bool HasMultisampling
    {
        get
        {
            Resolve();
            // All eleven are required together, so a caller needs just this one test before
            // creating, attaching, resolving and deleting buffers.
            return genFramebuffers != null && deleteFramebuffers != null && genRenderbuffers != null && deleteRenderbuffers != null
                && bindFramebuffer != null && bindRenderbuffer != null && renderbufferStorageMultisample != null
                && framebufferRenderbuffer != null && checkFramebufferStatus != null && blitFramebuffer != null && getIntegerv != null;
        }
    }

    public static int GetInteger(uint name)
    {
        Resolve();
        // Stays 0 when the function is missing or GL rejects the name, so a query for MaxSamples
        // then reads as no multisampling.
        int v = 0;
        if (getIntegerv != null) getIntegerv(name, &v);
        return v;
    }

    public static uint GenFramebuffer() { uint id = 0; genFramebuffers(1, &id); return id; }

    /// <summary>
    /// Id 0 means nothing was created; skipping it also keeps the pointer untouched, so cleanup
    /// works even when the lookup found nothing.
    /// </summary>
    public static void DeleteFramebuffer(uint id) { if (id != 0) deleteFramebuffers(1, &id); }

    public static uint GenRenderbuffer() { uint id = 0; genRenderbuffers(1, &id); return id; }

    public static void DeleteRenderbuffer(uint id) { if (id != 0) deleteRenderbuffers(1, &id); }

    public static void BindFramebuffer(uint target, uint id) => bindFramebuffer(target, id);

    /// <summary>
    /// The storage and attachment calls below name no buffer: storage goes to the renderbuffer
    /// bound here, and attachment goes to the framebuffer currently bound for drawing.
    /// </summary>
    public static void BindRenderbuffer(uint id) => bindRenderbuffer(Renderbuffer, id);

    public static void RenderbufferStorageMultisample(int samples, uint format, int w, int h) =>
        renderbufferStorageMultisample(Renderbuffer, samples, format, w, h);

    public static void FramebufferRenderbuffer(uint attachment, uint renderbuffer) =>
        framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, renderbuffer);

    public static uint CheckFramebufferStatus() => checkFramebufferStatus(Framebuffer);

    /// <summary>
    /// Copies colour only, from the framebuffer bound to ReadFramebuffer to the one bound to
    /// DrawFramebuffer. Both rectangles are the same because GL refuses to resolve a multisampled
    /// source into a different size.
    /// </summary>
    public static void BlitFramebuffer(int w, int h) => blitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit, Nearest);

    private static void Resolve()
    {
        if (resolved) return;
        // Set before the work, so a failed lookup is not retried on every property read.
        resolved = true;
        try
        {
            var lookup = Lookup();
            if (lookup == null) return;
            genFramebuffers = (delegate* unmanaged<int, uint*, void>)lookup("glGenFramebuffers");
            deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)lookup("glDeleteFramebuffers");
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)lookup("glGenRenderbuffers");
            deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)lookup("glDeleteRenderbuffers");
            bindFramebuffer = (delegate* unmanaged<uint, uint, void>)lookup("glBindFramebuffer");
            bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)lookup("glBindRenderbuffer");
            renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)lookup("glRenderbufferStorageMultisample");
            framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)lookup("glFramebufferRenderbuffer");
            checkFramebufferStatus = (delegate* unmanaged<uint, uint>)lookup("glCheckFramebufferStatus");
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)lookup("glBlitFramebuffer");
            getIntegerv = (delegate* unmanaged<uint, int*, void>)lookup("glGetIntegerv");
            polygonOffset = (delegate* unmanaged<float, float, void>)lookup("glPolygonOffset");
            enable = (delegate* unmanaged<uint, void>)lookup("glEnable");
            disable = (delegate* unmanaged<uint, void>)lookup("glDisable");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warn("render", $"GL entry points for multisampling not found: {e.Message}");
        }
    }

    /// <summary>A name-to-address lookup: the driver's own for extension-era functions, else the library's exports.</summary>
    private static Func<string, nint>? Lookup()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var h)) return null;
        // Stays null on macOS, where names are looked up in the library's exports alone.
        delegate* unmanaged<byte*, nint> getProc = null;
        if (OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(h, "wglGetProcAddress", out var wgl)) getProc = (delegate* unmanaged<byte*, nint>)wgl;
        else if (OperatingSystem.IsLinux() && NativeLibrary.TryGetExport(h, "glXGetProcAddressARB", out var glx)) getProc = (delegate* unmanaged<byte*, nint>)glx;
        return name =>
        {
            nint p = 0;
            if (getProc != null)
            {
                // The driver expects a zero-terminated C string, which GetBytes does not add by
                // itself.
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* b = bytes) p = getProc(b);
                // wglGetProcAddress answers 1, 2, 3 or -1 for failures.
                if (p is >= -1 and <= 3) p = 0;
            }
            // On Windows this fallback is needed for OpenGL 1.1 functions such as glEnable and
            // glGetIntegerv, which opengl32.dll exports but wglGetProcAddress does not return. A
            // name found nowhere yields 0, which becomes a null pointer.
            if (p == 0 && NativeLibrary.TryGetExport(h, name, out var e)) p = e;
            return p;
        };
    }
}
