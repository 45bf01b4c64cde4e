using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Game.World;

namespace Fennrack.Content.Services;

/// <summary>Hazards any map may place: the oil slick, a flat glossy puddle over a trigger volume.</summary>
public sealed class HazardsContent : IContentModule
{
    public const string OilSlick = "Hazards/OilSlick";

    // The slick: the trigger covers the puddle, which fits inside one 2.2 m lane, so a car in the next lane drives by.
    private const float Width = 2.0f, Length = 3.5f, TriggerHeight = 1.6f, TriggerZ = -0.4f;
    /// <summary>Half the width the trigger covers across the road.</summary>
    public const float SlickHalfWidth = Width / 2f;
    private const float TargetSlip = 0.25f;
    private static readonly Material Oil = new(Color.FromRgb(34, 26, 22), "Oil") { Smoothness = 0.95f };
    private static readonly Material Sheen = new(Color.White.WithAlpha(0.5f), "Oil Sheen") { Transparent = true, Smoothness = 1f, Emissive = true, EmissionColor = Color.White * 0.35f };
    private static readonly Material Rim = new(Color.FromRgb(150, 146, 138), "Oil Rim") { Smoothness = 0.8f };

    public void Register(ContentBuilder content) => content.Template(OilSlick, Build);

    /// <summary>A slick under <paramref name="parent"/> (a road segment carries it along when it is recycled).</summary>
    public static GameObject OilSlickAt(Transform parent, Vector3 localPosition)
    {
        var slick = Build();
        slick.Transform.SetParent(parent, false);
        slick.Transform.LocalPosition = localPosition;
        return slick;
    }

    private static GameObject Build()
    {
        var root = new GameObject("Oil Slick");
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(Width, TriggerHeight, Length);
        trigger.Center = new Vector3(0, TriggerHeight / 2, TriggerZ);
        root.AddComponent<Oil>().targetSlip = TargetSlip;

        // Three overlapping discs make an irregular puddle with a pale wet rim, so it reads as a spill on the asphalt
        // and not as a hole; rainbow bands of sheen glow faintly and keep it visible under street lamps at night.
        (Vector3 At, float R)[] blobs = { (new(-0.25f, 0f, 0.6f), 0.75f), (new(0.3f, 0f, -0.4f), 0.7f), (new(-0.1f, 0f, -1.5f), 0.6f) };
        var rim = new List<MeshPart>();
        var puddle = new List<MeshPart>();
        foreach (var (at, r) in blobs)
        {
            rim.Add(MeshPart.At(MeshFactory.Cylinder(r + 0.12f, 0.02f, 20), at + new Vector3(0f, 0.012f, 0f)));
            puddle.Add(MeshPart.At(MeshFactory.Cylinder(r, 0.02f, 20), at + new Vector3(0f, 0.02f, 0f)));
        }
        Part(root, "Rim", MeshFactory.Combine(rim), Rim);
        Part(root, "Puddle", MeshFactory.Combine(puddle), Oil);
        Part(root, "Sheen", MeshFactory.Combine(
            MeshPart.At(MeshFactory.Cylinder(0.5f, 0.01f, 20), new Vector3(-0.2f, 0.045f, 0.5f), Color.FromRgb(200, 60, 220)),
            MeshPart.At(MeshFactory.Cylinder(0.42f, 0.01f, 20), new Vector3(0.25f, 0.05f, -0.35f), Color.FromRgb(40, 200, 210)),
            MeshPart.At(MeshFactory.Cylinder(0.32f, 0.01f, 16), new Vector3(-0.08f, 0.055f, -1.4f), Color.FromRgb(230, 200, 60)),
            MeshPart.At(MeshFactory.Cylinder(0.25f, 0.01f, 16), new Vector3(0.1f, 0.06f, 0.05f), Color.FromRgb(60, 120, 240))), Sheen);
        return root;
    }

    private static void Part(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
    }
}
