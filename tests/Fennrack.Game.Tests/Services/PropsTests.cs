using Fennrack.Engine;

namespace Fennrack.Game.Tests.Services;

public class PropsTests
{
    [Fact]
    public void A_self_destroying_object_goes_with_its_children_after_one_second_of_game_time()
    {
        using var g = new GameFixture();
        g.Runtime.Time.TimeScale = 1f;
        var go = new GameObject("Sparks");
        var child = new GameObject("Spark");
        child.Transform.SetParent(go.Transform);
        go.AddComponent<SelfDestroy>();

        g.RunFor(0.95);
        Assert.False(go.IsDestroyed);
        g.Runtime.Time.TimeScale = 0f;
        g.RunFor(5);
        Assert.False(go.IsDestroyed); // frozen game time holds it
        g.Runtime.Time.TimeScale = 1f;
        g.RunFor(0.1);
        Assert.True(go.IsDestroyed);
        Assert.True(child.IsDestroyed);
    }
}
