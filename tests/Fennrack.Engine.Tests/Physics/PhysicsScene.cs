/*
 * Sets up and steps a running engine for the physics tests. The constructor starts the fixture,
 * which builds the scene through the optional callback, and objects can also be added afterwards.
 * The frame time equals the physics step, so step counts convert directly into simulated time.
 * Dispose it before the next scene is made.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests.Physics;

/// <summary>A live runtime with an empty scene, stepped one physics step per frame, for building physics cases in code.</summary>
public sealed class PhysicsScene : IDisposable
{
    public EngineFixture Fixture { get; }
    public const float Dt = 0.02f;

    public PhysicsScene(Action? build = null)
    {
        Fixture = new EngineFixture(c => c.AddScene("Physics", () => build?.Invoke()), frameTime: Dt);
        Fixture.Start();
    }

    public PhysicsWorld World => Fixture.Runtime.Physics;

    /// <summary>Runs whole physics steps (one frame each).</summary>
    public void Steps(int n) => Fixture.Step(n);
    /// <summary>
    /// Rounds because the float division may land just under a whole number, and a plain cast would
    /// then lose a step.
    /// </summary>
    public void Seconds(float s) => Fixture.Step((int)MathF.Round(s / Dt));

    public static GameObject Ground(Vector3 size, Vector3 position, string name = "Ground")
    {
        var g = new GameObject(name);
        g.Transform.Position = position;
        g.AddComponent<BoxCollider>().Size = size;
        return g;
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Dispose() => Fixture.Dispose();
}
