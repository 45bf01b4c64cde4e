/*
 * Registers a scene that shows the roster as a static parking-lot display. Register only hands
 * Build to the content builder; Build then creates the light, ground, painted bays, vehicles and
 * camera. The bays and the vehicles take their positions from the same Spacing, RowZ and RowShift,
 * so changing one of these moves both together.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;

namespace Fennrack.Content.Vehicles;

/// <summary>The whole roster parked side by side in car-index order, switched off, for a look at all of it at once.</summary>
internal static class Lineup
{
    public const string Scene = "VehicleLineup";
    public const int Order = 802;
    private const float Spacing = 4.8f;
    private const int PerRow = 6;

    /// <summary>
    /// Row 0 is nearer the camera, and any other row gets 5.5, so the layout fits indices 0 to 11.
    /// </summary>
    private static float RowZ(int row) => row == 0 ? -4.5f : 5.5f;
    /// <summary>
    /// Row 1 shifts by half a bay, 2.4, so its cars show through the gaps in row 0.
    /// </summary>
    private static float RowShift(int row) => row * Spacing * 0.5f;

    public static void Register(ContentBuilder content) => content.Scene(Scene, Order, Build);

    private static void Build()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        sun.Color = Color.FromRgb(255, 244, 225);
        sun.Intensity = 1.1f;

        var ground = new GameObject("Ground") { Layer = 11 };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(200f, 1f, 200f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Plane(200f, 200f);
        r.Material = new Material(Color.FromRgb(84, 84, 90), "Parking");
        var lines = new List<MeshPart>();
        // Seven lines bound six bays; the 0.01 height keeps the paint from flickering against the
        // ground plane at zero.
        for (int row = 0; row < 2; row++)
            for (int i = 0; i <= PerRow; i++)
                lines.Add(MeshPart.At(MeshFactory.Plane(0.15f, 7f), new Vector3((i - PerRow / 2f) * Spacing + RowShift(row), 0.01f, RowZ(row))));
        var marks = new GameObject("Bay Lines").AddComponent<MeshRenderer>();
        marks.Mesh = MeshFactory.Combine(lines);
        marks.Material = new Material(Color.FromRgb(235, 235, 225), "Paint");

        for (int i = 0; i < VehicleList.RosterSize; i++)
        {
            var template = Resources.Load(VehicleList.ResourcePrefix + VehicleList.NameOf(i));
            // The position comes from the index, so a missing template leaves its bay empty and
            // moves no other car.
            if (template is null) continue;
            int row = i / PerRow, slot = i % PerRow;
            // Index 7 is row 1, slot 1: x = (1 - 2.5) * 4.8 + 2.4 = -4.8, midway between two
            // lines.
            var at = new Vector3((slot - (PerRow - 1) / 2f) * Spacing + RowShift(row), 0.05f, RowZ(row));
            // A yaw of 200 degrees turns the +Z noses back towards the camera, 20 degrees off
            // head-on.
            var car = EngineObject.Instantiate(template, at, MathUtil.Euler(0f, 200f, 0f));
            if (car.GetComponent<VelmarCarControllerV2>() is { } c) c.canControl = false;
            if (car.GetComponent<VelmarHelicopterController>() is { } h) h.canControl = false;
        }

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 11f, -24f);
        cam.Transform.LookAt(new Vector3(0f, 0.6f, 1.5f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 400f;
    }
}
