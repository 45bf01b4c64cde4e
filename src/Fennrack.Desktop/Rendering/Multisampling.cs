using Raylib_cs;

namespace Fennrack.Desktop.Rendering;

/// <summary>
/// The world's multisampled image: at a quality level with anti-aliasing the cameras draw into a multisampled
/// framebuffer, which is then resolved into the window. The window itself has one sample a pixel, so the canvases drawn
/// over the world, and every level without anti-aliasing, do not pay for samples they do not use (on a software
/// rasteriser a multisampled window makes every pass about twice as dear, even with GL_MULTISAMPLE off). Where the
/// OpenGL library lacks multisampled renderbuffers the world is drawn straight into the window, without anti-aliasing.
/// </summary>
internal sealed unsafe class Multisampling : IDisposable
{
    private const uint GlRenderbuffer = 0x8D41, GlRgba8 = 0x8058, GlDepth24 = 0x81A6, GlMaxSamples = 0x8D57;
    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;
    private static readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers, DeleteRenderbuffers;
    private static readonly delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    private static readonly delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    private static readonly delegate* unmanaged<uint, int*, void> GetIntegerv;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    private const uint GlNearest = 0x2600;

    private uint _fbo, _color, _depth;
    private int _w, _h, _samples;
    private bool _failed;

    static Multisampling()
    {
        var gen = GlLibrary.Get("glGenRenderbuffers"); var del = GlLibrary.Get("glDeleteRenderbuffers"); var bind = GlLibrary.Get("glBindRenderbuffer");
        var store = GlLibrary.Get("glRenderbufferStorageMultisample"); var geti = GlLibrary.Get("glGetIntegerv");
        var blit = GlLibrary.Get("glBlitFramebuffer");
        if (gen == 0 || del == 0 || bind == 0 || store == 0 || geti == 0 || blit == 0) return;
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)del;
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bind;
        RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)store;
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)geti;
    }

    /// <summary>Whether the world is drawn multisampled here at a level that asks for it.</summary>
    public bool Available => GenRenderbuffers != null && !_failed;

    /// <summary>
    /// Starts the world's image with <paramref name="samples"/> samples a pixel at the window's size, cleared to
    /// <paramref name="clear"/>; false (and nothing changed) when it draws straight into the window.
    /// </summary>
    public bool Begin(int w, int h, int samples, Color clear)
    {
        if (samples <= 1 || !Available || !Ensure(w, h, samples)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Raylib.ClearBackground(clear);
        return true;
    }

    /// <summary>Resolves the world's image into the window, which then takes the canvases.</summary>
    public void End(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit, GlNearest);
        Rlgl.DisableFramebuffer();
    }

    private bool Ensure(int w, int h, int samples)
    {
        if (_fbo != 0 && w == _w && h == _h && samples == _samples) return true;
        Release();
        int max = 0;
        GetIntegerv(GlMaxSamples, &max);
        samples = Math.Min(samples, Math.Max(1, max));
        if (samples <= 1) { _failed = true; return false; }
        uint* ids = stackalloc uint[2];
        GenRenderbuffers(2, ids);
        _color = ids[0];
        _depth = ids[1];
        BindRenderbuffer(GlRenderbuffer, _color);
        RenderbufferStorageMultisample(GlRenderbuffer, samples, GlRgba8, w, h);
        BindRenderbuffer(GlRenderbuffer, _depth);
        RenderbufferStorageMultisample(GlRenderbuffer, samples, GlDepth24, w, h);
        BindRenderbuffer(GlRenderbuffer, 0);
        _fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(_fbo))
        {
            // Not for this driver: draw without anti-aliasing from now on rather than fail every frame.
            Release();
            _failed = true;
            return false;
        }
        (_w, _h, _samples) = (w, h, samples);
        return true;
    }

    private void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_color != 0 || _depth != 0)
        {
            uint* ids = stackalloc uint[] { _color, _depth };
            DeleteRenderbuffers(2, ids);
        }
        _fbo = _color = _depth = 0;
    }

    public void Dispose() => Release();
}
