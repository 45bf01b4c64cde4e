using System.Runtime.InteropServices;

namespace Fennrack.Desktop.Rendering;

/// <summary>
/// Turns the window's multisampling on and off while it runs, so a quality level without anti-aliasing does not pay
/// for it. The window is made multisampled once (raylib cannot add samples later); this switches GL_MULTISAMPLE in the
/// OpenGL library raylib draws through. Where that library cannot be found the window keeps what it was opened with.
/// </summary>
internal static unsafe class Multisampling
{
    private const uint GlMultisample = 0x809D;
    private static readonly delegate* unmanaged<uint, void> Enable, Disable;
    private static bool? _on;

    static Multisampling()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var en) && NativeLibrary.TryGetExport(lib, "glDisable", out var dis))
            {
                Enable = (delegate* unmanaged<uint, void>)en;
                Disable = (delegate* unmanaged<uint, void>)dis;
                return;
            }
        }
    }

    /// <summary>Whether the switch works here.</summary>
    public static bool Available => Enable != null;

    /// <summary>Applies the wanted state; called every frame, it reaches the driver only on a change.</summary>
    public static void Set(bool on)
    {
        if (!Available || _on == on) return;
        _on = on;
        if (on) Enable(GlMultisample);
        else Disable(GlMultisample);
    }

    /// <summary>A new window starts with multisampling on: forget what was set on the last one.</summary>
    public static void Reset() => _on = null;
}
