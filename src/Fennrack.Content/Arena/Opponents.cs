/*
 * Defines the arena's rival cars as data and turns each entry into a drivable game object.
 * Opponents.Register walks the roster and adds one template per entry, handing over a deferred
 * call to Build, so no car exists until the catalog runs that call. Build then assembles a root
 * with a rigidbody and one box collider, hangs the visual meshes and four wheels below it, and
 * fills in the AI component from the tuning. The mesh helpers share one vertical reference, the
 * underside of the body, and take their proportions mainly from the tuning's width and length. The
 * tuning's style alters only the looks, while collision and handling come from its numbers.
 */
using System.Numerics;
using Fennrack.Content.Vehicles;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Arena;
using Fennrack.Game.Vehicle;

namespace Fennrack.Content.Arena;

/// <summary>How one opponent looks and drives: every value of its template in one place.</summary>
public sealed record OpponentTuning
{
    /// <summary>
    /// Joined to Opponents.PathPrefix this becomes the template's path, so a rename also moves the
    /// template. It names the paint materials too.
    /// </summary>
    public required string Name { get; init; }           // template and object name; distinct per opponent
    public required string DisplayName { get; init; }    // shown on the board and the name tag
    public required Color Body { get; init; }
    public required Color Trim { get; init; }
    public BodyStyle Style { get; init; } = BodyStyle.Coupe;
    public float Mass { get; init; } = 1300f;
    public float Length { get; init; } = 4.2f;
    public float Width { get; init; } = 1.9f;
    /// <summary>
    /// Sets the wheel collider and the drawn wheel alike, and also lowers the centre of mass,
    /// because Build measures that height from the bottom of the tyre.
    /// </summary>
    public float WheelRadius { get; init; } = 0.38f;
    /// <summary>
    /// Wheelbase and Track are full distances between wheel centres; Build halves them, so 2.7 and
    /// 1.7 put the wheels at z ±1.35 and x ±0.85.
    /// </summary>
    public float Wheelbase { get; init; } = 2.7f;
    public float Track { get; init; } = 1.7f;
    public float EngineTorque { get; init; } = 750f;
    // Strong enough for a car to pull up short of the edge it is heading for.
    public float BrakeTorque { get; init; } = 2600f;
    public float SteerAngle { get; init; } = 28f;
    public float HighSpeedSteerAngle { get; init; } = 12f;
    public float AntiRoll { get; init; } = 9000f;
    public BriskoSmartAICar.WheelType Drive { get; init; } = BriskoSmartAICar.WheelType.AWD;
    public float SuspensionDistance { get; init; } = 0.22f;
    public float Spring { get; init; } = 32000f;
    public float Damper { get; init; } = 4200f;
    /// <summary>
    /// Becomes the stiffness of both the forward and the sideways friction curve, so raising it
    /// changes traction and cornering together.
    /// </summary>
    public float Grip { get; init; } = 1.1f;
    /// <summary>Low centre of mass keeps the cars on their wheels when they ram each other.</summary>
    public float CentreOfMassHeight { get; init; } = 0.25f;

    /// <summary>
    /// A new style needs its own case in BodyMesh and GlassMesh. Without them it would get the bare
    /// lower hull from the first and the coupe's windows from the second.
    /// </summary>
    public enum BodyStyle { Coupe, Pickup, Van, Buggy }
}

/// <summary>The arena's opponent cars, built as templates the arena clones at its spawn points.</summary>
public static class Opponents
{
    /// <summary>
    /// Viper, for example, is registered as "Arena/Opponents/Viper". Code that looks the templates
    /// up by path depends on this text.
    /// </summary>
    public const string PathPrefix = "Arena/Opponents/";

