/*
 * Checks the chase camera's field of view, tilt, reversing view, resting place, highway mode and
 * restart after being disabled, plus a canvas marker placed through its lens. Each test builds its
 * own Rig, whose constructor starts a one-scene runtime and leaves the car, body, camera and lens
 * in fields. The test then calls Drive, which steps the host with a fixed velocity, and reads the
 * transforms afterwards. Speeds named in the cases are three times the body's velocity, so a
 * velocity of 25 is speed 75.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Vehicle;

/// <summary>
/// The chase camera against a stand-in car: a free body without gravity whose velocity the test sets, so the camera
/// sees exactly the motion each case describes.
/// </summary>
public class CameraTests
{
    private sealed class Rig : IDisposable
    {
        public readonly Runtime Rt;
        public readonly HeadlessHost Host;
        /// <summary>
        /// These four are filled by the scene builder, which runs inside Host.Start, so they are
        /// set by the time the constructor returns and not before.
        /// </summary>
        public GameObject Car = null!;
        public Rigidbody Body = null!;
        public VehicleCamera Chase = null!;
        public Camera Cam = null!;

        public Rig(Action<VehicleCamera>? configure = null, Vector3? carAt = null)
        {
            var catalog = new SceneCatalog();
            catalog.AddScene("Camera", () =>
            {
                Car = new GameObject("Car") { Tag = "Player" };
                Car.Transform.Position = carAt ?? Vector3.Zero;
                Body = Car.AddComponent<Rigidbody>();
                Body.UseGravity = false;
                var rig = new GameObject("Main Camera") { Tag = "MainCamera" };
                rig.Transform.Position = (carAt ?? Vector3.Zero) + new Vector3(0f, 5f, -10f);
                Cam = new GameObject("Lens").AddComponent<Camera>();
                // Parented without keeping the world pose, so the lens rides on the rig: tests
                // read place and roll from the rig, field of view and projection from the lens.
                Cam.Transform.SetParent(rig.Transform, false);
                Chase = rig.AddComponent<VehicleCamera>();
                Chase.playerCar = Car.Transform;
                // Runs last in the build, so a test can override what was set above, as the one
                // that puts playerCar back to null does.
                configure?.Invoke(Chase);
            });
            Rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true });
            Host = new HeadlessHost(Rt, 0.02);
            Host.Start("Camera");
        }

        /// <summary>Holds the body at a velocity for a while.</summary>
        public void Drive(Vector3 velocity, double seconds)
        {
            // The 0.02 matches the host's frame time. Rounding, not truncating, keeps a quotient
            // just under a whole number from losing a frame; 0.1 s gives 5 frames.
            int frames = (int)Math.Round(seconds / 0.02);
            for (int i = 0; i < frames; i++)
            {
                // Written again before each step, so nothing that changes the velocity during a
                // step can build up over the drive.
                Body.Velocity = velocity;
                Host.Step();
            }
        }

        public void Dispose() => Rt.Dispose();
    }

    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(75f, 60f)]
    [InlineData(150f, 70f)]
    [InlineData(240f, 70f)]
    public void The_field_of_view_widens_with_speed_from_minimum_at_rest_to_maximum_at_150(float speed, float fov)
    {
        using var r = new Rig();
        // Dividing by 3 turns the case's speed into a velocity. Speed 75 is half of 150, so the
        // view is 50 + 0.5 * 20 = 60; speed 240 shows that it stops at 70.
        r.Drive(new Vector3(0f, 0f, speed / 3f), 0.1);
        Assert.Equal(fov, r.Cam.FieldOfView, 2);
    }

    [Fact]
    public void A_car_sliding_right_drives_the_tilt_toward_minus_35_but_the_camera_rolls_at_most_10_degrees()
    {
        using var r = new Rig();
        r.Drive(new Vector3(20f, 0f, 0f), 4);
        // Four seconds bring the damped tilt within a degree of its target, and the small margin
        // past -35 only absorbs float error.
        Assert.InRange(r.Chase.tiltAngle, -35.01f, -34f);
        // Euler angles may read a roll of -10 as 350; DeltaAngle from 0 brings it back to the
        // signed value that the range expects.
        float roll = MathUtil.DeltaAngle(0f, r.Chase.Transform.EulerAngles.Z);
        Assert.InRange(roll, -10.01f, -9.9f);
    }

    [Theory]
    [InlineData(-1f, true)]     // speed 3 backwards: the camera swings round to the front
    [InlineData(-0.5f, false)]  // speed 1.5: not yet
    public void Reversing_faster_than_speed_2_turns_the_camera_to_face_the_cars_front(float backwards, bool swung)
    {
        // No controller is on this car, so the direction of motion alone decides the view. The
        // next test adds one, and then its motorInput decides as well.
        using var r = new Rig();
        r.Drive(new Vector3(0f, 0f, backwards), 6);
        bool inFront = r.Chase.Transform.Position.Z > r.Car.Transform.Position.Z;
        Assert.Equal(swung, inFront);
    }

    [Theory]
    [InlineData(0f, false)]    // shoved backwards, nothing held: the view stays behind (it swung into the shover)
    [InlineData(-1f, true)]    // reverse held: the view turns round
    public void A_car_rolling_backwards_turns_the_camera_only_when_its_driver_holds_reverse(float held, bool swung)
    {
        using var r = new Rig();
        var controls = r.Car.AddComponent<VelmarCarControllerV2>();
        controls.Enabled = false;   // a stand-in: only its input is read
        controls.motorInput = held;
        r.Drive(new Vector3(0f, 0f, -3f), 6);
        Assert.Equal(swung, r.Chase.Transform.Position.Z > r.Car.Transform.Position.Z);
        // Let go while still rolling back: a view already turned stays turned.
        controls.motorInput = 0f;
        // The car still rolls at speed 9, over the threshold, so only the released input differs
        // from the first drive. The unswung case must stay behind for these 2 s too.
        r.Drive(new Vector3(0f, 0f, -3f), 2);
        Assert.Equal(swung, r.Chase.Transform.Position.Z > r.Car.Transform.Position.Z);
    }

    [Fact]
    public void Without_reverse_cam_the_camera_stays_behind_a_reversing_car()
    {
        using var r = new Rig(c => c.reverseCam = false);
        r.Drive(new Vector3(0f, 0f, -3f), 6);
        Assert.True(r.Chase.Transform.Position.Z < r.Car.Transform.Position.Z);
    }

    [Fact]
    public void The_camera_settles_at_its_distance_behind_and_height_above_the_car_looking_at_it()
    {
        using var r = new Rig(c => { c.distance = 6.5f; c.height = 7.5f; });
        // The car rests at the origin, so the camera's own coordinates are its offsets: Z -6.5 is
        // 6.5 behind and Y 7.5 is the height above.
        r.Drive(Vector3.Zero, 6);
        var cam = r.Chase.Transform.Position;
        Assert.Equal(-6.5f, cam.Z, 1);
        Assert.Equal(7.5f, cam.Y, 1);
        Assert.Equal(0f, cam.X, 2);
        // The camera aims heightOffset above the car's origin, not at the origin itself. A dot
        // product over 0.999 allows about 2.5 degrees of error.
        var look = Vector3.Normalize(new Vector3(0f, r.Chase.heightOffset, 0f) - cam);
        Assert.True(Vector3.Dot(look, r.Chase.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void The_highway_camera_stays_over_x_0_follows_the_cars_height_and_keeps_the_scene_rotation()
    {
        var sceneRotation = MathUtil.Euler(20f, 0f, 0f);
        // The car starts 2.5 to the side, so an X of 0 cannot come from simply following it.
        using var r = new Rig(c => { c.highwayCam = true; c.Transform.Rotation = sceneRotation; }, carAt: new Vector3(2.5f, 0f, 0f));
        r.Drive(new Vector3(0f, 1f, 10f), 3);
        var cam = r.Chase.Transform;
        Assert.Equal(0f, cam.Position.X);
        // Compared after rounding to whole units, since the car is still climbing at 1 a second
        // when the height is read.
        Assert.Equal(r.Car.Transform.Position.Y + r.Chase.height, cam.Position.Y, 0);
        Assert.True(MathUtil.QuaternionAngle(sceneRotation, cam.Rotation) < 0.01f);
    }

    [Fact]
    public void A_disabled_camera_stays_where_it_is_and_resumes_from_there_with_damping()
    {
        using var r = new Rig();
        r.Drive(new Vector3(0f, 0f, 10f), 2);
        r.Chase.Enabled = false;
        var frozen = r.Chase.Transform.Position;
        r.Drive(new Vector3(0f, 4f, 10f), 2);     // the car climbs 8 while the camera is off
        Assert.Equal(frozen, r.Chase.Transform.Position);

        r.Chase.Enabled = true;
        r.Body.Velocity = Vector3.Zero;
        // With the velocity zeroed and the body put where the transform shows the car, the target
        // height holds still for the single step measured.
        r.Body.Position = r.Car.Transform.Position;
        r.Host.Step();
        float y = r.Chase.Transform.Position.Y, target = r.Car.Transform.Position.Y + r.Chase.height;
        // One step must close some of the gap but less than a tenth of it: for a gap of 8, more
        // than 0 and under 0.8. A camera that snapped to its target would fail.
        Assert.True(y > frozen.Y && y < frozen.Y + (target - frozen.Y) * 0.1f, $"height eases from {frozen.Y} toward {target}: {y}");
    }

    [Fact]
    public void A_camera_without_a_car_or_with_a_car_without_a_body_does_nothing()
    {
        using var r = new Rig(c => c.playerCar = null);
        var at = r.Chase.Transform.Position;
        r.Drive(Vector3.Zero, 0.5);
        Assert.Equal(at, r.Chase.Transform.Position);
        // Second case, a target that exists but has no Rigidbody: playerRigid must stay null and
        // the camera must not move toward the new object.
        r.Chase.playerCar = new GameObject("Bodyless").Transform;
        r.Host.Step(10);
        Assert.Null(r.Chase.playerRigid);
        Assert.Equal(at, r.Chase.Transform.Position);
    }

    [Fact]
    public void The_viewport_element_sits_over_the_car_measured_from_the_canvas_centre()
    {
        RectTransform? marker = null;
        using var r = new Rig(c => { c.distance = 8f; c.height = 3f; });
        var canvas = new GameObject("Gameplay Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var menu = new GameObject("Menu").AddComponent<MenuHandlerGameplay>();
        menu.gameplayCanvas = canvas;
        var element = new GameObject("Car Marker");
        element.Transform.SetParent(canvas.Transform, false);
        marker = element.AddComponent<RectTransform>();
        element.AddComponent<Viewport>();
        r.Drive(Vector3.Zero, 4);

        var v = r.Cam.WorldToViewportPoint(r.Car.Transform.Position);
        var size = canvas.GetComponent<RectTransform>()!.Size;
        // Viewport coordinates run from 0 to 1 and the marker's from the canvas centre, so half
        // the size is taken off: on a canvas 800 wide, 0.75 becomes 600 - 400 = 200.
        Assert.Equal(v.X * size.X - size.X / 2f, marker.Transform.LocalPosition.X, 2);
        Assert.Equal(v.Y * size.Y - size.Y / 2f, marker.Transform.LocalPosition.Y, 2);
        Assert.InRange(marker.Transform.LocalPosition.X, -5f, 5f);   // the camera looks straight at the car
    }
}
