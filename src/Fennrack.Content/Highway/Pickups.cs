using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Content.Highway;

/// <summary>Battery and coin-pack pickups: a trigger with the pickup's tag on the root, a spinning model below it.</summary>
internal static class Pickups
{
    public const string Battery = "Pickups/Battery";
    public const string TwentyFive = "Pickups/TwentyFiveCoins";
    public const string Fifty = "Pickups/FiftyCoins";
    public const string Hundred = "Pickups/HundredCoins";
    public const string FiveHundred = "Pickups/FiveHundredCoins";

    /// <summary>How many of each the highway scatters ahead: enough batteries that careful driving keeps going.</summary>
    public static readonly (string Path, int Count)[] HighwayMix =
    {
        (Battery, 14), (TwentyFive, 8), (Fifty, 5), (Hundred, 3), (FiveHundred, 1),
    };

    private static readonly Color Bronze = Color.FromRgb(205, 127, 50);
    private static readonly Color Silver = Color.FromRgb(200, 204, 212);
    private static readonly Color Gold = Color.FromRgb(250, 200, 40);
    private static readonly Color Ruby = Color.FromRgb(230, 40, 90);

    public static void Register(ContentBuilder content)
    {
        content.Template(Battery, BuildBattery);
        content.Template(TwentyFive, () => BuildCoins(nameof(PlayerHandler.CollectableAttributes.TwentyFiveCoins), Bronze, 1, 0.46f));
        content.Template(Fifty, () => BuildCoins(nameof(PlayerHandler.CollectableAttributes.FiftyCoins), Silver, 2, 0.44f));
        content.Template(Hundred, () => BuildCoins(nameof(PlayerHandler.CollectableAttributes.HundredCoins), Gold, 3, 0.42f));
        content.Template(FiveHundred, BuildFiveHundred);
    }

    private static GameObject Root(string tag, Vector3 size)
    {
        var root = new GameObject(tag) { Tag = tag, Layer = LayerMask.NameToLayer("Pickup") };
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        return root;
    }

    private static void Model(GameObject root, Mesh mesh, Material material)
    {
        var model = new GameObject("Model") { Layer = root.Layer };
        model.Transform.SetParent(root.Transform, false);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
        model.AddComponent<PickupSpin>();
    }

    /// <summary>
    /// A glowing ring on the road under a pickup, in its colour: it marks the spot by day and by night and tells
    /// energy (cyan) from coins (gold) by more than the model's colour.
    /// </summary>
    private static void Halo(GameObject root, Color color, float radius)
    {
        var halo = new GameObject("Halo") { Layer = root.Layer };
        halo.Transform.SetParent(root.Transform, false);
        // The pool holds pickups at 0.75 above the road.
        halo.Transform.LocalPosition = new Vector3(0f, -0.72f, 0f);
        var r = halo.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Combine(
            MeshPart.At(MeshFactory.Cylinder(radius, 0.02f, 24), Vector3.Zero, color.WithAlpha(0.35f)),
            MeshPart.At(MeshFactory.Cylinder(radius * 0.62f, 0.03f, 24), Vector3.Zero, color.WithAlpha(0.55f)));
        r.Material = new Material(Material.Glow(Color.White, 0.6f, "Pickup Halo")) { Transparent = true };
        r.CastShadows = false;
    }

    private static readonly Color EnergyCyan = Color.FromRgb(60, 220, 255);

    /// <summary>A battery standing up: dark casing, a bright band with a lightning bolt, a terminal on top.</summary>
    private static GameObject BuildBattery()
    {
        var root = Root(nameof(PlayerHandler.CollectableAttributes.Battery), new Vector3(1.6f, 1.6f, 1.6f));
        var white = Color.FromRgb(250, 250, 240);
        var parts = new List<MeshPart>
        {
            MeshPart.At(MeshFactory.Box(new Vector3(0.62f, 1.0f, 0.62f)), Vector3.Zero, Color.FromRgb(30, 34, 40)),
            MeshPart.At(MeshFactory.Box(new Vector3(0.66f, 0.5f, 0.66f)), new Vector3(0f, 0.12f, 0f), EnergyCyan),
            MeshPart.At(MeshFactory.Cylinder(0.14f, 0.16f, 8), new Vector3(0f, 0.58f, 0f), Silver),
        };
        // The bolt, on all four faces so it shows while the battery turns.
        foreach (var (n, rot) in new[] { (0, 0f), (1, 90f), (2, 180f), (3, 270f) })
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rot * MathUtil.Deg2Rad);
            Vector3 Face(Vector3 v) => Vector3.Transform(v + new Vector3(0f, 0f, 0.34f), q);
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            parts.Add(new MeshPart(MeshFactory.Box(new Vector3(0.09f, 0.26f, 0.02f)), Matrix4x4.CreateFromQuaternion(tilt * q) * Matrix4x4.CreateTranslation(Face(new Vector3(0.03f, 0.22f, 0f))), white));
            parts.Add(new MeshPart(MeshFactory.Box(new Vector3(0.09f, 0.26f, 0.02f)), Matrix4x4.CreateFromQuaternion(tilt * q) * Matrix4x4.CreateTranslation(Face(new Vector3(-0.03f, 0.02f, 0f))), white));
            _ = n;
        }
        Model(root, MeshFactory.Combine(parts), Material.Glow(Color.White, 0.3f, "Battery"));
        Halo(root, EnergyCyan, 0.95f);
        return root;
    }

    /// <summary>Big coins standing on edge, each with a raised rim and a darker inner ring; more coins for a bigger pack.</summary>
    private static GameObject BuildCoins(string tag, Color metal, int coins, float radius)
    {
        var root = Root(tag, new Vector3(1.6f, 1.6f, 1.6f));
        var parts = new List<MeshPart>();
        for (int i = 0; i < coins; i++)
        {
            float x = (i - (coins - 1) / 2f) * radius * 1.25f;
            var at = new Vector3(x, 0.1f + (i % 2) * 0.18f, (i % 2) * 0.06f);
            parts.Add(MeshPart.At(MeshFactory.Cylinder(radius, 0.1f, 18, 2), at, metal));
            parts.Add(MeshPart.At(MeshFactory.Cylinder(radius * 0.78f, 0.12f, 18, 2), at, metal * 0.7f));
            parts.Add(MeshPart.At(MeshFactory.Cylinder(radius * 0.55f, 0.14f, 18, 2), at, Color.Lerp(metal, Color.White, 0.45f)));
        }
        Model(root, MeshFactory.Combine(parts), Material.Glow(Color.White, 0.4f, "Coins"));
        Halo(root, Gold, 0.9f);
        return root;
    }

    private static GameObject BuildFiveHundred()
    {
        var root = Root(nameof(PlayerHandler.CollectableAttributes.FiveHundredCoins), new Vector3(1.8f, 1.8f, 1.8f));
        var gem = MeshFactory.Combine(
            MeshPart.At(MeshFactory.Lathe(new[] { new Vector2(0f, -0.55f), new Vector2(0.5f, 0.05f), new Vector2(0.34f, 0.3f), new Vector2(0f, 0.3f) }, 8), Vector3.Zero, Ruby),
            MeshPart.At(MeshFactory.Cylinder(0.42f, 0.06f, 16, 2), new Vector3(0f, -0.7f, 0f), Gold));
        Model(root, gem, Material.Glow(Color.White, 0.5f, "Jewel"));
        Halo(root, Gold, 1.05f);
        return root;
    }
}