    /// <summary>Six rivals, each with its own colour, silhouette and temper.</summary>
    public static readonly OpponentTuning[] Roster =
    {
        new() { Name = "Viper", DisplayName = "VIPER", Body = Color.FromRgb(214, 48, 49), Trim = Color.FromRgb(40, 40, 44),
                Style = OpponentTuning.BodyStyle.Coupe, EngineTorque = 820f, Mass = 1250f },
        new() { Name = "Rhino", DisplayName = "RHINO", Body = Color.FromRgb(99, 110, 114), Trim = Color.FromRgb(250, 177, 20),
                Style = OpponentTuning.BodyStyle.Pickup, EngineTorque = 900f, Mass = 1700f, Length = 4.8f, Width = 2.1f,
                WheelRadius = 0.44f, Wheelbase = 3.1f, Track = 1.9f, SteerAngle = 24f },
        new() { Name = "Hornet", DisplayName = "HORNET", Body = Color.FromRgb(253, 203, 110), Trim = Color.FromRgb(30, 30, 30),
                Style = OpponentTuning.BodyStyle.Buggy, EngineTorque = 650f, Mass = 950f, Length = 3.6f, Width = 1.8f,
                WheelRadius = 0.42f, Wheelbase = 2.4f, Track = 1.7f, SteerAngle = 32f },
        new() { Name = "Jackal", DisplayName = "JACKAL", Body = Color.FromRgb(0, 184, 148), Trim = Color.FromRgb(230, 230, 230),
                Style = OpponentTuning.BodyStyle.Coupe, EngineTorque = 760f, Mass = 1300f, Length = 4.4f },
        new() { Name = "Mamba", DisplayName = "MAMBA", Body = Color.FromRgb(108, 92, 231), Trim = Color.FromRgb(223, 230, 233),
                Style = OpponentTuning.BodyStyle.Van, EngineTorque = 880f, Mass = 1600f, Length = 4.6f, Width = 2.0f,
                Wheelbase = 2.9f, Track = 1.8f, SteerAngle = 25f },
        new() { Name = "Bison", DisplayName = "BISON", Body = Color.FromRgb(225, 112, 85), Trim = Color.FromRgb(45, 52, 54),
                Style = OpponentTuning.BodyStyle.Pickup, EngineTorque = 940f, Mass = 1800f, Length = 5.0f, Width = 2.1f,
                WheelRadius = 0.46f, Wheelbase = 3.2f, Track = 1.9f, SteerAngle = 23f },
    };

    /// <summary>Wheel centres relative to the car's origin.</summary>
    public const float RideHeight = -0.1f;

    /// <summary>
    /// Reached through OpponentTemplates, which ContentCatalog.Build finds by reflection. It only
    /// queues paths and build calls, in roster order.
    /// </summary>
    public static void Register(ContentBuilder content)
    {
        foreach (var t in Roster)
        {
            var tuning = t;
            // Each lambda holds its own tuning and makes a new object whenever it is invoked, so
            // nothing is built or loaded while modules register.
            content.Template(PathPrefix + tuning.Name, () => Build(tuning));
        }
    }

    // Gear starts in speed units, and one torque curve a gear: strong pull low down, fading out towards speed 80 so the
    // cars stay quick enough to ram yet slow enough to turn on the deck.
    private static readonly float[] GearSpeeds = { 0f, 22f, 38f, 54f, 68f };

    /// <summary>
    /// Builds one curve per entry of GearSpeeds, which keeps the two arrays the AI receives equal
    /// in length. New arrays are made on each call, so no two built cars share them.
    /// </summary>
    private static TorqueCurve[] TorqueCurves()
    {
        var curves = new TorqueCurve[GearSpeeds.Length];
        for (int g = 0; g < curves.Length; g++)
        {
            // Each higher gear loses 0.12 of the pull: 1, 0.88, 0.76, 0.64 and 0.52 for the five
            // gears. At nine more steps than first gear the factor would drop below zero, which
            // limits how many gears this formula can serve.
            float factor = 1f - g * 0.12f;
            // Pairs of speed and torque factor. Third gear (g = 2) starts at 0.76, has 0.646 at
            // speed 45 and 0.228 at 70, and reaches zero at 85 like the other gears.
            curves[g] = TorqueCurve.Of((0f, factor), (45f, factor * 0.85f), (70f, factor * 0.3f), (85f, 0f));
        }
        return curves;
    }

