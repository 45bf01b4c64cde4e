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
    private const float TargetSlip = 0.25f;
    private static readonly Material Oil = new(Color.FromRgb(14, 14, 20), "Oil") { Smoothness = 0.95f };
    private static readonly Material Sheen = new(Color.FromRgb(120, 70, 200, 60), "Oil Sheen") { Transparent = true, Smoothness = 1f };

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

        // Three overlapping discs make an irregular puddle; a thin tinted layer above gives the oily sheen.
        var puddle = MeshFactory.Combine(
            MeshPart.At(MeshFactory.Cylinder(0.75f, 0.02f, 18), new Vector3(-0.25f, 0.02f, 0.6f)),
            MeshPart.At(MeshFactory.Cylinder(0.7f, 0.02f, 18), new Vector3(0.3f, 0.02f, -0.4f)),
            MeshPart.At(MeshFactory.Cylinder(0.6f, 0.02f, 14), new Vector3(-0.1f, 0.02f, -1.5f)));
        Part(root, "Puddle", puddle, Oil);
        Part(root, "Sheen", MeshFactory.Combine(MeshPart.At(MeshFactory.Cylinder(0.55f, 0.01f, 16), new Vector3(0.05f, 0.045f, -0.2f))), Sheen);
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
