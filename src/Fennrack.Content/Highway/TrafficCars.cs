using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Game.World;

namespace Fennrack.Content.Highway;

/// <summary>The highway's traffic: seven vehicles of different sizes, each with its tuning in one row.</summary>
internal static class TrafficCars
{
    /// <summary>One traffic vehicle: size, look and tuning.</summary>
    public sealed record Kind(
        string Name, float Length, float Width, float Height, float CabinStart, float CabinLength, float CabinHeight,
        Color Body, float Mass, float MaximumSpeed, float EngineTorque, float Brake, float WheelRadius);

    // Speeds are on the game's speed scale (3 × metres per second); the player cruises well above them.
    public static readonly Kind[] Kinds =
    {
        new("Hatchback", 3.8f, 1.70f, 1.45f, 0.30f, 0.55f, 0.62f, Color.FromRgb(200, 58, 48), 1050f, 48f, 260f, 900f, 0.31f),
        new("Sedan", 4.6f, 1.80f, 1.42f, 0.28f, 0.45f, 0.58f, Color.FromRgb(48, 92, 168), 1350f, 52f, 320f, 1100f, 0.33f),
        new("Estate", 4.8f, 1.82f, 1.50f, 0.26f, 0.62f, 0.62f, Color.FromRgb(182, 186, 190), 1450f, 50f, 330f, 1150f, 0.33f),
        new("SUV", 4.8f, 1.95f, 1.80f, 0.24f, 0.60f, 0.75f, Color.FromRgb(44, 86, 62), 1950f, 50f, 430f, 1500f, 0.38f),
        new("Van", 5.3f, 2.00f, 2.30f, 0.05f, 0.80f, 1.35f, Color.FromRgb(232, 232, 226), 2300f, 45f, 480f, 1700f, 0.36f),
        new("Pickup", 5.4f, 1.95f, 1.80f, 0.18f, 0.35f, 0.78f, Color.FromRgb(222, 126, 40), 2050f, 47f, 450f, 1600f, 0.38f),
        new("Truck", 7.6f, 2.05f, 3.10f, 0.02f, 0.22f, 1.40f, Color.FromRgb(160, 40, 40), 6500f, 42f, 1400f, 5000f, 0.48f),
    };

    /// <summary>Height of the car's origin above the road: the side rays of the player's car run at about this height.</summary>
    public const float RootHeight = 0.6f;
    /// <summary>How much longer the overlap trigger is than the body, front and back together.</summary>
    public const float TriggerOverhang = 0.3f;
    /// <summary>The longest body: the road must reach this far past the farthest car.</summary>
    public static float LongestHalf => Kinds.Max(k => k.Length) / 2f;
    /// <summary>Wheel centre height above the road minus the radius, and spring rate per kilogram, chosen together.</summary>
    private const float WheelGap = 0.04f;
    private const float SpringPerKg = 45f;

    public static string PathOf(Kind kind) => "Traffic/" + kind.Name;

    public static void Register(ContentBuilder content)
    {
        foreach (var kind in Kinds) content.Template(PathOf(kind), () => Build(kind));
    }

    private static readonly Color Glass = Color.FromRgb(40, 52, 66);
    private static readonly Color Tyre = Color.FromRgb(28, 28, 30);
    private static readonly Color Rim = Color.FromRgb(190, 192, 196);
    private static readonly Color Bumper = Color.FromRgb(50, 50, 54);

