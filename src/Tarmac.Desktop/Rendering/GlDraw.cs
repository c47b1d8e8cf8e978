using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarmac.Desktop.Rendering;

/// <summary>
/// Indexed drawing of a range of the bound element buffer. raylib's own call did not draw ranges that start past
/// the first index here, so the range is drawn through glDrawElements itself (the context raylib made is current).
/// </summary>
internal static unsafe class GlDraw
{
    private const uint Triangles = 0x0004, UnsignedShort = 0x1403;
    private static delegate* unmanaged<uint, int, uint, void*, void> drawElements;
    private static bool resolved;

    public static void Elements(int firstIndex, int count)
    {
        if (!resolved) Resolve();
        if (drawElements != null) drawElements(Triangles, count, UnsignedShort, (void*)((nint)firstIndex * 2));
        else Rlgl.DrawVertexArrayElements(firstIndex, count, null);
    }

    private static void Resolve()
    {
        resolved = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var h)) return;
        if (NativeLibrary.TryGetExport(h, "glDrawElements", out var fn)) drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)fn;
    }
}
