/*
 * Turns the player's input into drive and steering values, and shows the car's state through
 * lights, sounds, gauges and moving parts. ReadInputs fills motorInput, steerInput and boostInput
 * and sets the front steer angles; the presentation methods read those together with engine speed,
 * road speed and wheel contacts. The set-up methods come first: they find the dashboard and
 * buttons, place the on-screen wheel, and create the sounds and smoke that the running methods
 * only adjust. SetUpWheelSmoke needs allWheelColliders filled beforehand, because smoke and wheels
 * share an index.
 */
using System.Globalization;
using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Input;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Vehicle;

// The input and presentation side: keyboard, on-screen buttons, tilt and steering wheel; lights; sounds;
// dashboard; wheel, chassis and smoke visuals.
public sealed partial class VelmarCarControllerV2
{
    public VelmarUIDashboardInputs? UIInputs;
    public VelmarNGUIDashboardInputs? NGUIInputs;
    public Transform? RPMNeedle;
    public Transform? KMHNeedle;
    /// <summary>
    /// Holds the eased needle angle between calls; DashboardFeed moves it part of the way to its
    /// target each time.
    /// </summary>
    private float RPMNeedleRotation;
    private float KMHNeedleRotation;
    public float minimumRPMNeedleAngle = 20f;
    public float maximumRPMNeedleAngle = 160f;
    public float minimumKMHNeedleAngle = -25f;
    public float maximumKMHNeedleAngle = 155f;

    public GameObject? wheelSlipTemplate;
    /// <summary>
    /// Runs parallel to allWheelColliders; a null entry means that wheel has no smoke.
    /// </summary>
    private ParticleSystem?[] _wheelParticles = Array.Empty<ParticleSystem?>();
    public ParticleSystem[] exhaustGas = Array.Empty<ParticleSystem>();
    public Transform? chassis;
    public float chassisVerticalLean = 4f;
    public float chassisHorizontalLean = 4f;
    private float horizontalLean;
    private float verticalLean;

    public Light[] headLights = Array.Empty<Light>();
    public Light[] brakeLights = Array.Empty<Light>();
    public Light[] reverseLights = Array.Empty<Light>();

    public float steeringWheelMaximumsteerAngle = 180f;
    public float steeringWheelGuiScale = 256f;
    public float steeringWheelXOffset = 30f;
    public float steeringWheelYOffset = 30f;
    public Vector2 steeringWheelPivotPos = Vector2.Zero;
    public float steeringWheelResetPosspeed = 200f;
    public Texture? steeringWheelTexture;
    public float steeringWheelsteerAngle;
    private bool steeringWheelIsTouching;
    private Rect steeringWheelTextureRect;
    private Vector2 steeringWheelCenter;
    /// <summary>
    /// Unsigned angle of the finger at the last accepted sample, from which the next change is
    /// measured.
    /// </summary>
    private float steeringWheelOldAngle;
    /// <summary>
    /// Finger that holds the on-screen wheel, or -1 while nobody does.
    /// </summary>
    private int touchId = -1;
    private Vector2 touchPos;

    public const string UIDashboardMissing =
        "If you gonna use UI Dashboard, your Canvas Root must have ''VelmarUIDashboardInputs''. First be sure your Canvas Root has ''VelmarUIDashboardInputs''.";
    public const string NGUIDashboardMissing =
        "If you gonna use NGUI Dashboard, your NGUI Root must have ''VelmarNGUIDashboardInputs''. First be sure your NGUI Root has ''VelmarNGUIDashboardInputs''.";

    /// <summary>
    /// Last centre of mass handed to the body. NaN equals nothing, so the first comparison in
    /// ChassisLean differs and the value is applied.
    /// </summary>
    private Vector3 _appliedCom = new(float.NaN);

    // ---- start-up

