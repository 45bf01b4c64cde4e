/*
 * Turns a CarDesign into a tree of game objects with meshes, physics and a wired-up controller.
 * Build is the entry point: it makes the root with its rigidbody, hangs the chassis, collision box
 * and wheels under it, and then copies references and tuning values onto the controller. The
 * private builders return the lights, wheel parts and exhaust that this last step needs, so they
 * run before the matching controller fields are set. Nearly all objects come from Child, which
 * sets layer and parent. The class keeps no changing state, so each call builds a separate car.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Extras;
using Fennrack.Game.Vehicle;

namespace Fennrack.Content.Vehicles;

/// <summary>Builds a roster car template from its <see cref="CarDesign"/>: body, wheels, lights, sounds, controller.</summary>
internal static class CarFactory
{
    /// <summary>
    /// Set on the root only; Child copies the parent's layer, so everything built beneath the root
    /// ends up on it too.
    /// </summary>
    public const int VehicleLayer = 8;

    /// <summary>
    /// The head and tail glows colour both the lens meshes and the lights beside them, so a change
    /// here keeps the two matched. The reverse glow has a light but no lens.
    /// </summary>
    private static readonly Color HeadLampGlow = new(1f, 0.95f, 0.8f);
    private static readonly Color TailLampGlow = new(0.9f, 0.05f, 0.04f);
    private static readonly Color ReverseLampGlow = new(0.9f, 0.9f, 0.95f);

    public static GameObject Build(CarDesign d)
    {
        // The layer has to be set here, before any child is made, because Child copies it once at
        // creation and a later change would not spread.
        var root = new GameObject(d.Name) { Tag = "Player", Layer = VehicleLayer };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = d.Mass;
        body.AngularDrag = 0.05f;

        // Body, lamps, exhaust and siren bar hang from the chassis, while the wheels and the
        // collision box hang from the root. Moving the chassis transform therefore shifts the
        // visible body without moving the physics shapes.
        var chassis = Child(root, "Chassis", Vector3.Zero);
        BuildBody(chassis, d);
        var lamps = BuildLamps(chassis, d);

        var collider = Child(root, "Body Collider", Vector3.Zero).AddComponent<BoxCollider>();
        var bounds = BodyBounds(d);
        collider.Center = bounds.Center;
        collider.Size = bounds.Size;

        // Lengthwise the centre of mass is midway between the front and rear axles; a third axle
        // does not shift it. With axles at 1.4 and -1.2 it sits at z 0.1.
        var com = Child(root, "COM", new Vector3(0f, d.CentreOfMassHeight, (d.FrontAxleZ + d.RearAxleZ) * 0.5f));

        var colliders = Child(root, "Wheel Colliders", Vector3.Zero);
        var models = Child(root, "Wheel Models", Vector3.Zero);
        var wheelMesh = WheelMesh(d);
        var fl = Wheel(colliders, models, wheelMesh, d, "FrontLeft", -1, d.FrontAxleZ);
        var fr = Wheel(colliders, models, wheelMesh, d, "FrontRight", 1, d.FrontAxleZ);
        var rl = Wheel(colliders, models, wheelMesh, d, "RearLeft", -1, d.RearAxleZ);
        var rr = Wheel(colliders, models, wheelMesh, d, "RearRight", 1, d.RearAxleZ);

        var car = root.AddComponent<VelmarCarControllerV2>();
        car.FrontLeftWheelCollider = fl.Collider; car.FrontLeftWheelTransform = fl.Model;
        car.FrontRightWheelCollider = fr.Collider; car.FrontRightWheelTransform = fr.Model;
        car.RearLeftWheelCollider = rl.Collider; car.RearLeftWheelTransform = rl.Model;
        car.RearRightWheelCollider = rr.Collider; car.RearRightWheelTransform = rr.Model;
        // CarDesign.WheelCount rises to 6 on the same condition, so each spring is sized for a
        // sixth of the weight. These two wheels must exist whenever the count says so, or the
        // others would carry more than they were tuned for.
        if (d.ExtraAxleZ is float extraZ)
        {
            var el = Wheel(colliders, models, wheelMesh, d, "ExtraLeft", -1, extraZ);
            var er = Wheel(colliders, models, wheelMesh, d, "ExtraRight", 1, extraZ);
            car.ExtraRearWheelsCollider = new[] { el.Collider, er.Collider };
            car.ExtraRearWheelsTransform = new[] { el.Model, er.Model };
        }
        car.COM = com.Transform;
        car.chassis = chassis.Transform;
        car._wheelTypeChoise = d.Drive;
        car.engineTorque = d.EngineTorque;
        car.brake = d.Brake;
        car.maxspeed = d.MaxSpeed;
        car.steerAngle = d.SteerAngle;
        car.highspeedsteerAngle = d.HighSpeedSteerAngle;
        car.antiRoll = d.AntiRoll;
        // Gear count, gear speeds and torque curves all derive from GearSpeeds, which keeps their
        // lengths equal.
        car.totalGears = d.GearSpeeds.Length;
        car.gearShiftRate = d.GearShiftRate;
        // Cloned so that a change to the controller's array cannot reach back into the design.
        car.gearSpeed = (float[])d.GearSpeeds.Clone();
        // Peaks fall evenly from LaunchFactor in first gear to TopGearFactor in the last. With
        // five gears and the defaults 1 and 0.45, third gear peaks at 1 - 0.55 * 2 / 4 = 0.725.
        car.engineTorqueCurve = d.TorqueCurves();
        car.headLights = lamps.Head;
        car.brakeLights = lamps.Brake;
        car.reverseLights = lamps.Reverse;
        car.engineClip = VehicleSounds.Engine;
        car.skidClip = VehicleSounds.Skid;
        car.HornClip = VehicleSounds.Horn;
        car.engineStartClip = VehicleSounds.EngineStart;
        car.crashClips = VehicleSounds.Crashes;
        car.gearShiftingClips = VehicleSounds.GearShifts;
        car.wheelSlipTemplate = Resources.Load(VehicleContent.WheelSmokePath);
        car.exhaustGas = new[] { Exhaust(chassis, d) };

        var cam = root.AddComponent<VehicleCameraConfig>();
        cam.distance = d.CameraDistance;
        cam.height = d.CameraHeight;
        cam.reverseCam = d.ReverseCam;

        Child(root, "Cockpit Camera", CockpitEye(d)).AddComponent<VelmarCockpitCamera>();
        // Beside the rear wheel, an arm's length out from the flank, looking along the side with the front wheel ahead.
        var wheelCam = Child(root, "Wheel Camera", new Vector3(-(d.BodyWidth * 0.5f + 0.8f), d.WheelRadius * 1.8f, d.RearAxleZ - d.WheelRadius));
        // The camera stands on the left side, so the 2 degrees of yaw turn it slightly in towards
        // the car, and the 4 degrees of pitch tip it down.
        wheelCam.Transform.LocalEulerAngles = new Vector3(4f, 2f, 0f);
        wheelCam.AddComponent<VelmarWheelCamera>();
        root.AddComponent<VelmarCameraManager>();

        if (d.SirenBarHeight is float barY) SirenBar(root, chassis, d, barY);
        return root;
    }

    /// <summary>Below the eye's level line the hood may take this much (degrees) and no more: the road shows over it.</summary>
    public const float HoodLineDegrees = 20f;

    /// <summary>
    /// The driver's eye, raised where needed so that the lower body ahead of it stays at least
    /// <see cref="HoodLineDegrees"/> below the line of sight.
    /// </summary>
    public static Vector3 CockpitEye(CarDesign d)
    {
        // Each profile point more than 0.2 m ahead of the eye demands a height of its own plus tan
        // 20° (about 0.364) per metre of distance, and the highest demand wins. For an eye at
        // height 1.1, a point 1 m ahead at height 0.95 asks for 1.314, so the eye rises to that.
        // The design's height is the floor: the eye is never lowered.
        float slope = MathF.Tan(HoodLineDegrees * MathF.PI / 180f);
        float y = d.Cockpit.Y;
        foreach (var p in d.BodyProfile)
            if (p.X > d.Cockpit.Z + 0.2f) y = MathF.Max(y, p.Y + slope * (p.X - d.Cockpit.Z));
        return new Vector3(d.Cockpit.X, y, d.Cockpit.Z);
    }

    // ---- body

    private static void BuildBody(GameObject chassis, CarDesign d)
    {
        // The same turn lays the extrusion depth along x, so the width given to Extrude runs
        // across the car.
        var side = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f); // profile x becomes forward
        var parts = new List<MeshPart>
        {
            new(MeshFactory.Extrude(d.BodyProfile, d.BodyWidth), Matrix4x4.CreateFromQuaternion(side), d.Body),
            new(MeshFactory.Extrude(d.CabinProfile, d.CabinWidth), Matrix4x4.CreateFromQuaternion(side), d.Glass),
        };
        // A roof in the body colour over the glasshouse, a little inside its edges.
        var (roofMin, roofMax, roofY) = RoofSpan(d.CabinProfile);
        // The slab is 2 cm wider than the cabin and spans from 1 cm below the roof line to 5 cm
        // above it, which keeps its faces from coinciding with the glass and flickering.
        parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(d.CabinWidth + 0.02f, 0.06f, roofMax - roofMin)),
            new Vector3(0f, roofY + 0.02f, (roofMin + roofMax) * 0.5f), d.Body));
        // Dark skirts and bumpers tie the body to the wheels.
        float bottom = MinY(d.BodyProfile);
        // Measured from the body's lowest point, so the bumpers follow cars of different ground
        // clearance. Each covers 0.03 to 0.17 m above that point and stands 2 cm proud of either
        // flank.
        parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(d.BodyWidth + 0.04f, 0.14f, 0.16f)), new Vector3(0f, bottom + 0.1f, d.NoseZ), d.Accent));
        parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(d.BodyWidth + 0.04f, 0.14f, 0.16f)), new Vector3(0f, bottom + 0.1f, d.TailZ), d.Accent));
        parts.AddRange(d.Extras);
        // Part colours go into the combined mesh, so one renderer draws the whole body and the
        // material stays white to leave them untinted.
        var mesh = MeshFactory.Combine(parts);
        Renderer(chassis, "Body", mesh, new Material { Name = d.Name + " paint", Color = Color.White });
    }

    /// <summary>
    /// Finds the flat top of a side profile: its rear end, front end and height. Points within 2 cm
    /// of the highest count as roof, so a slightly sloping top still works. Tops at (-0.5, 1.40)
    /// and (0.3, 1.39) give a span of -0.5 to 0.3 at height 1.40. A profile with a single peak
    /// gives zero length.
    /// </summary>
    private static (float Min, float Max, float Y) RoofSpan(Vector2[] profile)
    {
        // The highest point has to be known before the second loop can tell which points lie close
        // to it.
        float top = float.MinValue;
        foreach (var p in profile) top = MathF.Max(top, p.Y);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in profile)
            if (p.Y >= top - 0.02f) { min = MathF.Min(min, p.X); max = MathF.Max(max, p.X); }
        return (min, max, top);
    }

    private static float MinY(Vector2[] profile)
    {
        // An empty profile would return this starting value, so the profile needs at least one
        // point.
        float m = float.MaxValue;
        foreach (var p in profile) m = MathF.Min(m, p.Y);
        return m;
    }

    /// <summary>
    /// Box around both side profiles, with profile x read as the car's z. Its width is the body's
    /// alone, and Extras are not counted, so a spoiler or bar reaching past the outlines does not
    /// enlarge the collision box.
    /// </summary>
    private static Bounds BodyBounds(CarDesign d)
    {
        float minZ = float.MaxValue, maxZ = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in d.BodyProfile.Concat(d.CabinProfile))
        {
            minZ = MathF.Min(minZ, p.X); maxZ = MathF.Max(maxZ, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return Bounds.FromMinMax(new Vector3(-d.BodyWidth / 2f, minY, minZ), new Vector3(d.BodyWidth / 2f, maxY, maxZ));
    }

    // ---- lamps

    private sealed record Lamps(Light[] Head, Light[] Brake, Light[] Reverse);

    /// <summary>
    /// Lenses and lights are separate: the lenses are emissive meshes, while the lights start at
    /// zero intensity and are returned for the controller. The lights sit further out from the nose
    /// and tail than the lenses, clear of the bodywork.
    /// </summary>
    private static Lamps BuildLamps(GameObject chassis, CarDesign d)
    {
        float x = d.LampSpread, y = d.LampHeight;
        var lens = new Vector3(0.34f, 0.12f, 0.05f);
        Renderer(chassis, "Head Lamps", MeshFactory.Combine(
                MeshPart.At(MeshFactory.Box(lens), new Vector3(-x, y, d.NoseZ + 0.01f)),
                MeshPart.At(MeshFactory.Box(lens), new Vector3(x, y, d.NoseZ + 0.01f))),
            Emissive("Head lamp", HeadLampGlow));
        Renderer(chassis, "Tail Lamps", MeshFactory.Combine(
                MeshPart.At(MeshFactory.Box(lens), new Vector3(-x, y, d.TailZ - 0.01f)),
                MeshPart.At(MeshFactory.Box(lens), new Vector3(x, y, d.TailZ - 0.01f))),
            Emissive("Tail lamp", TailLampGlow));

        var head = new[] { HeadLight(chassis, new Vector3(-x, y, d.NoseZ + 0.1f)), HeadLight(chassis, new Vector3(x, y, d.NoseZ + 0.1f)) };
        var brake = new[]
        {
            PointLight(chassis, "Brake Light", new Vector3(-x, y, d.TailZ - 0.15f), TailLampGlow),
            PointLight(chassis, "Brake Light", new Vector3(x, y, d.TailZ - 0.15f), TailLampGlow),
        };
        var reverse = new[] { PointLight(chassis, "Reverse Light", new Vector3(0f, y - 0.1f, d.TailZ - 0.15f), ReverseLampGlow) };

        // Tail-light streaks, shown at night.
        foreach (float side in new[] { -x, x })
        {
            // A trail lasts 0.12 s, so its length grows with speed: about 3.6 m at 30 m/s. The
            // trails are not part of the returned Lamps.
            var trail = Child(chassis, "Tail Trail", new Vector3(side, y, d.TailZ - 0.05f)).AddComponent<TrailRenderer>();
            trail.Time = 0.12f;
            trail.StartWidth = 0.07f;
            trail.EndWidth = 0.01f;
            trail.StartColor = TailLampGlow.WithAlpha(0.6f);
            // Same hue with zero alpha, so the streak fades out without shifting colour.
            trail.EndColor = TailLampGlow.WithAlpha(0f);
        }
        return new Lamps(head, brake, reverse);
    }

    /// <summary>A spot lamp on a child of its own, dark until the vehicle's lights switch it on.</summary>
    public static Light DarkSpot(GameObject parent, string name, Vector3 at, Color color, float range, float angle)
    {
        var l = Child(parent, name, at).AddComponent<Light>();
        l.Type = LightType.Spot;
        l.Color = color;
        l.Intensity = 0f;
        l.Range = range;
        l.SpotAngle = angle;
        return l;
    }

    private static Light HeadLight(GameObject parent, Vector3 at)
    {
        var l = DarkSpot(parent, "Head light", at, HeadLampGlow, range: 45f, angle: 55f);
        l.Flare = true;
        // From the default lamp height of 0.72 m, 6 degrees down brings the beam's centre to a
        // level road about 6.9 m ahead.
        l.Transform.LocalRotation = MathUtil.Euler(6f, 0f, 0f); // aimed a little down at the road
        return l;
    }

    /// <summary>
    /// Shared by the brake, reverse and siren lights; like DarkSpot it starts at zero intensity.
    /// The short range suits lamps near the bodywork, and SirenBar widens it for its own pair.
    /// </summary>
    private static Light PointLight(GameObject parent, string name, Vector3 at, Color color)
    {
        var l = Child(parent, name, at).AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Intensity = 0f;
        l.Range = 4f;
        return l;
    }

    /// <summary>
    /// The meshes and lights are placed relative to the bar, whose origin is the base height y. The
    /// base fills 0 to 0.06 m and the coloured blocks 0.06 to 0.18 m, so they rest on it with a 6
    /// cm gap between them. The siren component goes on the root, not on the bar.
    /// </summary>
    private static void SirenBar(GameObject root, GameObject chassis, CarDesign d, float y)
    {
        var bar = Child(chassis, "Siren Bar", new Vector3(0f, y, d.SirenBarZ));
        Renderer(bar, "Bar Base", MeshFactory.Box(new Vector3(1.1f, 0.06f, 0.3f), new Vector3(0f, 0.03f, 0f)),
            new Material { Name = "Siren base", Color = new Color(0.15f, 0.15f, 0.16f) });
        Renderer(bar, "Bar Left", MeshFactory.Box(new Vector3(0.48f, 0.12f, 0.26f), new Vector3(-0.27f, 0.12f, 0f)), Emissive("Siren left", d.SirenLeft));
        Renderer(bar, "Bar Right", MeshFactory.Box(new Vector3(0.48f, 0.12f, 0.26f), new Vector3(0.27f, 0.12f, 0f)), Emissive("Siren right", d.SirenRight));
        var left = PointLight(bar, "Siren Light", new Vector3(-0.3f, 0.2f, 0f), d.SirenLeft);
        var right = PointLight(bar, "Siren Light", new Vector3(0.3f, 0.2f, 0f), d.SirenRight);
        left.Range = right.Range = 9f;
        var siren = root.AddComponent<LightsSiren>();
        siren.sirenOn = true;
        siren.lightGroup1 = new[] { left };
        siren.lightGroup2 = new[] { right };
    }

    // ---- wheels

    private sealed record WheelParts(WheelCollider Collider, Transform Model);

    /// <summary>
    /// Rim and hub are wider than the tyre by 3 and 6 cm in total, so each shows through the face
    /// of the larger cylinder instead of being buried in it. Build makes this mesh once and shares
    /// it among all the car's wheels.
    /// </summary>
    private static Mesh WheelMesh(CarDesign d)
    {
        float r = d.WheelRadius, w = d.WheelWidth;
        return MeshFactory.Combine(
            new MeshPart(MeshFactory.Cylinder(r, w, 14, 0), Matrix4x4.Identity, d.Tyre),
            new MeshPart(MeshFactory.Cylinder(r * 0.62f, w + 0.03f, 7, 0), Matrix4x4.Identity, d.Rim),
            new MeshPart(MeshFactory.Cylinder(r * 0.2f, w + 0.06f, 6, 0), Matrix4x4.Identity, d.Accent));
    }

    /// <summary>
    /// Makes one wheel as two separate objects, a physics collider and a drawn model, and returns
    /// both for the controller. Side is -1 for left and 1 for right, which puts the wheel half the
    /// track from the middle.
    /// </summary>
    private static WheelParts Wheel(GameObject colliders, GameObject models, Mesh mesh, CarDesign d, string name, int side, float z)
    {
        float x = side * d.Track * 0.5f;
        // The collider sits at the top of the travel, placed so that at rest, sagging under the car's weight, the
        // wheel stands where its model is drawn.
        float restDrop = d.SuspensionDistance * (1f - d.RestSag);
        // With radius 0.33, travel 0.22 and sag 0.55, the rest drop is 0.099. The collider goes at
        // 0.429, and the wheel hanging 0.099 below it is centred at 0.33, the model's height.
        var go = Child(colliders, name + " Collider", new Vector3(x, d.WheelRadius + restDrop, z));
        var wc = go.AddComponent<WheelCollider>();
        wc.Radius = d.WheelRadius;
        wc.Mass = 20f;
        wc.SuspensionDistance = d.SuspensionDistance;
        wc.ForceAppPointDistance = 0.1f;
        wc.WheelDampingRate = 0.25f;
        // The spring rate balances the wheel's load at the rest sag, so RestSag must stay above
        // SpringTarget or the divisor reaches zero or turns negative. For 1200 kg on four wheels,
        // 2943 N over (0.55 - 0.25) * 0.22 m gives about 44,600 N/m.
        wc.SuspensionSpring = new JointSpring { Spring = d.Spring, Damper = d.Damper, TargetPosition = CarDesign.SpringTarget };
        // Arcade tyres: a spinning or locked wheel keeps most of its grip, so a launch recovers from wheelspin.
        wc.ForwardFriction = new WheelFrictionCurve
        {
            ExtremumSlip = 0.4f,
            ExtremumValue = 1f,
            AsymptoteSlip = 0.8f,
            AsymptoteValue = 0.85f,
            Stiffness = d.ForwardGrip,
        };
        // Read, changed and written back so that only the stiffness differs and the rest of the
        // curve keeps the collider's own values.
        var sideways = wc.SidewaysFriction;
        // Anything behind the midpoint of the two main axles counts as rear, which takes in a
        // third axle as well. With the defaults the front gets 1.3 and the rear 1.3 * 1.2 = 1.56.
        sideways.Stiffness = d.SidewaysGrip * (z < 0.5f * (d.FrontAxleZ + d.RearAxleZ) ? d.RearGripShare : 1f);
        wc.SidewaysFriction = sideways;
        go.AddComponent<VelmarWheelSkidmarks>();

        var model = Child(models, name, new Vector3(x, d.WheelRadius, z));
        Renderer(model, null, mesh, new Material { Name = "Wheel", Color = Color.White });
        return new WheelParts(wc, model.Transform);
    }

    private static ParticleSystem Exhaust(GameObject chassis, CarDesign d)
    {
        // Offset to the right by 0.6 of the lamp spacing, 0.372 m by default, and just behind the
        // tail face.
        var ps = Child(chassis, "Exhaust", new Vector3(d.LampSpread * 0.6f, 0.28f, d.TailZ - 0.05f)).AddComponent<ParticleSystem>();
        // Four puffs a second living 0.8 s each leave about three in the air at once, a thin wisp.
        ps.EmissionRate = 4f;
        ps.StartLifetime = 0.8f;
        ps.StartSpeed = 0.6f;
        ps.StartSize = 0.18f;
        ps.StartColor = new Color(0.55f, 0.55f, 0.58f, 0.35f);
        ps.Loop = true;
        // Half a turn about the vertical, so the smoke leaves backwards.
        ps.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        return ps;
    }

    // ---- helpers

    public static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name) { Layer = parent.Layer };
        // Passing false keeps local values instead of preserving the world pose; the position set
        // next is then read in the parent's space.
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>A mesh renderer on <paramref name="go"/> itself (name null) or on a new child of that name.</summary>
    public static MeshRenderer Renderer(GameObject go, string? name, Mesh mesh, Material material)
    {
        // The new child sits at the parent's origin, so mesh coordinates mean the same in either
        // case.
        var target = name is null ? go : Child(go, name, Vector3.Zero);
        var r = target.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// Returns a new material on each call, so changing one lamp's glow later leaves the others
    /// alone.
    /// </summary>
    public static Material Emissive(string name, Color glow)
        => new() { Name = name, Color = glow, EmissionColor = glow, Emissive = true };
}
