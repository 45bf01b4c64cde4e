using System.Numerics;
using Fennrack.Engine;

namespace Fennrack.Game;

/// <summary>Turns the showroom disc and the car on show with it, slowly, so every side of the car is seen.</summary>
public sealed class ShowroomTurntable : Behaviour
{
    public Transform? disc;
    public float degreesPerSecond = 14f;

    protected override void Update()
    {
        float step = degreesPerSecond * Time.DeltaTime;
        if (disc is null || step == 0f) return;
        disc.Rotate(0f, step, 0f);
        var car = Showroom.Instance?.currentCar;
        if (car is null || car.IsDestroyed) return;
        car.Transform.RotateAround(disc.Position, Vector3.UnitY, step);
    }
}
