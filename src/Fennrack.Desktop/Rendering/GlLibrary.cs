using System.Runtime.InteropServices;

namespace Fennrack.Desktop.Rendering;

/// <summary>OpenGL entry points that raylib does not wrap, looked up in the system's OpenGL library.</summary>
internal static unsafe class GlLibrary
{
    private static readonly nint Lib;
    // Windows' library exports only OpenGL 1.1; the rest comes from the context's driver.
    private static readonly delegate* unmanaged<byte*, nint> Wgl;
    private static readonly delegate* unmanaged<uint, void> ClearFn;

    static GlLibrary()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            Lib = lib;
            if (NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out var w)) Wgl = (delegate* unmanaged<byte*, nint>)w;
            break;
        }
        ClearFn = (delegate* unmanaged<uint, void>)Get("glClear");
    }

    /// <summary>The entry point's address, or 0 where there is none.</summary>
    public static nint Get(string fn)
    {
        if (Lib == 0) return 0;
        if (NativeLibrary.TryGetExport(Lib, fn, out var p)) return p;
        if (Wgl == null) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(fn + "\0");
        fixed (byte* b = bytes) return Wgl(b);
    }

    private const uint GlColorBufferBit = 0x4000;

    /// <summary>
    /// Clears the colour (within the scissor box) and leaves the depth buffer as it is; false where it cannot. Far
    /// cheaper than a quad over the same pixels on a software rasteriser.
    /// </summary>
    public static bool ClearColor(Raylib_cs.Color c)
    {
        if (ClearFn == null) return false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        ClearFn(GlColorBufferBit);
        return true;
    }
}
