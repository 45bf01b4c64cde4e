using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;

namespace Fennrack.Game.Vehicle;

/// <summary>
/// Cycles the view of the car it rides on: chase (the scene's <see cref="VehicleCamera"/>), cockpit and wheel (the
/// two markers on the car). It acts only while the scene's chase camera follows this car, so a car on show in a
/// menu never takes the camera.
/// </summary>
public sealed class VelmarCameraManager : Behaviour
{
    public enum CameraView { Chase = 0, Cockpit = 1, Wheel = 2 }

    /// <summary>A key of its own besides the player's "Camera" binding (C by default); none unless a scene sets one.</summary>
    public KeyCode changeCameraKey = KeyCode.None;
    public CameraView view = CameraView.Chase;
    public float cockpitFOV = 58f;
    public float wheelFOV = 60f;
    public VelmarCockpitCamera? cockpitCamera;
    public VelmarWheelCamera? wheelCamera;

    [NonSerialized] private VehicleCamera? _chase;

    protected override void Start()
    {
        cockpitCamera ??= GetComponentInChildren<VelmarCockpitCamera>(true);
        wheelCamera ??= GetComponentInChildren<VelmarWheelCamera>(true);
    }

    /// <summary>The scene's chase camera when it follows this car.</summary>
    private VehicleCamera? Chase()
    {
        if (_chase is null || _chase.IsDestroyed) _chase = FindObjectOfType<VehicleCamera>();
        return _chase is not null && _chase.playerCar == Transform ? _chase : null;
    }

    protected override void Update()
    {
        if (!Input.GetButtonDown("Camera") && (changeCameraKey == KeyCode.None || !Input.GetKeyDown(changeCameraKey))) return;
        var chase = Chase();
        // Someone else (an intro) switched the chase camera off: leave it to them.
        if (chase is null || (view == CameraView.Chase && !chase.Enabled)) return;
        view = Next(view);
        chase.Enabled = view == CameraView.Chase;
    }

    private CameraView Next(CameraView from)
    {
        for (int i = 1; i <= 3; i++)
        {
            var v = (CameraView)(((int)from + i) % 3);
            if (v == CameraView.Chase || MarkerOf(v) is not null) return v;
        }
        return CameraView.Chase;
    }

    private Transform? MarkerOf(CameraView v) => v switch
    {
        CameraView.Cockpit => cockpitCamera?.Transform,
        CameraView.Wheel => wheelCamera?.Transform,
        _ => null,
    };

    protected override void LateUpdate()
    {
        if (view == CameraView.Chase) return;
        var chase = Chase();
        var marker = MarkerOf(view);
        if (chase is null || marker is null) return;
        if (chase.Watching)
        {
            // A car falling out of the map would take a camera riding on it down too: the view goes back to the chase
            // rig, behind and above where the car went, and watches from there.
            view = CameraView.Chase;
            var back = Transform.Forward;
            back = new Vector3(back.X, 0f, back.Z);
            back = back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : Vector3.UnitZ;
            chase.Transform.Position = Transform.Position - back * chase.distance + Vector3.UnitY * chase.height;
            chase.Enabled = true;
            return;
        }
        chase.Transform.SetPositionAndRotation(marker.Position, marker.Rotation);
        var cam = chase.RigCamera;
        if (cam is not null) cam.FieldOfView = view == CameraView.Cockpit ? cockpitFOV : wheelFOV;
    }
}
