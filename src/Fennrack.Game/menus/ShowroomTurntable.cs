using System.Numerics;
using Fennrack.Engine;

namespace Fennrack.Game;

/// <summary>Turns the showroom disc and the car on show with it, slowly, so every side of the car is seen.</summary>
public sealed class ShowroomTurntable : Behaviour
{
    public Transform? disc;
    public float degreesPerSecond = 14f;

    [NonSerialized] private GameObject? _held;

    protected override void Update()
    {
        float step = degreesPerSecond * Time.DeltaTime;
        if (disc is null || step == 0f) return;
        disc.Rotate(0f, step, 0f);
        var car = Showroom.Instance?.currentCar;
        if (car is null || car.IsDestroyed) return;
        if (!ReferenceEquals(car, _held))
        {
            // The car on show stands on the disc: its body is carried, not simulated.
            _held = car;
            var body = car.GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.IsKinematic = true;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
        car.Transform.RotateAround(disc.Position, Vector3.UnitY, step);
    }
}
