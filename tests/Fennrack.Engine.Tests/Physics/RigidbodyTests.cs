using System.Numerics;

namespace Fennrack.Engine.Tests;

public class RigidbodyTests
{
    [Fact]
    public void A_box_falls_onto_static_ground_and_rests_on_it()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground(new Vector3(20, 1, 20), new Vector3(0, -0.5f, 0));
        var box = PhysicsScene.Box("Box", new Vector3(0, 3, 0), Vector3.One);
        s.Seconds(3);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Velocity.Length() < 0.05f, $"velocity {box.Velocity}");
    }
}
