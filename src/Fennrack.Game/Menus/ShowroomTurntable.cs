using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.Menus;

/// <summary>Turns the showroom disc and the car on show with it, slowly, so every side of the car is seen.</summary>
public sealed class ShowroomTurntable : Behaviour
{
    public Transform? disc;
    public float degreesPerSecond = 14f;

    [NonSerialized] private GameObject? _held;
    [NonSerialized] private Rigidbody? _body;

    protected override void Update()
    {
        if (disc is null) return;
        float step = degreesPerSecond * Time.DeltaTime;
        disc.Rotate(0f, step, 0f);
        var car = Showroom.Instance?.currentCar;
        if (car is null || car.IsDestroyed) return;
        if (!ReferenceEquals(car, _held))
        {
            // The car on show rides on the disc: its body is carried, not left to fall or roll.
            _held = car;
            _body = car.GetComponent<Rigidbody>();
            if (_body is not null)
            {
                _body.IsKinematic = true;
                _body.Velocity = Vector3.Zero;
                _body.AngularVelocity = Vector3.Zero;
            }
        }
        if (step == 0f) return;
        var turn = MathUtil.Euler(new Vector3(0f, step, 0f));
        var centre = disc.Position;
        var t = car.Transform;
        var pos = centre + Vector3.Transform(t.Position - centre, turn);
        var rot = Quaternion.Normalize(turn * t.Rotation);
        if (_body is not null)
        {
            _body.MovePosition(pos);
            _body.MoveRotation(rot);
        }
        else t.SetPositionAndRotation(pos, rot);
    }
}
