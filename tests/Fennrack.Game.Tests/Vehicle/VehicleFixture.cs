/*
 * Builds and starts a runtime holding one vehicle, and gives tests short ways to steer it and let
 * time pass. The constructor resets the static game state, registers a scene callback, creates the
 * runtime and starts the host; the callback runs during that start and fills in Camera and Car.
 * Tests then set values on Input and advance with Step, RunFor or RunUntil, which pass straight to
 * the host. Disposing the fixture disposes the runtime.
 */
using System.Numerics;
using Fennrack.Content;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Input;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Vehicle;

/// <summary>
/// One roster vehicle on a wide flat plane with a chase camera, on the headless host at 50 frames a second (one
/// physics step a frame). The whole game's content is loaded; failures in components fail the test.
/// </summary>
public sealed class VehicleFixture : IDisposable
{
    public const string Scene = "Vehicle Test Plane";

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public TraceWriter Trace { get; } = TraceWriter.InMemory();
    public GameObject Car { get; private set; } = null!;
    public Rigidbody Body { get; private set; } = null!;
    public VehicleCamera Camera { get; private set; } = null!;

    /// <summary>
    /// The hooks run at different moments: beforeStart once the game is installed but before Car
    /// exists, configure right after the car is created, and scene last, with car and camera in
    /// place.
    /// </summary>
    public VehicleFixture(int car = 0, Vector3? at = null, float heading = 0f, Action<GameObject>? configure = null,
        Action? scene = null, string? prefsDir = null, bool ground = true, Action<Runtime>? beforeStart = null)
    {
        HelperScript.ResetProcessState();
        var catalog = ContentCatalog.Build();
        // Only registers the callback; nothing in it runs until Host.Start.
        catalog.AddScene(Scene, () =>
        {
            if (ground)
            {
                var g = new GameObject("Ground") { Layer = 11 };
                var box = g.AddComponent<BoxCollider>();
                box.Size = new Vector3(800f, 1f, 4000f);
                // Puts the top face at height 0. The plane reaches 400 to each side and 2000 ahead
                // and behind.
                box.Center = new Vector3(0f, -0.5f, 0f);
            }
            var rig = new GameObject("Main Camera") { Tag = "MainCamera" };
            rig.AddComponent<Camera>();
            Camera = rig.AddComponent<VehicleCamera>();
            var template = Resources.Load(VehicleList.ResourcePrefix + VehicleList.NameOf(car))!;
            // By default the car is created 0.3 above the plane and drops onto it, so tests that
            // need it at rest call Settle first.
            Car = EngineObject.Instantiate(template, at ?? new Vector3(0f, 0.3f, 0f), MathUtil.Euler(0f, heading, 0f));
            configure?.Invoke(Car);
            Camera.playerCar = Car.Transform;
            scene?.Invoke();
        });
        Runtime = new Runtime(new RuntimeOptions
        {
            Catalog = catalog,
            Seed = 1,
            PrefsDirectory = prefsDir,
            Trace = Trace,
            RethrowComponentExceptions = true,
        });
        // Added before GameBoot.Install, so lines logged during installation are captured as well.
        Runtime.Log.AddSink(Log);
        GameBoot.Install(Runtime);
        beforeStart?.Invoke(Runtime);
        Host = new HeadlessHost(Runtime, 0.02);
        Host.Start(Scene);
        // Car is null until the start has run the scene callback, so the body can be fetched only
        // now.
        Body = Car.GetComponent<Rigidbody>()!;
    }

    /// <summary>
    /// Looked up on each call. The chopper has no such component, so this is null for it despite
    /// the non-null type.
    /// </summary>
    public VelmarCarControllerV2 Controller => Car.GetComponent<VelmarCarControllerV2>()!;
    /// <summary>
    /// Three times the length of the velocity, so a reading of 50 is about 16.7 units a second. It
    /// has no sign: reversing also reads as positive.
    /// </summary>
    public float Speed => Body.Velocity.Length() * 3f;
    public InputState Input => Runtime.Input;

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(double seconds) => Host.RunFor(seconds);
    /// <summary>
    /// maxSeconds is simulated time; the result tells whether the condition was met within it.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds) => Host.RunUntil(condition, maxSeconds);

    /// <summary>Lets the car settle on its springs.</summary>
    public void Settle(double seconds = 1.0) => Host.RunFor(seconds);

    public void Dispose() => Runtime.Dispose();
}
