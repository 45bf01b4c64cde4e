using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;

namespace Fennrack.Desktop.Rendering;

/// <summary>The host's drawing at the loop's draw stage: the cameras' views, then the canvases and the immediate-mode pass.</summary>
internal sealed class Presenter : IFrameSystem, IDisposable
{
    private readonly Runtime _rt;
    private readonly GpuCache _gpu = new();
    private readonly Multisampling _multisampling = new();
    /// <summary>What shows where no camera draws.</summary>
    public static readonly Raylib_cs.Color Background = new(14, 17, 24, 255);
    public SceneRenderer Scene { get; }
    internal GpuCache Gpu => _gpu;
    public CanvasRenderer Canvas { get; }
    public int Order => 1000;
    private bool _disposed;

    public Presenter(Runtime rt)
    {
        _rt = rt;
        Scene = new SceneRenderer(_gpu);
        Canvas = new CanvasRenderer(_gpu);
        // A scaled world has a depth buffer of its own: the interface marks it once it is cleared.
        Scene.MaskScaled = scale => Canvas.MaskWorld(UISystem.Of(rt), Raylib_cs.Raylib.GetRenderHeight(), scale);
        rt.Scenes.SceneLoaded += _ =>
        {
            Canvas.Prune();
            Canvas.Prepare(rt.Scenes.Objects);
            Scene.ForgetBatches();
            Scene.PrepareForScene();
            _gpu.ReleaseUnused(rt.Scenes.Objects);
            // A load is a pause anyway: the old scene's garbage goes now, and the collector gives back the room it
            // grew for it, so the process does not stay at its largest after a load.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        };
    }

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.Draw) return;
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        var q = QualityTable.Get(_rt.App.QualityLevel);
        // A scaled image is never multisampled; the canvases always go straight into the window.
        bool multisampled = q.AntiAliasing > 1 && !SceneRenderer.Scaled(q) && _multisampling.Begin(w, h, q.AntiAliasing, Background);
        if (!SceneRenderer.Scaled(q)) Canvas.MaskWorld(UISystem.Of(_rt), h);
        Scene.Draw(_rt, w, h);
        if (multisampled) _multisampling.End(w, h);
        Canvas.Draw(UISystem.Of(_rt), w, h);
    }

    public void Dispose()
    {
        // Once: the runtime disposes its systems too, and by then the window is gone.
        if (_disposed) return;
        _disposed = true;
        Scene.Dispose();
        Canvas.Dispose();
        _multisampling.Dispose();
        _gpu.Dispose();
    }
}
