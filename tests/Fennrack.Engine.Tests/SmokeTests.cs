/*
 * Runs a counting behaviour through the whole engine fixture, from scene start to stepped frames:
 * five steps must give exactly five Update calls, so a skipped or doubled frame fails.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests;

public class SmokeTests
{
    private sealed class Counter : Behaviour
    {
        public int updates;
        protected override void Update() => updates++;
    }

    [Fact]
    public void A_loaded_scene_updates_its_behaviours_every_frame()
    {
        using var f = new EngineFixture(c => c.AddScene("S", () => new GameObject("a").AddComponent<Counter>()));
        f.Start();
        f.Step(5);
        Assert.Equal(5, GameObject.Find("a")!.GetComponent<Counter>()!.updates);
    }
}
