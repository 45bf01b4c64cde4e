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
        content.Template(TwentyFive, () => BuildCoins(nameof(PlayerHandler.CollectableAttributes.TwentyFiveCoins), Bronze, 1, 0.32f));
        content.Template(Fifty, () => BuildCoins(nameof(PlayerHandler.CollectableAttributes.FiftyCoins), Silver, 2, 0.34f));
        content.Template(Hundred, () => BuildCoins(nameof(PlayerHandler.CollectableAttributes.HundredCoins), Gold, 3, 0.36f));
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

    private static GameObject BuildBattery()
    {
        var root = Root(nameof(PlayerHandler.CollectableAttributes.Battery), new Vector3(1.6f, 1.6f, 1.6f));
        var mesh = MeshFactory.Combine(
            MeshPart.At(MeshFactory.Box(new Vector3(0.6f, 0.9f, 0.6f)), Vector3.Zero, Color.FromRgb(40, 200, 90)),
            MeshPart.At(MeshFactory.Box(new Vector3(0.62f, 0.3f, 0.62f)), new Vector3(0f, -0.32f, 0f), Color.FromRgb(30, 34, 40)),
            MeshPart.At(MeshFactory.Cylinder(0.12f, 0.14f, 8), new Vector3(0f, 0.52f, 0f), Silver),
            MeshPart.At(MeshFactory.Box(new Vector3(0.06f, 0.34f, 0.64f)), new Vector3(0f, 0.1f, 0f), Color.FromRgb(250, 250, 240)),
            MeshPart.At(MeshFactory.Box(new Vector3(0.64f, 0.06f, 0.06f)), new Vector3(0f, 0.1f, -0.3f), Color.FromRgb(250, 250, 240)));
        Model(root, mesh, Material.Glow(Color.White, 0.25f, "Battery"));
        return root;
    }

    /// <summary>A small stack of coins standing on edge; more coins for a bigger pack.</summary>
    private static GameObject BuildCoins(string tag, Color metal, int coins, float radius)
    {
        var root = Root(tag, new Vector3(1.6f, 1.6f, 1.6f));
        var parts = new List<MeshPart>();
        for (int i = 0; i < coins; i++)
        {
            float x = (i - (coins - 1) / 2f) * radius * 1.2f;
            parts.Add(MeshPart.At(MeshFactory.Cylinder(radius, 0.08f, 14, 2), new Vector3(x, (i % 2) * 0.15f, 0f), metal));
            parts.Add(MeshPart.At(MeshFactory.Cylinder(radius * 0.65f, 0.1f, 14, 2), new Vector3(x, (i % 2) * 0.15f, 0f), metal * 0.85f));
        }
        Model(root, MeshFactory.Combine(parts), Material.Glow(Color.White, 0.35f, "Coins"));
        return root;
    }

    private static GameObject BuildFiveHundred()
    {
        var root = Root(nameof(PlayerHandler.CollectableAttributes.FiveHundredCoins), new Vector3(1.8f, 1.8f, 1.8f));
        var gem = MeshFactory.Combine(
            MeshPart.At(MeshFactory.Lathe(new[] { new Vector2(0f, -0.55f), new Vector2(0.5f, 0.05f), new Vector2(0.34f, 0.3f), new Vector2(0f, 0.3f) }, 8), Vector3.Zero, Ruby),
            MeshPart.At(MeshFactory.Cylinder(0.42f, 0.06f, 16, 2), new Vector3(0f, -0.7f, 0f), Gold));
        Model(root, gem, Material.Glow(Color.White, 0.5f, "Jewel"));
        return root;
    }
}