    public static GameObject Build(OpponentTuning t)
    {
        // The layer set here matters beyond the root, since Child copies it to the parts it
        // creates.
        var root = new GameObject(t.Name) { Tag = "AI", Layer = LayerMask.NameToLayer("Vehicle") };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = t.Mass;
        body.AngularDrag = 0.5f;
        // The origin sits about half a metre above the road, so the obstacle rays cast from it meet blocks, not the deck.
        float wheelY = RideHeight;
        float bodyBottom = wheelY + 0.08f; // above the wheel centres, so the wheel rays never meet the car's own body
        var hull = root.AddComponent<BoxCollider>();
        // One box stands in for the whole car, whatever its style. With the wheels at -0.1 the
        // body's underside is at -0.02, so the box reaches from -0.02 to 0.98, and cabins or roofs
        // drawn above that take no part in collisions.
        hull.Size = new Vector3(t.Width, 1.0f, t.Length);
        hull.Center = new Vector3(0, bodyBottom + 0.5f, 0);

        var look = Child(root, "Body");
        look.AddComponent<MeshRenderer>().Mesh = BodyMesh(t, bodyBottom);
        look.GetComponent<MeshRenderer>()!.Material = Palette.Paint(t.Name, t.Body);
        var trim = Child(root, "Trim");
        var trimRenderer = trim.AddComponent<MeshRenderer>();
        trimRenderer.Mesh = TrimMesh(t, bodyBottom);
        trimRenderer.Material = Palette.Paint(t.Name + " Trim", t.Trim);
        var glass = Child(root, "Glass");
        var glassRenderer = glass.AddComponent<MeshRenderer>();
        glassRenderer.Mesh = GlassMesh(t, bodyBottom);
        glassRenderer.Material = Palette.Glass;
        var lamps = Child(root, "Lamps");
        var lampRenderer = lamps.AddComponent<MeshRenderer>();
        lampRenderer.Mesh = LampMesh(t, bodyBottom, front: true);
        lampRenderer.Material = Palette.HeadLamp;
        var tail = Child(root, "Tail Lamps");
        var tailRenderer = tail.AddComponent<MeshRenderer>();
        tailRenderer.Mesh = LampMesh(t, bodyBottom, front: false);
        tailRenderer.Material = Palette.TailLamp;

        var com = Child(root, "COM");
        // Starts at the wheel centre, goes down one radius to the bottom of the tyre, then up by
        // the tuned height. A radius of 0.38 gives -0.1 - 0.38 + 0.25 = -0.23, below the origin.
        // The AI component receives this transform as COM further down.
        com.Transform.LocalPosition = new Vector3(0, wheelY - t.WheelRadius + t.CentreOfMassHeight, 0f);

        float x = t.Track / 2f, z = t.Wheelbase / 2f;
        var ai = root.AddComponent<BriskoSmartAICar>();
        (ai.FrontLeftWheelCollider, ai.FrontLeftWheelTransform) = Wheel(root, t, "FL", new Vector3(-x, wheelY, z));
        (ai.FrontRightWheelCollider, ai.FrontRightWheelTransform) = Wheel(root, t, "FR", new Vector3(x, wheelY, z));
        (ai.RearLeftWheelCollider, ai.RearLeftWheelTransform) = Wheel(root, t, "RL", new Vector3(-x, wheelY, -z));
        (ai.RearRightWheelCollider, ai.RearRightWheelTransform) = Wheel(root, t, "RR", new Vector3(x, wheelY, -z));
        ai.COM = com.Transform;
        ai.AIName = t.DisplayName;
        ai.engineTorque = t.EngineTorque;
        ai.brakeTorque = t.BrakeTorque;
        ai.steerAngle = t.SteerAngle;
        ai.highSpeedSteerAngle = t.HighSpeedSteerAngle;
        ai.antiRoll = t.AntiRoll;
        ai._wheelTypeChoise = t.Drive;
        // A copy for each car, so a change to one car's gears cannot reach the shared static
        // array. The gear count and the torque curves below must keep this same length.
        ai.gearSpeed = (float[])GearSpeeds.Clone();
        ai.totalGears = GearSpeeds.Length;
        ai.engineTorqueCurve = TorqueCurves();
        // Leaves out the "Vehicle" layer the car itself is on, as well as the "Terrain" layer; the
        // escape mask below includes both.
        ai.raycastLayers = LayerMask.GetMask("Default");
        ai.groundLayers = LayerMask.GetMask("Terrain");
        ai.escapeLayers = LayerMask.GetMask("Default", "Vehicle", "Terrain");
        ai.engineClip = VehicleSounds.Engine;
        ai.skidClip = VehicleSounds.Skid;
        ai.crashClips = VehicleSounds.Crashes;
        // Looked up while the car is being built, not at registration, so the smoke template need
        // not be available when Register runs.
        ai.wheelSlipTemplate = Resources.Load(VehicleContent.WheelSmokePath);

        var tag = Child(root, "Name Tag");
        // Puts the tag at 2.28 above the origin, clear of the tallest body, the van, whose roof
        // ends at 1.53.
        tag.Transform.LocalPosition = new Vector3(0, bodyBottom + 2.3f, 0);
        tag.AddComponent<AINameTag>();
        var plate = tag.AddComponent<NameTagLabel>();
        plate.text = t.DisplayName;
        plate.color = t.Body;
        return root;
    }

