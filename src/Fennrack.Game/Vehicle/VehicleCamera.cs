using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.Vehicle;

/// <summary>
/// The chase camera rig: trails the car at a distance and height, turns with it under damping, widens its view with
/// speed, rolls a little with the car's slide, and faces the car's front when it reverses (a car shoved backwards with
/// no reverse held keeps the camera behind it: swinging round put the view inside whoever did the shoving).
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    public Transform? playerCar;
    public Rigidbody? playerRigid;
    public float distance = 10f;
    public float height = 5f;
    public float heightOffset = 0.75f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public float minimumFOV = 50f;
    public float maximumFOV = 70f;
    public float tiltAngle;
    public bool reverseCam = true;
    public bool highwayCam;

    [NonSerialized] private Camera? _camera;
    [NonSerialized] private bool _watching;
    [NonSerialized] private VelmarCarControllerV2? _controller;
    [NonSerialized] private Transform? _controllerOf;
    [NonSerialized] private bool _reverseView;
    [NonSerialized] private float _rigY;
    [NonSerialized] private Vector3 _placed = new(float.NaN);
    [NonSerialized] private CameraClearance _clearance;

    /// <summary>The camera stays where it is and only turns to follow the car: a car falling out of the map is
    /// watched going, not followed into the empty space below it.</summary>
    public void StayAndWatch() => _watching = true;
    public bool Watching => _watching;

    /// <summary>The first camera on the rig or below it.</summary>
    public Camera? RigCamera
    {
        get
        {
            if (_camera is null || _camera.IsDestroyed) _camera = GetComponentInChildren<Camera>(true);
            return _camera;
        }
    }

    protected override void Start()
    {
        if (playerCar is not null) playerRigid = playerCar.GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (playerCar is null) return;
        var body = playerCar.GetComponent<Rigidbody>();
        if (playerRigid != body) playerRigid = body;
        if (playerRigid is null) return;

        var velocity = playerRigid.Velocity;
        var local = playerCar.InverseTransformDirection(velocity);
        tiltAngle = MathUtil.Lerp(tiltAngle, MathUtil.Clamp(-2f * local.X, -35f, 35f), MathF.Min(1f, 2f * Time.DeltaTime));

        var cam = RigCamera;
        if (cam is not null)
            cam.FieldOfView = minimumFOV + (maximumFOV - minimumFOV) * MathF.Min(1f, velocity.Length() * 3f / 150f);
    }

    /// <summary>Whether whoever drives asks to go backwards; a body without a car controller counts as asking.</summary>
    private bool HoldsReverse()
    {
        if (_controllerOf != playerCar)
        {
            _controllerOf = playerCar;
            _controller = playerCar?.GetComponent<VelmarCarControllerV2>();
        }
        return _controller is null || _controller.motorInput < 0f;
    }

    protected override void LateUpdate()
    {
        if (playerCar is null || playerRigid is null) return;
        float dt = Time.DeltaTime;
        if (_watching)
        {
            var at = playerCar.Position;
            Transform.LookAt(new Vector3(at.X, at.Y + heightOffset, at.Z));
            return;
        }

        var local = playerRigid.Transform.InverseTransformDirection(playerRigid.Velocity);
        float target = playerCar.EulerAngles.Y;
        // Once turned by a held reverse the view stays turned while the car rolls backwards, reverse held or not.
        bool backwards = 3f * local.Z < -2f;
        _reverseView = reverseCam && backwards && (_reverseView || HoldsReverse());
        if (_reverseView) target += 180f;

        float heading = MathUtil.LerpAngle(Transform.EulerAngles.Y, target, MathF.Min(1f, rotationDamping * dt));
        var carPos = playerCar.Position;
        // Damped from where the rig stood, not from where scenery drew the camera in to; unless something else has
        // moved the camera since (a reset, a replay), which starts it afresh from there.
        bool moved = Vector3.DistanceSquared(Transform.Position, _placed) > 1e-6f || float.IsNaN(_placed.X);
        if (moved) _clearance.Reset();
        float y = MathUtil.LerpUnclamped(moved ? Transform.Position.Y : _rigY, carPos.Y + height, MathF.Min(1f, heightDamping * dt));
        _rigY = y;
        var behind = carPos - Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, heading, 0f)) * distance;

        if (highwayCam)
        {
            // Pinned over the road's centre line; the scene's own camera rotation stays.
            Transform.Position = _placed = new Vector3(0f, y, behind.Z);
            return;
        }

        // In front of a wall or a tree in the way, on the line to the point it looks at, so it still faces the same way.
        var look = new Vector3(carPos.X, carPos.Y + heightOffset, carPos.Z);
        Transform.Position = _placed = _clearance.Eye(look, new Vector3(behind.X, y, behind.Z), dt);
        Transform.LookAt(look);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, MathUtil.Clamp(tiltAngle, -10f, 10f));
    }
}
