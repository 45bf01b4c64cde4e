using System.Numerics;
using Fennrack.Content.Highway;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;

namespace Fennrack.Content.Demo;

/// <summary>Moves an object from one point to another over a stretch of real time, and hides it outside that stretch.</summary>
public sealed class DemoPass : Behaviour
{
    public Vector3 from, to;
    public float start, seconds = 1f;
    public GameObject? body;

    protected override void Update()
    {
        float k = (Time.RealtimeSinceStartup - start) / seconds;
        body?.SetActive(k is >= 0f and <= 1f);
        Transform.Position = Vector3.Lerp(from, to, Math.Clamp(k, 0f, 1f));
    }
}

/// <summary>
/// A check of the ears against the eyes ("SoundCheck"): from a still camera looking down the road, a red car with the
/// traffic's road noise goes by on the left, then a green one on the right, each from behind the camera to well ahead.
/// </summary>
public sealed class SoundCheckScene : IContentModule
{
    public const string SceneName = "SoundCheck";
    public const float LeftStart = 0.5f, RightStart = 3.5f, PassSeconds = 2.5f, Side = 3.5f;
    public static readonly Color LeftColour = Color.FromRgb(220, 30, 30), RightColour = Color.FromRgb(30, 200, 60);
    private const float FromZ = -14f, ToZ = 16f;

    /// <summary>The moment (real seconds) a pass is at the given fraction of its way.</summary>
    public static float At(float start, float fraction) => start + PassSeconds * fraction;

    /// <summary>How far along its way a pass is when the car is the given distance ahead of the camera.</summary>
    public static float FractionAhead(float z) => (z - FromZ) / (ToZ - FromZ);

    public void Register(ContentBuilder content) => content.Scene(SceneName, 903, Build);

    private static void Build()
    {
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>().Type = LightType.Directional;
        var ground = new GameObject("Road").AddComponent<MeshRenderer>();
        ground.Mesh = MeshFactory.Plane(40f, 80f);
        ground.Material = new Material(Color.FromRgb(70, 70, 74));

        Car("Left Car", LeftColour, -Side, LeftStart);
        Car("Right Car", RightColour, Side, RightStart);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 1.6f, 0f);
        cam.AddComponent<Camera>().FieldOfView = 58f;
        cam.Transform.LookAt(new Vector3(0f, 1f, 20f));
    }

    private static void Car(string name, Color colour, float x, float start)
    {
        var car = new GameObject(name);
        var pass = car.AddComponent<DemoPass>();
        pass.from = new Vector3(x, 0.8f, FromZ);
        pass.to = new Vector3(x, 0.8f, ToZ);
        pass.start = start;
        pass.seconds = PassSeconds;
        car.Transform.Position = pass.from;
        var body = new GameObject("Body");
        body.Transform.SetParent(car.Transform, false);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box(new Vector3(1.8f, 1.4f, 4.4f));
        r.Material = new Material(colour) { Emissive = true, EmissionColor = colour * 0.5f };
        pass.body = body;
        HighwaySounds.AddTrafficHum(car);
    }
}