    public static GameObject Build(Kind k, float springPerKg = SpringPerKg)
    {
        int layer = LayerMask.NameToLayer("TrafficCar");
        var root = new GameObject(k.Name) { Layer = layer, Tag = "Untagged" };
        root.Transform.Position = new Vector3(0f, RootHeight, 0f);

        var body = root.AddComponent<Rigidbody>();
        body.Mass = k.Mass;
        body.Drag = 0.05f;
        body.AngularDrag = 0.5f;

        // Solid body from just above the road to the roof. The trigger, as wide as the body and barely longer,
        // notices a car placed into another, not a follower braking close behind; it reaches below the road surface
        // because the player's side rays start at road level and the slanted ones dip under it.
        float bottom = 0.18f - RootHeight;
        var solid = root.AddComponent<BoxCollider>();
        solid.Size = new Vector3(k.Width, k.Height - 0.18f, k.Length);
        solid.Center = new Vector3(0f, bottom + solid.Size.Y / 2f, 0f);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        float triggerBottom = -0.5f - RootHeight, triggerTop = k.Height * 0.6f - RootHeight;
        trigger.Size = new Vector3(k.Width, triggerTop - triggerBottom, k.Length + TriggerOverhang);
        trigger.Center = new Vector3(0f, (triggerTop + triggerBottom) / 2f, 0f);

        var look = root.AddComponent<MeshRenderer>();
        look.Mesh = BodyMesh(k);
        look.Material = new Material(Color.White, k.Name);

        var com = Child(root, "CoM", new Vector3(0f, -0.25f, 0f), layer);

        HighwaySounds.AddTrafficHum(root);

        var controller = root.AddComponent<TrafficCarController>();
        controller.engineTorque = k.EngineTorque;
        controller.maximumSpeed = k.MaximumSpeed;
        controller.brake = k.Brake;
        controller.CoM = com.Transform;
        controller.layer = LayerMask.GetMask("TrafficCar", "Vehicle");

        float axle = k.Length / 2f - k.WheelRadius - 0.35f;
        float track = k.Width / 2f - 0.18f;
        foreach (var (x, z) in new[] { (-track, axle), (track, axle), (-track, -axle), (track, -axle) })
        {
            // The body rides frozen at its height, so the wheels sit pressed into their springs: the compression
            // beyond the rest point carries a quarter of the car's weight and gives the tyres their grip.
            var w = Child(root, "Wheel", new Vector3(x, k.WheelRadius + WheelGap - RootHeight, z), layer);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Radius = k.WheelRadius;
            wheel.Mass = 20f;
            wheel.SuspensionDistance = 0.2f;
            wheel.SuspensionSpring = new JointSpring { Spring = k.Mass * springPerKg, Damper = k.Mass * 3f, TargetPosition = 0.5f };
            var model = Child(w, "Wheel Model", Vector3.Zero, layer);
            model.Transform.LocalScale = new Vector3(1f, k.WheelRadius, k.WheelRadius);
            var r = model.AddComponent<MeshRenderer>();
            r.Mesh = Parts.Wheel;
            r.Material = Parts.WheelMaterial;
        }

        float rear = -k.Length / 2f - 0.02f;
        float front = k.Length / 2f + 0.02f;
        float lampY = Math.Min(0.95f, k.Height * 0.5f) - RootHeight + 0.05f;
        foreach (int side in new[] { -1, 1 })
        {
            var brakeLight = Child(root, TrafficCarController.BrakeLightName, new Vector3(side * (k.Width / 2f - 0.22f), lampY, rear), layer);
            var bl = brakeLight.AddComponent<Light>();
            bl.Type = LightType.Point;
            bl.Color = Color.FromRgb(255, 32, 24);
            bl.Range = 4f;
            bl.Intensity = 0.35f;
            bl.Enabled = false;
            var trail = brakeLight.AddComponent<TrailRenderer>();
            trail.Time = 0.25f;
            trail.StartWidth = 0.16f;
            trail.EndWidth = 0f;
            trail.StartColor = Color.FromRgb(255, 40, 30).WithAlpha(0.8f);
            trail.EndColor = Color.FromRgb(255, 40, 30).WithAlpha(0f);
            var tail = brakeLight.AddComponent<MeshRenderer>();
            tail.Mesh = Parts.Tail;
            tail.Material = Parts.TailMaterial;

            var signal = Child(root, TrafficCarController.SignalLightName, new Vector3(side * (k.Width / 2f - 0.12f), lampY, front), layer);
            var sl = signal.AddComponent<Light>();
            sl.Type = LightType.Point;
            sl.Color = Color.FromRgb(255, 150, 20);
            sl.Range = 5f;
            sl.Intensity = 0f;
            var lens = signal.AddComponent<MeshRenderer>();
            lens.Mesh = Parts.Signal;
            lens.Material = Parts.SignalMaterial;
        }
        return root;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 local, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    /// <summary>A body, a cabin with darker glass, bumpers; the truck and van get a box behind a short cab.</summary>
    private static Mesh BodyMesh(Kind k)
    {
        float baseY = 0.28f - RootHeight;
        float lower = (k.Height - k.CabinHeight) - 0.28f;
        var parts = new List<MeshPart>
        {
            MeshPart.At(MeshFactory.Box(new Vector3(k.Width, lower, k.Length)), new Vector3(0f, baseY + lower / 2f, 0f), k.Body),
            MeshPart.At(MeshFactory.Box(new Vector3(k.Width + 0.04f, 0.16f, 0.14f)), new Vector3(0f, baseY + 0.1f, k.Length / 2f), Bumper),
            MeshPart.At(MeshFactory.Box(new Vector3(k.Width + 0.04f, 0.16f, 0.14f)), new Vector3(0f, baseY + 0.1f, -k.Length / 2f), Bumper),
        };
        float cabinLength = k.Length * k.CabinLength;
        float cabinZ = k.Length / 2f - k.Length * k.CabinStart - cabinLength / 2f;
        float cabinY = baseY + lower + k.CabinHeight / 2f;
        parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(k.Width - 0.16f, k.CabinHeight, cabinLength)), new Vector3(0f, cabinY, cabinZ), k.Body * 0.92f));
        parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(k.Width - 0.12f, k.CabinHeight * 0.62f, cabinLength + 0.04f)), new Vector3(0f, cabinY + 0.02f, cabinZ), Glass));
        parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(k.Width - 0.2f, k.CabinHeight * 0.62f, cabinLength * 0.5f)), new Vector3(0f, cabinY + 0.02f, cabinZ), Glass));
        if (k.Name is "Truck" or "Van")
        {
            float boxLength = k.Length * (1f - k.CabinStart - k.CabinLength) - 0.2f;
            float boxHeight = k.Height - 0.28f - lower * 0.2f;
            parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(k.Width, boxHeight, boxLength)),
                new Vector3(0f, baseY + lower * 0.2f + boxHeight / 2f, -k.Length / 2f + boxLength / 2f), k.Name == "Truck" ? Color.FromRgb(226, 222, 210) : k.Body));
        }
        if (k.Name == "Pickup")
            parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(k.Width - 0.1f, 0.1f, k.Length * 0.4f)), new Vector3(0f, baseY + lower + 0.05f, -k.Length * 0.28f), Bumper));
        return MeshFactory.Combine(parts);
    }

    /// <summary>
    /// The wheels' and lamps' meshes and materials, one of each for every car of every kind (a wheel is one of radius 1,
    /// scaled to the kind's): the copies that no light reaches, by day all of them, are drawn together, a draw each.
    /// The lamps' state is their lights', never their look.
    /// </summary>
    private static class Parts
    {
        public static readonly Mesh Wheel = MeshFactory.Combine(
            MeshPart.At(MeshFactory.Cylinder(1f, 0.24f, 12, 0), Vector3.Zero, Tyre),
            MeshPart.At(MeshFactory.Cylinder(0.6f, 0.26f, 8, 0), Vector3.Zero, Rim));
        public static readonly Mesh Tail = MeshFactory.Box(new Vector3(0.34f, 0.16f, 0.04f));
        public static readonly Mesh Signal = MeshFactory.Box(new Vector3(0.16f, 0.1f, 0.04f));
        public static readonly Material WheelMaterial = new(Color.White, "Traffic Wheel");
        public static readonly Material TailMaterial = Material.Glow(Color.FromRgb(230, 30, 24), 0.7f, "Tail Light");
        public static readonly Material SignalMaterial = Material.Glow(Color.FromRgb(255, 150, 20), 0.4f, "Signal Light");
    }
}