    private void SetUpControls()
    {
        if (dashBoard)
        {
            VelmarDashboardInputs? holder;
            if (_dashboardType == DashboardType.UIDashboard) holder = UIInputs = FindObjectOfType<VelmarUIDashboardInputs>();
            else holder = NGUIInputs = FindObjectOfType<VelmarNGUIDashboardInputs>();
            if (holder is null)
            {
                // A missing holder is logged once and the dashboard switched off, leaving the car
                // drivable without gauges.
                Log.Error(_dashboardType == DashboardType.UIDashboard ? UIDashboardMissing : NGUIDashboardMissing);
                dashBoard = false;
            }
            else
            {
                holder.GetNeedles();
                RPMNeedle = holder.RPMNeedle;
                KMHNeedle = holder.KMHNeedle;
            }
        }

        if (autoFindButtons && mobileController)
        {
            var holder = FindObjectOfType<VelmarMobileButtons>();
            if (holder is not null)
            {
                if (_mobileControllerType == MobileGUIType.NGUIController)
                {
                    gasPedal = ButtonOf(holder.gasButton);
                    brakePedal = ButtonOf(holder.brakeButton);
                    leftArrow = ButtonOf(holder.leftButton);
                    rightArrow = ButtonOf(holder.rightButton);
                    // Boost is optional: a holder without that button leaves the field as it was,
                    // while the four other buttons are overwritten even when their slot is null.
                    if (holder.boostButton is not null) boostGui = ButtonOf(holder.boostButton);
                }
                else
                {
                    gasPedalUI = ButtonOf(holder.gasButton);
                    brakePedalUI = ButtonOf(holder.brakeButton);
                    leftArrowUI = ButtonOf(holder.leftButton);
                    rightArrowUI = ButtonOf(holder.rightButton);
                    if (holder.boostButton is not null) boostUI = ButtonOf(holder.boostButton);
                    // Remembers the brake button's resting place, because LayoutControls moves the
                    // button while tilt steering is on and needs somewhere to put it back.
                    if (brakePedalUI is not null) defBrakePos = brakePedalUI.Transform.LocalPosition;
                }
            }
        }
    }

    private static VelmarUIButton? ButtonOf(GameObject? slot) => slot?.GetComponent<VelmarUIButton>();

    private void CreateSounds()
    {
        // Both loops start playing at volume 0 and keep running; EngineSound and SkidSound then
        // only change volume and pitch, so no restart is heard.
        engineSound = CreateAudioSource("Engine Sound AudioSource", 5f, 0f, engineClip, true, true, false);
        skidSound = CreateAudioSource("Skid Sound AudioSource", 5f, 0f, skidClip, true, true, false);
        HornAudio = CreateAudioSource("hornSound", 5f, 1f, HornClip, false, false, false);
        EffectVoices.Of(GameObject);
    }

    private void SetUpSteeringWheel()
    {
        var screen = Runtime.Current.Input.ScreenSize;
        float size = steeringWheelGuiScale;
        // Gui coordinates run top-down; the wheel sits in the lower left corner, lifted by its offsets.
        steeringWheelTextureRect = new Rect(
            steeringWheelXOffset + steeringWheelPivotPos.X * screen.X,
            screen.Y - size - steeringWheelYOffset - steeringWheelPivotPos.Y * screen.Y,
            size, size);
        // The centre is the pivot for touch angles. With size 256, both offsets 30, a zero pivot
        // and a screen 720 high, the rectangle starts at (30, 434) and the centre is (158, 562).
        steeringWheelCenter = new Vector2(steeringWheelTextureRect.X + size / 2f, steeringWheelTextureRect.Y + size / 2f);
    }

