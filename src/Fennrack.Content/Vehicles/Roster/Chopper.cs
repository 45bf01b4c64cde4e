/*
 * Builds the helicopter by hand as a tree of objects under one Rigidbody root, and Build returns
 * that root. Visible meshes, box colliders and wheel-collider feet are separate children, so each
 * can be changed without the others. Rotors, sledge and centre of mass are children too, because
 * the components on the root take their Transforms or colliders as references; each child is
 * therefore created before the component that is given it. Heights are measured from the root,
 * where y = 0 is the ground under the resting skids.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Game.Extras;
using Fennrack.Game.Vehicle;
using static Fennrack.Content.Vehicles.Shapes;

namespace Fennrack.Content.Vehicles.Roster;

/// <summary>
/// Chopper: a yellow light helicopter standing on a landing sledge. It flies on its own flight controller; its four
/// hidden wheel colliders only carry it on the ground, held by the sledge's brake.
/// </summary>
internal static class Chopper
{
    // ---- look
    private static readonly Color Paint = Rgb(246, 196, 30);
    private static readonly Color Dark = Rgb(34, 34, 38);
    private static readonly Color Glass = Rgb(24, 36, 48);
    private static readonly Color Metal = Rgb(150, 152, 158);

    // ---- ground contact: the sledge's two skids, half a track either side
    private const float SkidTrack = 1.7f;
    /// <summary>
    /// With SkidTrack these place the feet at x = +-0.85 and z = +-1.1.
    /// </summary>
    private const float SkidFrontZ = 1.1f;
    private const float SkidRearZ = -1.1f;
    private const float FootRadius = 0.2f;
    private const float FootTravel = 0.15f;
    /// <summary>
    /// Four feet share a Mass of 1400, about 350 each, so retune spring and damper together
    /// whenever Mass changes.
    /// </summary>
    private const float FootSpring = 60000f;
    private const float FootDamper = 6000f;

    // ---- flight
    private const float Mass = 1400f;
    private const float ClimbAcceleration = 6f;
    private const float MaxTilt = 22f;
    private const float TurnRate = 70f;

    // ---- chase camera
    private const float CameraDistance = 12f;
    private const float CameraHeight = 5.5f;

    /// <summary>
    /// Each call makes a new, complete helicopter; nothing is cached between calls.
    /// </summary>
    public static GameObject Build()
    {
        var root = new GameObject("Chopper") { Tag = "Player", Layer = CarFactory.VehicleLayer };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.AngularDrag = 1.5f;
        body.Drag = 0.15f;

        // The hull sits at the root's origin, so its part positions read as root coordinates.
        // Every part carries its own colour and the material stays white, which lets one combined
        // mesh hold paint, dark trim and metal.
        var hull = CarFactory.Child(root, "Hull", Vector3.Zero);
        CarFactory.Renderer(hull, "Body", MeshFactory.Combine(
            MeshPart.At(MeshFactory.Sphere(1.05f, 12, 8), new Vector3(0f, 1.55f, 0.35f), Paint),
            Box(0f, 1.3f, -0.5f, 1.5f, 0.9f, 1.6f, Paint),
            MeshPart.At(MeshFactory.Cylinder(0.24f, 4.2f, 8, 2), new Vector3(0f, 1.75f, -2.9f), Paint),
            Tilted(0f, 2.35f, -4.85f, 0.1f, 1.0f, 0.6f, -20f, Paint),
            Box(0f, 1.72f, -4.7f, 1.3f, 0.08f, 0.4f, Paint),
            Box(0f, 2.52f, -0.1f, 0.5f, 0.4f, 1.2f, Dark),
            MeshPart.At(MeshFactory.Cylinder(0.08f, 0.5f, 6, 1), new Vector3(0f, 2.85f, 0f), Metal)),
            new Material { Name = "Chopper paint", Color = Color.White });
        CarFactory.Renderer(hull, "Canopy", MeshFactory.Combine(
            MeshPart.At(MeshFactory.Sphere(0.72f, 12, 8), new Vector3(0f, 1.75f, 0.95f), Glass)),
            new Material { Name = "Chopper glass", Color = Color.White });

        // The rotor is a separate child so it can turn apart from the hull. Its pivot at 3.1 is
        // the top of the mast, centred at 2.85 and 0.5 tall, and the blades are centred on the
        // pivot so they spin about the hub.
        var rotor = CarFactory.Child(root, "Main Rotor", new Vector3(0f, 3.1f, 0f));
        CarFactory.Renderer(rotor, null, MeshFactory.Combine(
            Box(0f, 0f, 0f, 0.3f, 0.12f, 0.3f, Dark),
            Box(0f, 0f, 0f, 9f, 0.05f, 0.28f, Dark),
            Box(0f, 0f, 0f, 0.28f, 0.05f, 9f, Dark)),
            new Material { Name = "Rotor", Color = Color.White });
        // The x offset of 0.14 puts the blades, 0.06 thick, at 0.11 to 0.17, just outside the
        // fin's side at 0.05.
        var tail = CarFactory.Child(root, "Tail Rotor", new Vector3(0.14f, 2.3f, -4.9f));
        CarFactory.Renderer(tail, null, MeshFactory.Combine(
            Box(0f, 0f, 0f, 0.06f, 1.4f, 0.14f, Dark),
            Box(0f, 0f, 0f, 0.06f, 0.14f, 1.4f, Dark)),
            new Material { Name = "Tail rotor", Color = Color.White });

        // The two boxes meet at z = -1.7: this one spans -1.7 to 1.3, the boom -5.1 to -1.7. This
        // one's underside is at 0.8, which leaves normal ground contact to the feet.
        var collider = CarFactory.Child(root, "Body Collider", Vector3.Zero).AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 1.55f, -0.2f);
        collider.Size = new Vector3(1.6f, 1.5f, 3.0f);
        var boom = CarFactory.Child(root, "Boom Collider", Vector3.Zero).AddComponent<BoxCollider>();
        boom.Center = new Vector3(0f, 1.9f, -3.4f);
        boom.Size = new Vector3(0.5f, 0.9f, 3.4f);

        // The feet: the reference wheel is the front left one; the sledge model is built around it.
        var feet = CarFactory.Child(root, "Feet", Vector3.Zero);
        // The foot hangs at 0.2 + 0.075 = 0.275. With half its travel used, the wheel centre drops
        // to 0.2 and its lowest point to 0, level with the bottom of the skids.
        float footY = FootRadius + FootTravel * 0.5f;
        // Only this collider is kept, for the sledge component below; the others just need to
        // exist.
        var fl = Foot(feet, "Front Left Foot", new Vector3(-SkidTrack / 2f, footY, SkidFrontZ));
        Foot(feet, "Front Right Foot", new Vector3(SkidTrack / 2f, footY, SkidFrontZ));
        Foot(feet, "Rear Left Foot", new Vector3(-SkidTrack / 2f, footY, SkidRearZ));
        Foot(feet, "Rear Right Foot", new Vector3(SkidTrack / 2f, footY, SkidRearZ));

        var sledge = CarFactory.Child(root, "Sledge", new Vector3(-SkidTrack / 2f, FootRadius, SkidFrontZ));
        // Must equal the sledge's local position above. Each part subtracts it, so the model is
        // stored relative to the front left foot yet appears in root coordinates: the left skid's
        // (-0.85, 0.07, 0) becomes (0, -0.13, -1.1), and the child's position adds the difference
        // back.
        var origin = new Vector3(-SkidTrack / 2f, FootRadius, SkidFrontZ);
        var skidParts = new List<MeshPart>();
        foreach (float x in new[] { -SkidTrack / 2f, SkidTrack / 2f })
        {
            skidParts.Add(MeshPart.At(MeshFactory.Cylinder(0.07f, 3.4f, 6, 2), new Vector3(x, 0.07f, 0f) - origin, Metal));
            // Struts stand at 0.8 of the skid offset, x = +-0.68, and reach from 0.1 to 1.0,
            // overlapping the skid below and the crossbar above.
            skidParts.Add(Tilted(x * 0.8f - origin.X, 0.55f - origin.Y, 0.75f - origin.Z, 0.07f, 0.9f, 0.07f, 0f, Metal));
            skidParts.Add(Tilted(x * 0.8f - origin.X, 0.55f - origin.Y, -0.75f - origin.Z, 0.07f, 0.9f, 0.07f, 0f, Metal));
        }
        // The crossbar is 1.7 * 0.8 = 1.36 long, exactly the distance between the struts, so the
        // two 0.8 factors must change together.
        skidParts.Add(Box(0f - origin.X, 0.95f - origin.Y, 0.75f - origin.Z, SkidTrack * 0.8f, 0.07f, 0.07f, Metal));
        skidParts.Add(Box(0f - origin.X, 0.95f - origin.Y, -0.75f - origin.Z, SkidTrack * 0.8f, 0.07f, 0.07f, Metal));
        CarFactory.Renderer(sledge, null, MeshFactory.Combine(skidParts), new Material { Name = "Sledge", Color = Color.White });

        var skids = root.AddComponent<ChopperSledge>();
        skids.col = fl;
        skids.sledge = sledge.Transform;

        var flight = root.AddComponent<VelmarHelicopterController>();
        flight.mainRotor = rotor.Transform;
        flight.tailRotor = tail.Transform;
        flight.climbAcceleration = ClimbAcceleration;
        flight.maxTilt = MaxTilt;
        flight.turnRate = TurnRate;
        flight.engineClip = VehicleSounds.Rotor;
        root.AddComponent<ExhaustGasses>();

        // The centre of mass is set at 1.2, below the body collider's centre at 1.55, which makes
        // the craft harder to tip on its skids.
        var com = CarFactory.Child(root, "COM", new Vector3(0f, 1.2f, 0f));
        root.AddComponent<SetCOM>().COM = com.Transform;

        var head = CarFactory.DarkSpot(hull, "Head light", new Vector3(0f, 0.95f, 1.3f), new Color(1f, 0.95f, 0.8f), range: 40f, angle: 40f);
        head.Flare = true;
        // Pitches the beam 15 degrees down, so it lights the ground ahead instead of the horizon.
        head.Transform.LocalRotation = MathUtil.Euler(15f, 0f, 0f);
        CarFactory.Renderer(hull, "Nose Lamp", MeshFactory.Box(new Vector3(0.3f, 0.16f, 0.06f), new Vector3(0f, 0.95f, 1.32f)),
            CarFactory.Emissive("Chopper lamp", new Color(1f, 0.95f, 0.8f)));
        CarFactory.Renderer(hull, "Beacon", MeshFactory.Box(new Vector3(0.14f, 0.1f, 0.14f), new Vector3(0f, 2.78f, -4.95f)),
            CarFactory.Emissive("Chopper beacon", new Color(1f, 0.15f, 0.1f)));

        // A search projector under the belly that always points at the ground.
        var projector = CarFactory.DarkSpot(hull, "Search Projector", new Vector3(0f, 0.75f, 0.4f), new Color(0.9f, 0.95f, 1f), range: 30f, angle: 30f);
        projector.GameObject.AddComponent<ProjectorRotation>();

        var cam = root.AddComponent<VehicleCameraConfig>();
        cam.distance = CameraDistance;
        cam.height = CameraHeight;
        cam.reverseCam = false;
        // Both camera points are children of the root, so they follow the craft as it tilts and
        // turns.
        CarFactory.Child(root, "Cockpit Camera", new Vector3(-0.35f, 2.0f, 0.8f)).AddComponent<VelmarCockpitCamera>();
        CarFactory.Child(root, "Wheel Camera", new Vector3(-1.1f, 0.6f, 1.8f)).AddComponent<VelmarWheelCamera>();
        root.AddComponent<VelmarCameraManager>();
        return root;
    }

    /// <summary>
    /// Adds one wheel collider under the given parent and returns it, so the caller can keep a
    /// reference. TargetPosition 0.5 matches the half travel in Build's foot height; change both or
    /// the skids will no longer meet the ground at rest.
    /// </summary>
    private static WheelCollider Foot(GameObject parent, string name, Vector3 at)
    {
        var wc = CarFactory.Child(parent, name, at).AddComponent<WheelCollider>();
        wc.Radius = FootRadius;
        wc.Mass = 15f;
        wc.SuspensionDistance = FootTravel;
        wc.SuspensionSpring = new JointSpring { Spring = FootSpring, Damper = FootDamper, TargetPosition = 0.5f };
        return wc;
    }
}
