using System.Globalization;
using System.Numerics;
using System.Reflection;
using Fennrack.Content;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Input;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;

namespace Fennrack.Bench;

/// <summary>
/// Drives each roster vehicle alone on a long flat plane: top speed, 0-100 time, 100-0 braking distance and a
/// full-lock turn at speed 50; the chopper climbs, flies forward and turns instead. Also measures what one physics
/// step of the car controller allocates.
/// </summary>
public sealed class CarTestBench : IBench
{
    public string Name => "cars";
    public string About => "each roster vehicle on a flat plane: top speed, 0-100, 100-0, turning; controller step allocations";

    private const float FrameTime = 0.02f;
    private const string Scene = "Car Test Plane";

    public int Run(string[] args)
    {
        var only = args.Length > 0 && int.TryParse(args[0], out int n) ? n : -1;
        var inv = CultureInfo.InvariantCulture;
        int failures = 0;
        Console.WriteLine("car  name      top speed  0-100 s  100-0 m  turn radius m  yaw deg/s  verdict");
        for (int i = 0; i < VehicleList.RosterSize; i++)
        {
            if (only >= 0 && only != i) continue;
            string name = VehicleList.NameOf(i);
            if (i == (int)VehicleList.Vehicle_List.Chopper)
            {
                var f = Fly(i);
                bool ok = f.Climb > 5f && f.ForwardSpeed > 20f && MathF.Abs(f.TurnDegrees) > 45f;
                if (!ok) failures++;
                Console.WriteLine(string.Format(inv, "{0,3}  {1,-8}  flies: climbs {2:0.0} m in 4 s, forward {3:0} speed, turns {4:0} deg in 4 s  {5}",
                    i, name, f.Climb, f.ForwardSpeed, f.TurnDegrees, ok ? "ok" : "FAILS"));
                continue;
            }
            var a = Accelerate(i);
            var b = Brake(i);
            var t = Turn(i);
            bool drives = a.ZeroTo100 is not null && a.TopSpeed > 100f;
            bool brakes = b is > 0f and < 120f;
            bool steers = t.Radius is > 0f and < 80f;
            if (!(drives && brakes && steers)) failures++;
            Console.WriteLine(string.Format(inv, "{0,3}  {1,-8}  {2,9:0.0}  {3,7}  {4,7}  {5,13:0.0}  {6,9:0.0}  {7}",
                i, name, a.TopSpeed, a.ZeroTo100?.ToString("0.00", inv) ?? "never", b?.ToString("0.0", inv) ?? "never",
                t.Radius, t.YawRate, drives && brakes && steers ? "ok" : $"FAILS ({(drives ? "" : "drive ")}{(brakes ? "" : "brake ")}{(steers ? "" : "steer")})"));
        }
        if (only < 0 || only == 0) Allocations();
        return failures == 0 ? 0 : 1;
    }

    // ---- runs

    private sealed class Drive : IDisposable
    {
        public readonly Runtime Rt;
        public readonly HeadlessHost Host;
        public readonly GameObject Car;
        public readonly Rigidbody Body;

        public Drive(int carIndex)
        {
            var catalog = ContentCatalog.Build();
            catalog.AddScene(Scene, () =>
            {
                var ground = new GameObject("Ground") { Layer = 11 };
                var box = ground.AddComponent<BoxCollider>();
                box.Size = new Vector3(600f, 1f, 8000f);
                box.Center = new Vector3(0f, -0.5f, 0f);
                var template = Resources.Load(VehicleList.ResourcePrefix + VehicleList.NameOf(carIndex))!;
                Instantiate(template, new Vector3(0f, 0.4f, -3800f), Quaternion.Identity);
            });
            Rt = new Runtime(new RuntimeOptions { Catalog = catalog, Seed = 1 });
            GameBoot.Install(Rt);
            Host = new HeadlessHost(Rt, FrameTime);
            Host.Start(Scene);
            Car = GameObject.FindWithTag("Player")!;
            Body = Car.GetComponent<Rigidbody>()!;
            Host.RunFor(1.0);
        }

        private static GameObject Instantiate(GameObject t, Vector3 p, Quaternion r) => EngineObject.Instantiate(t, p, r);