    private void SetUpWheelSmoke()
    {
        // Sized before the template check, so without a template the array still matches the
        // wheels and holds only nulls, which SmokeAndExhaust skips.
        _wheelParticles = new ParticleSystem?[allWheelColliders.Length];
        if (wheelSlipTemplate is null) return;
        for (int i = 0; i < allWheelColliders.Length; i++)
        {
            var wheel = allWheelColliders[i];
            var smoke = Instantiate(wheelSlipTemplate, wheel.Transform.Position, wheel.Transform.Rotation);
            smoke.Transform.SetParent(wheel.Transform);
            // Zeroed after parenting, so the smoke sits on the wheel's origin and travels with it.
            smoke.Transform.LocalPosition = Vector3.Zero;
            var ps = smoke.GetComponent<ParticleSystem>();
            // Stopped at once; SmokeAndExhaust starts it when the wheel slips.
            ps?.Stop();
            _wheelParticles[i] = ps;
        }
    }

    // ---- input

    private void ReadInputs()
    {
        float dt = Time.DeltaTime;
        if (!mobileController)
        {
            motorInput = Input.GetAxis("Vertical");
            // A gear change cuts the throttle but keeps the negative half, so the driver can still
            // brake during the shift.
            if (changingGear) motorInput = MathUtil.Clamp(motorInput, -1f, 0f);
            // Mouse steering on a desktop: the tilt its backend makes of the pointer's offset (keys still steer).
            float steer = useAccelerometerForSteer ? MathUtil.Clamp(Input.Acceleration.X * gyroTiltMultiplier, -1f, 1f) : Input.GetAxis("Horizontal");
            // Eases towards the wanted steer instead of jumping: at a step of 0.02 s it covers a
            // fifth of the remaining gap.
            steerInput = MathUtil.Lerp(steerInput, steer, 10f * dt);
            boostInput = Input.GetButton("Fire2") ? 1.5f : 1f;
            // In highway mode the steer angles are left alone here, and steerInput is still
            // updated.
            if (!highwayMode) SetFrontSteer(steerAngle * steerInput);
            return;
        }

        bool alternative = _mobileControllerType == MobileGUIType.NGUIController;
        var gas = alternative ? gasPedal : gasPedalUI;
        var brakeButton = alternative ? brakePedal : brakePedalUI;
        var left = alternative ? leftArrow : leftArrowUI;
        var right = alternative ? rightArrow : rightArrowUI;
        var boost = alternative ? boostGui : boostUI;
        // Gas and brake are both required. Without either one the method leaves early, and the
        // inputs keep their last values.
        if (gas is null || brakeButton is null) return;

        // The pedals subtract, so gas 0.5 with brake 1 gives -0.5. A gear change drops the gas
        // share only.
        motorInput = (changingGear ? 0f : gas.input) - brakeButton.input;
        if (!useAccelerometerForSteer && !steeringWheelControl)
            steerInput = (right?.input ?? 0f) - (left?.input ?? 0f);
        // Maps the button to 1..1.5: up to 0.5 gives no boost, 0.6 gives 1.2, and 0.75 or more
        // gives the full 1.5.
        if (boost is not null) boostInput = MathUtil.Clamp(2f * boost.input, 1f, 1.5f);

        if (useAccelerometerForSteer)
        {
            steerInput = Input.Acceleration.X * gyroTiltMultiplier;
            // The limit is put on the wheel angle, not on steerInput, which may pass 1 under a
            // strong tilt.
            if (!highwayMode) SetFrontSteer(MathUtil.Clamp(steerInput * steerAngle, -steerAngle, steerAngle));
        }
        if (!useAccelerometerForSteer && !steeringWheelControl && !highwayMode)
            SetFrontSteer(MathUtil.Clamp(steerAngle * steerInput, -steerAngle, steerAngle));
        if (steeringWheelControl)
        {
            // Negated because a clockwise turn is stored as a negative angle: with a maximum of
            // 180, -90 gives half of steerAngle to the right. It is applied before the touches are
            // read, so a finger's movement reaches the wheels on the next call.
            if (!highwayMode) SetFrontSteer(steerAngle * (-steeringWheelsteerAngle / steeringWheelMaximumsteerAngle));
            SteeringWheelControlling();
        }
        LayoutControls(gas, brakeButton, left, right);
    }

    private void SetFrontSteer(float angle)
    {
        FrontLeftWheelCollider.SteerAngle = angle;
        FrontRightWheelCollider.SteerAngle = angle;
    }

