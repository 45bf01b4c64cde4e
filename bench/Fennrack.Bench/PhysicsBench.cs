using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Tests.Physics;

namespace Fennrack.Bench;

/// <summary>
/// The physics step of a highway-like world: the player's car and twelve traffic cars on four wheel colliders each,
/// cruising in four lanes and jumped back when they reach the road's end, eight trigger pickups in the lanes, a road
/// and barriers of static boxes. Prints time and managed allocation per step after a warm-up; the goal is 0 bytes.
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "physics-highway";
    public string About => "13 cars on 4 wheels, 8 trigger pickups, a road of static boxes: time and allocation per physics step";

    private const float Dt = 0.02f;
    private const float RoadLength = 600f;
    private static readonly float[] Lanes = { -6f, -2f, 2f, 6f };
    // The player has lane 1 to itself; each traffic lane keeps one speed, so nobody rear-ends anybody.
    private static readonly int[] TrafficLanes = { 0, 2, 3 };
    private static readonly float[] TrafficSpeeds = { 24f, 28f, 32f };

    private sealed class Pickup : Behaviour
    {
        public int touches;
        protected internal override void OnTriggerEnter(Collider other) => touches++;
    }

    public int Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20_000;
        var cars = new List<TestCar>();
        var pickups = new List<Pickup>();
        var catalog = new SceneCatalog().AddScene("Highway", () => Build(cars, pickups));
        using var rt = new Runtime(new RuntimeOptions { Catalog = catalog, Seed = 1 });
        var host = new HeadlessHost(rt, Dt);
        host.Start();
        var targets = new float[cars.Count];
        for (int i = 0; i < cars.Count; i++) targets[i] = i == 0 ? 45f : TrafficSpeeds[(i - 1) % 3];

        var world = rt.Physics;
        // Warm-up: code compiled, every car jumped back a few times, our pools and Jitter's at size (one of Jitter's grows
        // once near 6 000 steps).
        for (int i = 0; i < 10_000; i++) Drive(world, cars, targets);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        long worst = 0;
        for (int i = 0; i < steps; i++)
        {
            long t = Stopwatch.GetTimestamp();
            Drive(world, cars, targets);
            worst = Math.Max(worst, Stopwatch.GetTimestamp() - t);
        }
        var elapsed = Stopwatch.GetElapsedTime(start);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        int touches = 0;
        foreach (var p in pickups) touches += p.touches;
        double usPerStep = elapsed.TotalMilliseconds * 1000.0 / steps;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name}: {steps} steps, {usPerStep:0.0} µs a step ({usPerStep / 200.0:0.00} % of a 20 ms step), {(double)allocated / steps:0.###} bytes allocated a step ({allocated} in all), {GC.CollectionCount(0) - gen0} gen-0 collections, slowest step {worst * 1e6 / Stopwatch.Frequency:0} µs"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name}: {world.BodyCount} bodies, {world.ColliderCount} colliders, {touches} pickup entries, player at {cars[0].ForwardSpeed:0.0} m/s, height {cars[0].Position.Y:0.000}"));
        return allocated == 0 ? 0 : 1;
    }

    private static void Build(List<TestCar> cars, List<Pickup> pickups)
    {
        for (int i = 0; i < 30; i++)
        {
            float z = i * 20f;
            var road = new GameObject("Road " + i) { Layer = LayerMask.NameToLayer("Terrain") };
            road.Transform.Position = new Vector3(0, -0.5f, z + 10f);
            road.AddComponent<BoxCollider>().Size = new Vector3(18f, 1f, 20f);
            foreach (float side in new[] { -9.5f, 9.5f })
            {
                var barrier = new GameObject("Barrier");
                barrier.Transform.Position = new Vector3(side, 0.5f, z + 10f);
                barrier.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 20f);
            }
        }
        int traffic = LayerMask.NameToLayer("TrafficCar");
        cars.Add(TestCar.Build("Player", new Vector3(Lanes[1], 0.2f, 10f), null, LayerMask.NameToLayer("Vehicle")));
        for (int i = 0; i < 12; i++)
            cars.Add(TestCar.Build("Traffic " + i, new Vector3(Lanes[TrafficLanes[i % 3]], 0.2f, 40f + i / 3 * 135f), null, traffic));
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject("Pickup " + i) { Layer = LayerMask.NameToLayer("Pickup") };
            go.Transform.Position = new Vector3(Lanes[i % 4], 1f, 60f + i * 65f);
            var sphere = go.AddComponent<SphereCollider>();
            sphere.Radius = 1f;
            sphere.IsTrigger = true;
            pickups.Add(go.AddComponent<Pickup>());
        }
    }

    // A cruise control per car, then one physics step; cars at the end of the road jump back to its start.
    private static void Drive(PhysicsWorld world, List<TestCar> cars, float[] targets)
    {
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            car.Motor(Math.Clamp((targets[i] - car.ForwardSpeed) * 150f, -200f, 600f));
            var p = car.Position;
            if (p.Z > RoadLength - 30f) car.Body.Position = new Vector3(p.X, p.Y, p.Z - (RoadLength - 60f));
        }
        world.Step(Dt);
    }
}
