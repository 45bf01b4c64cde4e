using System.Numerics;
using Fennrack.Content.Vehicles.Roster;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Game.Run;

namespace Fennrack.Content.Vehicles;

/// <summary>The roster's eleven vehicle templates, the night light shaft, the wheel smoke, the lineup and the test track.</summary>
internal sealed class VehicleContent : IContentModule
{
    public const string LightShaftPath = "LightShaft";
    public const string WheelSmokePath = "Effects/WheelSmoke";

    /// <summary>The roster's cars in car-index order; the chopper is built by its own file.</summary>
    public static readonly CarDesign?[] Cars =
    {
        Travis.Design, Rebel.Design, PD.Design, Sahin.Design, Chief.Design, Iceberg.Design,
        Monster.Design, Medic.Design, null, Bull.Design, Tiger.Design,
    };

    public void Register(ContentBuilder content)
    {
        for (int i = 0; i < VehicleList.RosterSize; i++)
        {
            var design = Cars[i];
            string path = VehicleList.ResourcePrefix + VehicleList.NameOf(i);
            if (design is null) content.Template(path, Chopper.Build);
            else content.Template(path, () => CarFactory.Build(design));
        }
        content.Template(LightShaftPath, BuildLightShaft);
        content.Template(WheelSmokePath, BuildWheelSmoke);
        Lineup.Register(content);
        TestTrack.Register(content);
    }

    /// <summary>A faint cone of light thrown ahead of a head light at night.</summary>
    private static GameObject BuildLightShaft()
    {
        var root = new GameObject("LightShaft");
        const float length = 7f, radius = 1.1f;
        // A cone widening along +z from the lamp: lathed along y, then laid forward.
        var cone = MeshFactory.Lathe(new[] { new Vector2(0.08f, 0f), new Vector2(radius, length) }, 12);
        var mesh = MeshFactory.Combine(new MeshPart(cone, Matrix4x4.CreateRotationX(MathF.PI / 2f)));
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material
        {
            Name = "Light shaft",
            Color = new Color(1f, 0.95f, 0.8f, 0.06f),
            EmissionColor = new Color(0.25f, 0.23f, 0.18f),
            Emissive = true,
            Transparent = true,
        };
        r.CastShadows = false;
        return root;
    }

    private static GameObject BuildWheelSmoke()
    {
        var root = new GameObject("Wheel Smoke");
        var ps = root.AddComponent<ParticleSystem>();
        ps.EmissionRate = 30f;
        ps.StartLifetime = 1.2f;
        ps.StartSpeed = 0.8f;
        ps.StartSize = 0.7f;
        ps.StartColor = new Color(0.85f, 0.85f, 0.85f, 0.45f);
        ps.Loop = true;
        ps.PlayOnAwake = false;
        return root;
    }
}
