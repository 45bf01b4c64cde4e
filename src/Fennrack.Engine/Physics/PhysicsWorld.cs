namespace Fennrack.Engine;

/// <summary>The physics world of one runtime. Stepped once per fixed step by the loop.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _rt;
    internal PhysicsWorld(Runtime rt) => _rt = rt;

    public int StepCount { get; private set; }

    internal void Step(float dt)
    {
        _ = _rt; _ = dt;
        StepCount++;
    }
}