    /// <summary>
    /// Passing false keeps the child's local pose, so positions set afterwards are relative to the
    /// parent. The layer is copied once, at creation; a later change to the parent's layer does not
    /// follow.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Makes two siblings under the root at the same point, one for physics and one for show, and
    /// returns both so Build can assign them as a pair. Keeping them apart lets the model move and
    /// spin without disturbing the collider.
    /// </summary>
    private static (WheelCollider, Transform) Wheel(GameObject root, OpponentTuning t, string corner, Vector3 at)
    {
        var holder = Child(root, corner + " Wheel Collider");
        // Replaces the layer Child copied from the root, so the collider sits on "Wheel" while the
        // visible model stays on the car's layer.
        holder.Layer = LayerMask.NameToLayer("Wheel");
        holder.Transform.LocalPosition = at;
        var wc = holder.AddComponent<WheelCollider>();
        wc.Radius = t.WheelRadius;
        wc.Mass = 20f;
        wc.SuspensionDistance = t.SuspensionDistance;
        wc.SuspensionSpring = new JointSpring { Spring = t.Spring, Damper = t.Damper, TargetPosition = 0.5f };
        wc.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = t.Grip };
        wc.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.25f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = t.Grip };

        var model = Child(root, corner + " Wheel");
        model.Transform.LocalPosition = at;
        var tyre = model.AddComponent<MeshRenderer>();
        // The rim is slightly wider than the tyre, 0.32 against 0.3, so its faces stand proud
        // instead of lying in the same plane and flickering.
        tyre.Mesh = MeshFactory.Combine(
            new MeshPart(MeshFactory.Cylinder(t.WheelRadius, 0.3f, 14, 0), Matrix4x4.Identity, Palette.TyreColor),
            new MeshPart(MeshFactory.Cylinder(t.WheelRadius * 0.6f, 0.32f, 8, 0), Matrix4x4.Identity, Palette.RimColor));
        tyre.Material = Palette.Tinted;
        return (wc, model.Transform);
    }

    // ---- low-poly bodies: a lower hull, a cabin and bumpers; the style changes proportions and adds a bed or roof.

    private static Mesh BodyMesh(OpponentTuning t, float bottom)
    {
        float w = t.Width, l = t.Length;
        // The hull common to all styles ends at bottom + 0.555. The cabins, bed walls and posts
        // start at bottom + 0.55, overlapping it a little so no gap shows.
        var parts = new List<MeshPart>
        {
            MeshPart.At(MeshFactory.Box(new Vector3(w, 0.55f, l)), new Vector3(0, bottom + 0.28f, 0)),
        };
        switch (t.Style)
        {
            case OpponentTuning.BodyStyle.Coupe:
                parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(w * 0.86f, 0.5f, l * 0.45f)), new Vector3(0, bottom + 0.8f, -l * 0.05f)));
                parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(w * 0.9f, 0.12f, 0.5f)), new Vector3(0, bottom + 0.85f, -l * 0.46f)));
                break;
            case OpponentTuning.BodyStyle.Pickup:
                // The cabin sits forward, from -0.04 to 0.28 of the length, which leaves the rear
                // for the tailgate and two side walls of the bed.
                parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(w * 0.92f, 0.7f, l * 0.32f)), new Vector3(0, bottom + 0.9f, l * 0.12f)));
                parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(w, 0.3f, 0.1f)), new Vector3(0, bottom + 0.7f, -l * 0.48f)));
                parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(0.1f, 0.3f, l * 0.45f)), new Vector3(-w * 0.47f, bottom + 0.7f, -l * 0.25f)));
                parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(0.1f, 0.3f, l * 0.45f)), new Vector3(w * 0.47f, bottom + 0.7f, -l * 0.25f)));
                break;
            case OpponentTuning.BodyStyle.Van:
                parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(w * 0.96f, 1.0f, l * 0.78f)), new Vector3(0, bottom + 1.05f, -l * 0.1f)));
                break;
            case OpponentTuning.BodyStyle.Buggy:
                // Posts and roof use fixed positions along the car, not shares of its length, so a
                // longer buggy keeps the same cage. The posts end at bottom + 1.45, the middle of
                // the roof slab.
                parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(0.12f, 0.9f, 0.12f)), new Vector3(-w * 0.4f, bottom + 1.0f, 0.1f)));
                parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(0.12f, 0.9f, 0.12f)), new Vector3(w * 0.4f, bottom + 1.0f, 0.1f)));
                parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(w * 0.9f, 0.1f, 1.4f)), new Vector3(0, bottom + 1.45f, -0.4f)));
                break;
        }
        return MeshFactory.Combine(parts);
    }

    /// <summary>
    /// Front and rear bumpers are centred on the ends of the body, so half their depth, 0.125,
    /// sticks out beyond it and beyond the box collider. The third part is a stripe that rises just
    /// above the hull's top.
    /// </summary>
    private static Mesh TrimMesh(OpponentTuning t, float bottom)
    {
        float w = t.Width, l = t.Length;
        return MeshFactory.Combine(
            MeshPart.At(MeshFactory.Box(new Vector3(w + 0.06f, 0.22f, 0.25f)), new Vector3(0, bottom + 0.12f, l * 0.5f)),
            MeshPart.At(MeshFactory.Box(new Vector3(w + 0.06f, 0.22f, 0.25f)), new Vector3(0, bottom + 0.12f, -l * 0.5f)),
            MeshPart.At(MeshFactory.Box(new Vector3(w * 0.2f, 0.04f, l * 0.8f)), new Vector3(0, bottom + 0.57f, 0.1f)));
    }

    /// <summary>
    /// Panes are placed against the cabins in BodyMesh, so the two must change together. The
    /// pickup's cabin ends at 0.28 of the length and its windscreen is centred at 0.285; the
    /// coupe's side glass is 0.88 of the width over a cabin of 0.86, so it shows on both sides.
    /// </summary>
    private static Mesh GlassMesh(OpponentTuning t, float bottom)
    {
        float w = t.Width, l = t.Length;
        return t.Style switch
        {
            OpponentTuning.BodyStyle.Van => MeshFactory.Combine(
                MeshPart.At(MeshFactory.Box(new Vector3(w * 0.9f, 0.45f, 0.06f)), new Vector3(0, bottom + 1.2f, l * 0.29f))),
            OpponentTuning.BodyStyle.Pickup => MeshFactory.Combine(
                MeshPart.At(MeshFactory.Box(new Vector3(w * 0.86f, 0.4f, 0.06f)), new Vector3(0, bottom + 1.0f, l * 0.285f))),
            OpponentTuning.BodyStyle.Buggy => MeshFactory.Combine(
                MeshPart.At(MeshFactory.Box(new Vector3(w * 0.7f, 0.3f, 0.04f)), new Vector3(0, bottom + 0.85f, 0.6f))),
            _ => MeshFactory.Combine(
                MeshPart.At(MeshFactory.Box(new Vector3(w * 0.8f, 0.38f, 0.06f)), new Vector3(0, bottom + 0.82f, l * 0.18f)),
                MeshPart.At(MeshFactory.Box(new Vector3(w * 0.88f, 0.3f, l * 0.3f)), new Vector3(0, bottom + 0.84f, -l * 0.06f))),
        };
    }

    private static Mesh LampMesh(OpponentTuning t, float bottom, bool front)
    {
        // The sign picks the end of the car. The extra 0.01 makes the lamps, 0.04 deep, stand 0.03
        // out of the hull instead of being hidden in it.
        float w = t.Width, z = (front ? 1f : -1f) * (t.Length * 0.5f + 0.01f);
        return MeshFactory.Combine(
            MeshPart.At(MeshFactory.Box(new Vector3(0.35f, 0.14f, 0.04f)), new Vector3(-w * 0.34f, bottom + 0.42f, z)),
            MeshPart.At(MeshFactory.Box(new Vector3(0.35f, 0.14f, 0.04f)), new Vector3(w * 0.34f, bottom + 0.42f, z)));
    }
}
