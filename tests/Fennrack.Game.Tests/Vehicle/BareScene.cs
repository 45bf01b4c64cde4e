using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Scenes;

namespace Fennrack.Game.Tests.Vehicle;

/// <summary>A runtime with one scene built by the test and nothing else: no game content, failures raised.</summary>
internal static class BareScene
{
    public static Runtime Start(Action build, out HeadlessHost host, double frameTime = 0.02)
    {
        var catalog = new SceneCatalog().AddScene("Bare", build);
        var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true });
        host = new HeadlessHost(rt, frameTime);
        host.Start("Bare");
        return rt;
    }
}