    /// <summary>Which on-screen buttons show, and where the brake sits, for the steering in use.</summary>
    private void LayoutControls(VelmarUIButton gas, VelmarUIButton brakeButton, VelmarUIButton? left, VelmarUIButton? right)
    {
        bool arrows = true;
        if (useAccelerometerForSteer)
        {
            arrows = false;
            // Tilt wins over the on-screen wheel. ReadInputs has already steered by now, so
            // clearing the flag counts from the next call.
            steeringWheelControl = false;
            // The arrows are hidden under tilt, so the brake takes the left arrow's place; the
            // other branch puts it back.
            if (left is not null) brakeButton.Transform.LocalPosition = left.Transform.LocalPosition;
        }
        else
        {
            brakeButton.Transform.LocalPosition = defBrakePos;
        }
        if (steeringWheelControl) arrows = false;
        gas.GameObject.SetActive(true);
        brakeButton.GameObject.SetActive(true);
        left?.GameObject.SetActive(arrows);
        right?.GameObject.SetActive(arrows);
    }

    /// <summary>
    /// Works in two states. While free, it looks for a finger to take hold and lets the wheel run
    /// back to centre; while held, it follows that one finger until it lifts or vanishes.
    /// </summary>
    private void SteeringWheelControlling()
    {
        float screenHeight = Runtime.Current.Input.ScreenSize.Y;
        if (!steeringWheelIsTouching)
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                // Only a touch that has just begun can take the wheel; a finger sliding in from
                // another control does not.
                if (t.Phase != TouchPhase.Began) continue;
                // Touch heights count from the bottom of the screen and gui heights from the top,
                // so Y is flipped before the hit test.
                var gui = new Vector2(t.Position.X, screenHeight - t.Position.Y);
                if (!steeringWheelTextureRect.Contains(gui)) continue;
                steeringWheelIsTouching = true;
                touchId = t.FingerId;
                touchPos = gui;
                // Starting from the grab angle makes later changes relative, so the wheel does not
                // jump to the finger.
                steeringWheelOldAngle = AngleFromUp(gui - steeringWheelCenter);
                break;
            }
            float step = steeringWheelResetPosspeed * Time.DeltaTime;
            // Runs back at a constant rate: at 200 degrees a second and a 0.02 s step, 90 becomes
            // 86. Anything under one step snaps to zero, since subtracting a whole step would
            // swing past centre and back again.
            if (MathF.Abs(steeringWheelsteerAngle) < step) steeringWheelsteerAngle = 0f;
            else steeringWheelsteerAngle -= MathF.Sign(steeringWheelsteerAngle) * step;
            return;
        }

        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId != touchId) continue;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                steeringWheelIsTouching = false;
                touchId = -1;
                return;
            }
            touchPos = new Vector2(t.Position.X, screenHeight - t.Position.Y);
            var offset = touchPos - steeringWheelCenter;
            // Close to the centre a tiny movement swings the angle widely, so samples within 20
            // units are ignored and the old angle is kept.
            if (offset.Length() > 20f)
            {
                float angle = AngleFromUp(offset);
                float change = MathUtil.DeltaAngle(steeringWheelOldAngle, angle);
                // The angle from up is unsigned: it grows clockwise on the right half and
                // anticlockwise on the left, so the sign depends on the side. A finger going from
                // 90 to 100 on the right takes 10 off the stored angle, a clockwise turn; on the
                // left it adds 10.
                if (touchPos.X < steeringWheelCenter.X) steeringWheelsteerAngle += change;
                else steeringWheelsteerAngle -= change;
                steeringWheelsteerAngle = MathUtil.Clamp(steeringWheelsteerAngle, -steeringWheelMaximumsteerAngle, steeringWheelMaximumsteerAngle);
                steeringWheelOldAngle = angle;
            }
            return;
        }
        // The finger left without an end event: let go.
        steeringWheelIsTouching = false;
        touchId = -1;
    }

    /// <summary>Unsigned angle between screen-up and an offset in gui coordinates, degrees.</summary>
    private static float AngleFromUp(Vector2 offset) => MathUtil.Angle(new Vector3(0f, -1f, 0f), new Vector3(offset, 0f));

    /// <summary>The on-screen steering wheel, and the debug overlay when asked for.</summary>
    public void OnGui(Gui gui)
    {
        if (!canControl) return;
        // Drawn with the sign turned round, as in ReadInputs, because the stored angle is negative
        // for clockwise.
        if (mobileController && steeringWheelControl)
            gui.Texture(steeringWheelTextureRect, steeringWheelTexture, -steeringWheelsteerAngle);
        if (!demoGUI) return;
        gui.FontSize = 12;
        gui.Box(new Rect(10f, 10f, 250f, 150f));
        // The invariant culture keeps a decimal point in the overlay whatever the device's
        // language.
        gui.Label(new Rect(20f, 15f, 240f, 20f), string.Create(CultureInfo.InvariantCulture, $"Engine RPM {engineRPM:0}  Speed {speed:0}  Gear {currentGear}"));
        gui.Label(new Rect(20f, 35f, 240f, 20f), string.Create(CultureInfo.InvariantCulture, $"Steer {FrontLeftWheelCollider.SteerAngle:0.0}  Input {motorInput:0.00} / {steerInput:0.00}"));
        gui.Label(new Rect(20f, 55f, 240f, 20f), string.Create(CultureInfo.InvariantCulture, $"Wheel rpm {FrontLeftWheelCollider.Rpm:0} {FrontRightWheelCollider.Rpm:0} {RearLeftWheelCollider.Rpm:0} {RearRightWheelCollider.Rpm:0}"));
        gui.Label(new Rect(20f, 75f, 240f, 20f), string.Create(CultureInfo.InvariantCulture, $"Torque {FrontLeftWheelCollider.MotorTorque:0} {RearLeftWheelCollider.MotorTorque:0}"));
        gui.Label(new Rect(20f, 95f, 240f, 20f), string.Create(CultureInfo.InvariantCulture, $"Brake {FrontLeftWheelCollider.BrakeTorque:0} {RearLeftWheelCollider.BrakeTorque:0}"));
        gui.Label(new Rect(20f, 115f, 240f, 20f), string.Create(CultureInfo.InvariantCulture, $"Tilt {Input.Acceleration.X:0.00} {Input.Acceleration.Y:0.00} {Input.Acceleration.Z:0.00}"));
    }

    // ---- lights

    private void UpdateLights()
    {
        // Only negative input counts, and it is full at half travel: -0.25 gives 0.5, -0.5 or
        // lower gives 1, and any throttle gives 0.
        float b = MathUtil.Clamp(-2f * motorInput, 0f, 1f);
        // While reversing, negative input means drive rather than brake, so the brake lights show
        // only the faint night glow and the reverse lights take b instead.
        float brakeIntensity = reversing ? (nightMode ? 0.25f : 0f) : (nightMode ? b : 3f * b);
        for (int i = 0; i < brakeLights.Length; i++) brakeLights[i].Intensity = brakeIntensity;

        headLightsOn = nightMode;
        if (nightMode)
            for (int i = 0; i < headLights.Length; i++) headLights[i].Intensity = 3f;

        float fade = 5f * Time.DeltaTime;
        for (int i = 0; i < reverseLights.Length; i++)
        {
            var l = reverseLights[i];
            // Follows the pedal directly in reverse, then fades out over several calls once
            // reversing ends.
            l.Intensity = reversing ? b : MathUtil.Lerp(l.Intensity, 0f, fade);
        }
    }

    // ---- sounds

    private void EngineSound()
    {
        if (engineSound is null) return;
        // The floor of 0.35 keeps an idling engine audible. Reverse uses the size of the input
        // because it is negative there, and it is chosen ahead of the low battery level.
        float target = reversing ? MathUtil.Clamp(MathF.Abs(motorInput), 0.35f, 0.85f)
            : lowBattery ? 0.15f
            : MathUtil.Clamp(motorInput, 0.35f, 0.85f);
        float k = 5f * Time.DeltaTime;
        engineSound.Volume = MathUtil.Lerp(engineSound.Volume, target, k);
        // Stays within 1..2. With a minimum of 1000 and a maximum of 7000 rpm, 800 rpm gives 1 and
        // 7000 rpm gives 1 + 6200 / 8000 = 1.775.
        float pitch = 1f + MathUtil.Clamp01((engineRPM - minEngineRPM / 1.25f) / (minEngineRPM + maxEngineRPM));
        engineSound.Pitch = MathUtil.Lerp(engineSound.Pitch, pitch, k);
    }

    private void SkidSound()
    {
        if (skidSound is null) return;
        // The right-hand wheels stand for their axles; the left ones are not sampled.
        FrontRightWheelCollider.GetGroundHit(out var front);
        RearRightWheelCollider.GetGroundHit(out var rear);
        bool moving = rigid is not null && rigid.Velocity.Length() > 1f;
        if (moving && (MathF.Abs(front.SidewaysSlip) > 0.25f || MathF.Abs(rear.SidewaysSlip) > 0.25f
                       || MathF.Abs(front.ForwardSlip) > 0.7f || MathF.Abs(rear.ForwardSlip) > 0.7f))
        {
            skidSound.Volume = MathUtil.Clamp01(MathF.Abs(front.SidewaysSlip) + MathF.Abs(rear.SidewaysSlip) / 5f
                + MathF.Abs(front.ForwardSlip) + MathF.Abs(rear.ForwardSlip));
        }
        else
        {
            // A skid sets the volume at once but dies away by 1 a second, so brief gaps in the
            // slip do not chop the sound.
            skidSound.Volume = MathF.Max(0f, skidSound.Volume - Time.DeltaTime);
        }
    }

    protected override void OnCollisionEnter(Collision collision) => CrashSound(collision);

    // One impact touches with several colliders at once, and a car shoved in a pile makes and breaks contact every
    // other step: one crash sound for the lot, not a rattle.
    private const float CrashSoundGap = 0.3f;
    /// <summary>
    /// Starts at minus infinity so that the first crash always clears the gap.
    /// </summary>
    [NonSerialized] private double _crashSoundAt = double.NegativeInfinity;

    internal void CrashSound(Collision collision)
    {
        if (collision.Contacts.Length == 0 || collision.RelativeVelocity.Length() <= collisionForceLimit || crashClips.Length == 0) return;
        var parent = Transform.Parent;
        // Contact with the object this car is parented to is not a crash.
        if (parent is not null && collision.Collider.GameObject == parent.GameObject) return;
        double since = Time.GameTime - _crashSoundAt;
        // A negative difference means the game clock now reads earlier than at the last crash; the
        // sound is allowed then, or it would stay mute until the clock caught up.
        if (since >= 0 && since < CrashSoundGap) return;
        // Stamped only after the checks above, so a light touch does not silence a real crash just
        // behind it.
        _crashSoundAt = Time.GameTime;
        var clip = crashClips[Rng.Range(0, crashClips.Length)];
        crashSound = EffectVoices.Of(GameObject).Play("Crash Sound AudioSource", clip, 1f, 5f, 1f);
    }

    public void StartEngineSound()
        => engineStartSound = EffectVoices.Of(GameObject).Play("Engine Start AudioSource", engineStartClip, 1f, 5f, 1f);

    /// <summary>A sound on its own child object of the car, fully positional; a missing clip skips the sound.</summary>
    public AudioSource? CreateAudioSource(string audioName, float minDistance, float volume, AudioClip? clip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        if (clip is null) return null;
        var go = new GameObject(audioName);
        // Placed on the car before parenting, so the source sits at the car's origin and moves
        // with it.
        go.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        go.Transform.SetParent(Transform);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.MinDistance = minDistance;
        source.Volume = volume;
        source.Clip = clip;
        source.Loop = loop;
        source.SpatialBlend = 1f;
        if (playNow) source.Play();
        // Removes the child object once one play of the clip has had time to end; the returned
        // source must not be used after that.
        if (destroyAfterFinished) Destroy(go, clip.Length);
        return source;
    }

    // ---- dashboard

    private void DashboardFeed()
    {
        VelmarDashboardInputs? holder = _dashboardType == DashboardType.UIDashboard ? UIInputs : NGUIInputs;
        if (holder is null) return;
        holder.RPM = engineRPM;
        holder.KMH = speed;
        // Reverse is read from the front left wheel's rotation, with a margin of 10 rpm so that a
        // slight backward roll still shows the current gear.
        holder.Gear = FrontLeftWheelCollider.Rpm <= -10f ? -1f : currentGear;

        // With limits of 1000 and 7000 rpm and the default angles, 7000 rpm gives a fraction of
        // about 0.79 and a target near 131 degrees.
        float rpmTarget = MathUtil.Lerp(minimumRPMNeedleAngle, maximumRPMNeedleAngle,
            (engineRPM - minEngineRPM / 1.5f) / (minEngineRPM + maxEngineRPM));
        RPMNeedleRotation = MathUtil.Lerp(RPMNeedleRotation, rpmTarget, 5f * Time.DeltaTime);
        // Set directly, unlike the eased rpm needle: half of maxspeed gives -25 + 0.5 * 180 = 65
        // degrees.
        KMHNeedleRotation = MathUtil.Lerp(minimumKMHNeedleAngle, maximumKMHNeedleAngle, speed / maxspeed);
        if (RPMNeedle is not null) RPMNeedle.LocalEulerAngles = new Vector3(0f, 0f, -RPMNeedleRotation);
        if (KMHNeedle is not null) KMHNeedle.LocalEulerAngles = new Vector3(0f, 0f, -KMHNeedleRotation);
    }

    // ---- visuals

    private void WheelModels()
    {
        float dt = Time.DeltaTime;
        _rotationValueFL = PlaceWheel(FrontLeftWheelCollider, FrontLeftWheelTransform, _rotationValueFL, dt);
        _rotationValueFR = PlaceWheel(FrontRightWheelCollider, FrontRightWheelTransform, _rotationValueFR, dt);
        _rotationValueRL = PlaceWheel(RearLeftWheelCollider, RearLeftWheelTransform, _rotationValueRL, dt);
        _rotationValueRR = PlaceWheel(RearRightWheelCollider, RearRightWheelTransform, _rotationValueRR, dt);
        // Stops at the shorter of the two arrays; rotationValueExtra must be at least that long.
        for (int i = 0; i < ExtraRearWheelsCollider.Length && i < ExtraRearWheelsTransform.Length; i++)
            rotationValueExtra[i] = PlaceWheel(ExtraRearWheelsCollider[i], ExtraRearWheelsTransform[i], rotationValueExtra[i], dt);

        // Tilted 20 degrees back and turned six times the road wheels' angle, so 30 degrees of
        // steer shows as half a turn.
        if (SteeringWheel is not null)
            SteeringWheel.Rotation = Transform.Rotation * MathUtil.Euler(20f, 0f, -6f * FrontLeftWheelCollider.SteerAngle);
    }

    /// <summary>Puts a wheel model where the suspension holds its wheel, spun by its rpm and turned by its steer angle.</summary>
    private static float PlaceWheel(WheelCollider wheel, Transform? model, float spin, float dt)
    {
        // A missing or hidden model keeps its spin, so it carries on from the same angle when
        // shown again.
        if (model is null || !wheel.GameObject.ActiveInHierarchy || !model.GameObject.ActiveSelf) return spin;
        // One rpm is 6 degrees a second, so 600 rpm over 0.02 s adds 72 degrees. Wrapping keeps
        // the number small, where a float stays precise.
        spin = MathUtil.Wrap360(spin + wheel.Rpm * 6f * dt);
        wheel.GetWorldPose(out var pos, out _);
        model.Position = pos;
        model.Rotation = wheel.Transform.Rotation * MathUtil.Euler(spin, wheel.SteerAngle, 0f);
        return spin;
    }

    private void WheelCamber()
    {
        Camber(FrontLeftWheelCollider, -1f);
        Camber(FrontRightWheelCollider, 1f);
        Camber(RearLeftWheelCollider, -1f);
        Camber(RearRightWheelCollider, 1f);
    }

    /// <summary>
    /// Leans a wheel by its load, mirrored through side: for side 1, no load gives -1 degree, 4000
    /// gives 0, and 8000 or more gives 1.
    /// </summary>
    private static void Camber(WheelCollider wheel, float side)
    {
        if (!wheel.GameObject.ActiveInHierarchy) return;
        wheel.GetGroundHit(out var hit);
        float tilt = side * (-1f + 2f * MathUtil.Clamp01(hit.Force / 8000f));
        var e = wheel.Transform.LocalEulerAngles;
        // Compared as an angle because -1 may read back as 359. Changes under 0.01 degrees are
        // dropped to spare needless writes to the collider's transform.
        if (MathF.Abs(MathUtil.DeltaAngle(e.Z, tilt)) < 0.01f) return;
        wheel.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, tilt);
    }

    private void ChassisLean()
    {
        if (chassis is null || rigid is null) return;
        if (COM is not null)
        {
            // The marker's position is in the car's unscaled local space, so the scale is
            // multiplied in; the body is written to only when the result changes.
            var com = COM.LocalPosition * Transform.LocalScale;
            if (com != _appliedCom)
            {
                rigid.CenterOfMass = com;
                _appliedCom = com;
            }
        }
        // In the car's own axes, X is the pitch rate and Y the yaw rate, so the body leans with
        // its turning whichever way the car faces.
        var spin = Transform.InverseTransformDirection(rigid.AngularVelocity);
        float k = 3f * Time.DeltaTime;
        float vertical = MathUtil.Clamp(MathUtil.Lerp(verticalLean, spin.X * chassisVerticalLean, k), -3f, 3f);
        float horizontal = MathUtil.Clamp(MathUtil.Lerp(horizontalLean, spin.Y * chassisHorizontalLean, k), -3f, 3f);
        // The leans feed their own next value, so a single NaN would stay for good; a bad step is
        // dropped and the last pose kept.
        if (!float.IsFinite(vertical) || !float.IsFinite(horizontal)) return;
        verticalLean = vertical;
        horizontalLean = horizontal;
        chassis.LocalRotation = MathUtil.Euler(verticalLean, 0f, horizontalLean);
    }

    private void SmokeAndExhaust()
    {
        for (int i = 0; i < _wheelParticles.Length; i++)
        {
            var ps = _wheelParticles[i];
            if (ps is null) continue;
            bool slipping = allWheelColliders[i].GetGroundHit(out var hit)
                && (MathF.Abs(hit.SidewaysSlip) > 0.25f || MathF.Abs(hit.ForwardSlip) > 0.5f) && speed > 1f;
            // Play and Stop are called only when the state changes, so a running effect is not
            // restarted at each call.
            if (slipping && !ps.IsEmitting) ps.Play();
            else if (!slipping && ps.IsEmitting) ps.Stop();
        }
        for (int i = 0; i < exhaustGas.Length; i++)
        {
            var ps = exhaustGas[i];
            // Exhaust shows only at low speed on a car under control, thicker when the throttle is
            // pressed.
            if (canControl && speed < 20f)
            {
                ps.EmissionRate = motorInput > 0.05f ? 10f : 4f;
                if (!ps.IsEmitting) ps.Play();
            }
            else if (ps.IsEmitting)
            {
                ps.Stop();
            }
        }
    }
}