        public float Speed => Body.Velocity.Length() * 3f;
        public void Axis(string name, float v) => Rt.Input.SetScriptedAxis(name, v);
        public void Key(KeyCode k, bool down) => Rt.Input.SetScriptedKey(k, down);
        public void Step(int frames = 1) => Host.Step(frames);
        public float Time => (float)Rt.Time.GameTime;
        public void Dispose() => Rt.Dispose();
    }

    private static (float TopSpeed, float? ZeroTo100) Accelerate(int car)
    {
        using var r = new Drive(car);
        r.Axis("Vertical", 1f);
        float start = r.Time, top = 0f, lastGain = start;
        float? zeroTo100 = null;
        while (r.Time - start < 60f && r.Time - lastGain < 3f)
        {
            r.Step();
            float s = r.Speed;
            if (zeroTo100 is null && s >= 100f) zeroTo100 = r.Time - start;
            if (s > top + 0.1f) { top = s; lastGain = r.Time; }
        }
        return (top, zeroTo100);
    }

    private static float? Brake(int car)
    {
        using var r = new Drive(car);
        r.Axis("Vertical", 1f);
        float start = r.Time;
        while (r.Speed < 100f)
        {
            if (r.Time - start > 40f) return null;
            r.Step();
        }
        var from = r.Body.Position;
        r.Axis("Vertical", -1f);
        start = r.Time;
        while (r.Speed > 1f)
        {
            if (r.Time - start > 20f) return null;
            r.Step();
        }
        var d = r.Body.Position - from;
        return new Vector2(d.X, d.Z).Length();
    }

    private static (float Radius, float YawRate) Turn(int car)
    {
        using var r = new Drive(car);
        r.Axis("Vertical", 1f);
        float start = r.Time;
        while (r.Speed < 50f && r.Time - start < 30f) r.Step();
        r.Axis("Vertical", 0.3f);
        r.Axis("Horizontal", 1f);
        r.Step(50);
        float heading0 = r.Car.Transform.EulerAngles.Y, t0 = r.Time;
        float turned = 0f, speedSum = 0f;
        int frames = 0;
        float last = heading0;
        for (int i = 0; i < 150; i++)
        {
            r.Step();
            float h = r.Car.Transform.EulerAngles.Y;
            turned += MathUtil.DeltaAngle(last, h);
            last = h;
            speedSum += r.Body.Velocity.Length();
            frames++;
        }
        float yawRate = turned / (r.Time - t0);
        float v = speedSum / frames;
        float radius = MathF.Abs(yawRate) > 0.5f ? v / (MathF.Abs(yawRate) * MathUtil.Deg2Rad) : float.PositiveInfinity;
        return (radius, yawRate);
    }

    private static (float Climb, float ForwardSpeed, float TurnDegrees) Fly(int car)
    {
        using var r = new Drive(car);
        float y0 = r.Body.Position.Y;
        r.Key(KeyCode.Space, true);
        r.Step(200);
        float climb = r.Body.Position.Y - y0;
        r.Key(KeyCode.Space, false);
        r.Axis("Vertical", 1f);
        r.Step(300);
        float forward = new Vector2(r.Body.Velocity.X, r.Body.Velocity.Z).Length() * 3f;
        r.Axis("Vertical", 0f);
        r.Axis("Horizontal", 1f);
        float h0 = r.Car.Transform.EulerAngles.Y, last = h0, turned = 0f;
        for (int i = 0; i < 200; i++)
        {
            r.Step();
            float h = r.Car.Transform.EulerAngles.Y;
            turned += MathUtil.DeltaAngle(last, h);
            last = h;
        }
        return (climb, forward, turned);
    }

    /// <summary>Bytes allocated by the car controller's physics step and by whole frames of steady driving.</summary>
    private static void Allocations()
    {
        using var r = new Drive(0);
        r.Axis("Vertical", 1f);
        r.Axis("Horizontal", 0.3f);
        r.Step(200);
        var controller = r.Car.GetComponent<VelmarCarControllerV2>()!;
        var step = (Action)Delegate.CreateDelegate(typeof(Action), controller,
            typeof(VelmarCarControllerV2).GetMethod("FixedUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!);
        step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int calls = 20000;
        for (int i = 0; i < calls; i++) step();
        long stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        r.Step(50);
        before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 500;
        r.Step(frames);
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "allocations: controller physics step {0:0.##} bytes a step ({1} steps); whole frames of steady driving {2:0.#} bytes a frame ({3} frames)",
            stepBytes / (double)calls, calls, frameBytes / (double)frames, frames));
    }
}
