/*
 * Drives roster vehicles with scripted input over a flat plane and checks the results against
 * fixed limits. Run goes through the roster, calls one method per manoeuvre and prints two tables,
 * the second from lines collected while the first is being printed. The manoeuvres build their own
 * Drive, which holds a fresh runtime, the plane and the car, so speed or damage from one test
 * cannot leak into the next. They steer through scripted axes and keys, step the host and sample
 * the rigidbody. Speeds are velocity times 3 wherever they are compared with figures like 50 or
 * 100.
 */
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
/// full-lock turn at speed 50; then the handling: step-steer at 40, 60 and 100, peak roll and pitch, and highway
/// lane-change taps under the assist. The chopper climbs, flies forward and turns instead. Also measures what one
/// physics step of the car controller allocates.
/// </summary>
public sealed class CarTestBench : IBench
{
    public string Name => "cars";
    public string About => "each roster vehicle on a flat plane: top speed, 0-100, 100-0, turning, step-steer, roll and pitch, lane changes; allocations";

    /// <summary>
    /// The fixed frame counts below rest on this: 50 frames are 1 s and 150 are 3 s.
    /// </summary>
    private const float FrameTime = 0.02f;
    private const string Scene = "Car Test Plane";

    /// <summary>
    /// Returns 1 when a limit was missed and 0 otherwise. A car can add two failures, one per
    /// table, but only zero or not matters.
    /// </summary>
    public int Run(string[] args)
    {
        // An index tests that one vehicle; no argument or one that is not a number leaves -1,
        // which tests them all. An index beyond the roster matches nothing.
        var only = args.Length > 0 && int.TryParse(args[0], out int n) ? n : -1;
        var inv = CultureInfo.InvariantCulture;
        int failures = 0;
        var handling = new List<string>();
        Console.WriteLine("car  name      top speed  0-100 s  100-0 m  turn radius m  yaw deg/s  verdict");
        for (int i = 0; i < VehicleList.RosterSize; i++)
        {
            if (only >= 0 && only != i) continue;
            string name = VehicleList.NameOf(i);
            if (i == (int)VehicleList.Vehicle_List.Chopper)
            {
                var f = Fly(i);
                // The turn may go either way, so only its size is tested.
                bool ok = f.Climb > 5f && f.ForwardSpeed > 20f && MathF.Abs(f.TurnDegrees) > 45f;
                if (!ok) failures++;
                Console.WriteLine(string.Format(inv, "{0,3}  {1,-8}  flies: climbs {2:0.0} m in 4 s, forward {3:0} speed, turns {4:0} deg in 4 s  {5}",
                    i, name, f.Climb, f.ForwardSpeed, f.TurnDegrees, ok ? "ok" : "FAILS"));
                continue;
            }
            var a = Accelerate(i);
            var (b, pitch) = Brake(i);
            var t = Turn(i);
            bool drives = a.ZeroTo100 is not null && a.TopSpeed > 100f;
            // A null distance fails this pattern, so a car that never reached 100 or never stopped
            // fails the brake test without a separate check.
            bool brakes = b is > 0f and < 120f;
            // A car that hardly turns has an infinite radius and fails the upper bound.
            bool steers = t.Radius is > 0f and < 80f;
            if (!(drives && brakes && steers)) failures++;
            var steps = new[] { StepSteer(i, 40f), StepSteer(i, 60f), StepSteer(i, 100f) };
            var lane = LaneChanges(i);
            // A step marked too fast has a null After and passes, as a slow car cannot be judged
            // at a speed it does not reach.
            bool holds = steps.All(x => x.After is null || (MathF.Abs(x.After.Value) <= 30f && x.Settle <= 1f));
            // The lane-change run starts at x = 2.2, which leaves 0.6 units of drift towards the
            // rail before 2.8 is exceeded.
            bool lanes = lane.MaxX <= 2.8f && lane.Recover <= 1.5f;
            if (!(holds && lanes)) failures++;
            // The roll and side g columns come from steps[1], the run at 60, and show 0 for a car
            // too slow for it.
            handling.Add(string.Format(inv, "{0,3}  {1,-8}  {2}  {3}  {4}  {5,8:0.0}  {6,6:0.00}  {7,8:0.0}  {8,10:0.00}  {9,10:0.0}  {10}",
                i, name, StepText(steps[0]), StepText(steps[1]), StepText(steps[2]), steps[1].Roll, steps[1].Lateral, pitch,
                lane.MaxX, lane.Recover, holds && lanes ? "ok" : $"FAILS ({(holds ? "" : "step-steer ")}{(lanes ? "" : "lane change")})"));
            Console.WriteLine(string.Format(inv, "{0,3}  {1,-8}  {2,9:0.0}  {3,7}  {4,7}  {5,13:0.0}  {6,9:0.0}  {7}",
                i, name, a.TopSpeed, a.ZeroTo100?.ToString("0.00", inv) ?? "never", b?.ToString("0.0", inv) ?? "never",
                t.Radius, t.YawRate, drives && brakes && steers ? "ok" : $"FAILS ({(drives ? "" : "drive ")}{(brakes ? "" : "brake ")}{(steers ? "" : "steer")})"));
        }
        Console.WriteLine();
        Console.WriteLine("step-steer: full lock for 1 s with the throttle held, then let go: heading change after release (deg) / yaw settled (s)");
        Console.WriteLine("roll: peak in the step-steer at 60 (its peak sideways g); pitch: peak nose-down under full braking from 100");
        Console.WriteLine("lane change: highway assist, taps of 0.2-0.6 s at speeds up to the top, from the right lane outwards and back: largest |x|, slowest heading recovery to 10 deg");
        Console.WriteLine("car  name        steer 40       steer 60      steer 100   roll deg  side g  pitch deg  lane max x  heading s  verdict");
        foreach (var line in handling) Console.WriteLine(line);
        // The allocation test drives roster entry 0, so it is skipped when another vehicle was
        // asked for.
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

        /// <summary>
        /// The scene has to be in the catalog before Host.Start asks for it by name, and the car
        /// exists only after that call. The highway settings go in before the settling second, so
        /// they apply from the first steps.
        /// </summary>
        public Drive(int carIndex, float startX = 0f, bool highway = false)
        {
            var catalog = ContentCatalog.Build();
            catalog.AddScene(Scene, () =>
            {
                var ground = new GameObject("Ground") { Layer = 11 };
                var box = ground.AddComponent<BoxCollider>();
                box.Size = new Vector3(600f, 1f, 8000f);
                // Half the thickness down, so the top of the box lies at y = 0.
                box.Center = new Vector3(0f, -0.5f, 0f);
                var template = Resources.Load(VehicleList.ResourcePrefix + VehicleList.NameOf(carIndex))!;
                // The plane reaches from z = -4000 to 4000, so the car stands 200 from the near
                // end with 7800 ahead for the speed runs.
                Instantiate(template, new Vector3(startX, 0.4f, -3800f), Quaternion.Identity);
            });
            Rt = new Runtime(new RuntimeOptions { Catalog = catalog, Seed = 1 });
            GameBoot.Install(Rt);
            Host = new HeadlessHost(Rt, FrameTime);
            Host.Start(Scene);
            // Relies on the vehicle template carrying the Player tag.
            Car = GameObject.FindWithTag("Player")!;
            Body = Car.GetComponent<Rigidbody>()!;
            if (highway)
            {
                // As the spawner sets a highway car up.
                var c = Car.GetComponent<VelmarCarControllerV2>()!;
                c.highwayMode = true;
                c.highspeedsteerAngle = 15f;
            }
            // The car is put down 0.4 above its spawn ground level; this second lets it come to
            // rest before a test takes its starting values.
            Host.RunFor(1.0);
        }

        private static GameObject Instantiate(GameObject t, Vector3 p, Quaternion r) => EngineObject.Instantiate(t, p, r);

        /// <summary>
        /// Uses the whole velocity, vertical part included. A reading of 100 is about 33.3 units a
        /// second.
        /// </summary>
        public float Speed => Body.Velocity.Length() * 3f;
        /// <summary>
        /// Signed, so that a slight left turn reads as -10 and not 350; LaneChanges needs this to
        /// compare the size with 10.
        /// </summary>
        public float Heading => MathUtil.DeltaAngle(0f, Car.Transform.EulerAngles.Y);
        /// <summary>Roll (right side up positive) and pitch (nose up positive), degrees.</summary>
        public float Roll => MathF.Asin(Math.Clamp(Car.Transform.Right.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        /// <summary>
        /// Rounding can push the component just past 1, where Asin would give NaN; the clamp
        /// prevents that.
        /// </summary>
        public float Pitch => MathF.Asin(Math.Clamp(Car.Transform.Forward.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        public float TopSpeed => Car.GetComponent<VelmarCarControllerV2>()!.maxspeed;

        /// <summary>Full throttle until the speed is reached; false when it never is.</summary>
        public bool ReachSpeed(float target, float seconds = 60f)
        {
            // The throttle is still at full when this returns; callers that want something else
            // must set the axis themselves.
            Axis("Vertical", 1f);
            float start = Time;
            while (Speed < target)
            {
                if (Time - start > seconds) return false;
                Step();
            }
            return true;
        }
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
        // Ends after 3 s without a gain, or after 60 s at the latest.
        while (r.Time - start < 60f && r.Time - lastGain < 3f)
        {
            r.Step();
            float s = r.Speed;
            if (zeroTo100 is null && s >= 100f) zeroTo100 = r.Time - start;
            // Compares with the recorded top and not the last frame, so slow gains add up: from
            // 120.0, a reading of 120.05 is ignored but 120.11 counts. The result can be up to 0.1
            // low.
            if (s > top + 0.1f) { top = s; lastGain = r.Time; }
        }
        return (top, zeroTo100);
    }

    /// <summary>
    /// Distance is null when 100 is not reached in 40 s or the car is still moving after 20 s of
    /// braking; the latter keeps the pitch seen so far.
    /// </summary>
    private static (float? Distance, float Pitch) Brake(int car)
    {
        using var r = new Drive(car);
        if (!r.ReachSpeed(100f, 40f)) return (null, 0f);
        var from = r.Body.Position;
        r.Axis("Vertical", -1f);
        float start = r.Time, pitch = 0f;
        // Stops at 1 and not at 0, because speed sampled once a frame may never read exactly zero.
        while (r.Speed > 1f)
        {
            if (r.Time - start > 20f) return (null, pitch);
            r.Step();
            // Pitch is positive nose up, so the sign is turned to find the deepest dive.
            pitch = MathF.Max(pitch, -r.Pitch);
        }
        // The straight line between start and stop over the ground, with height left out.
        var d = r.Body.Position - from;
        return (new Vector2(d.X, d.Z).Length(), pitch);
    }

    /// <summary>
    /// After is null when the car could not be tested at that speed, and the other values are then
    /// 0. Lateral is in g, Roll in degrees, Settle in seconds.
    /// </summary>
    private readonly record struct SteerResult(float? After, float Settle, float Roll, float Lateral);

    private static string StepText(SteerResult s)
        => s.After is null ? "     too fast" : string.Format(CultureInfo.InvariantCulture, "{0,7:0.0} / {1,4:0.00}", s.After.Value, s.Settle);

    /// <summary>
    /// Full steering for 1 s at the speed with the throttle held, then the steering let go for 3 s: how far the car
    /// turns on after the release, and when its yaw rate last exceeded 5 deg/s.
    /// </summary>
    private static SteerResult StepSteer(int car, float speed)
    {
        using var r = new Drive(car);
        // Asks for 5 above the test speed: a car with a top speed of 104 is not tested at 100. The
        // first check also saves the 60 s run that would fail.
        if (r.TopSpeed < speed + 5f || !r.ReachSpeed(speed)) return new SteerResult(null, 0f, 0f, 0f);
        r.Axis("Horizontal", 1f);
        float roll = 0f, lateral = 0f;
        var lastV = r.Body.Velocity;
        for (int i = 0; i < 50; i++)
        {
            r.Step();
            roll = MathF.Max(roll, MathF.Abs(r.Roll));
            var v = r.Body.Velocity;
            // Acceleration from the change over one frame. A sideways change of 0.2 gives 10 units
            // a second squared, or 1.02 g after the division by 9.81; the velocity before the loop
            // serves the first frame.
            var accel = (v - lastV) / FrameTime;
            lastV = v;
            lateral = MathF.Max(lateral, MathF.Abs(Vector3.Dot(accel, r.Car.Transform.Right)) / 9.81f);
        }
        r.Axis("Horizontal", 0f);
        float released = r.Time, last = r.Heading, turned = 0f, settle = 0f;
        for (int i = 0; i < 150; i++)
        {
            r.Step();
            float h = r.Heading;
            // Takes the shorter way round, so going from 359 to 1 counts as +2 and the sum stays
            // right across north.
            float d = MathUtil.DeltaAngle(last, h);
            last = h;
            turned += d;
            // Overwritten while the yaw is still fast, so the last such frame remains. The limit
            // is 0.1 deg in a frame. A car that never exceeds it gives 0, one still turning at the
            // end gives 3 s.
            if (MathF.Abs(d) / FrameTime > 5f) settle = r.Time - released;
        }
        return new SteerResult(turned, settle, roll, lateral);
    }

    /// <summary>
    /// Highway lane-change taps with the assist on, from the right lane: right towards the rail and left across the
    /// road, 0.2, 0.4 and 0.6 s long, at 60, 100 and just under the car's top speed. The largest |x| reached and the
    /// longest the heading took to come back within 10 deg of the road.
    /// </summary>
    private static (float MaxX, float Recover) LaneChanges(int car)
    {
        float maxX = 0f, recover = 0f;
        float top;
        // A car built only to read its top speed, dropped before the real runs start.
        using (var probe = new Drive(car)) top = probe.TopSpeed;
        // Up to 18 runs per car, each on a new Drive. A speed the car cannot reach is skipped, so
        // a car with a top of 80 is tested at 60 and 75.
        foreach (float speed in new[] { 60f, 100f, top - 5f })
            foreach (float tap in new[] { 0.2f, 0.4f, 0.6f })
                foreach (float dir in new[] { 1f, -1f })
                {
                    using var r = new Drive(car, 2.2f, highway: true);
                    if (!r.ReachSpeed(speed)) continue;
                    // Hold the speed on the throttle alone: the highway car does not brake below its assist speed.
                    r.Axis("Horizontal", dir);
                    // Rounded because 0.6 / 0.02 in floats may come out just under 30, and a plain
                    // cast would cut a frame off the tap.
                    int tapFrames = (int)MathF.Round(tap / FrameTime);
                    float worstHeadingAt = 0f, start = r.Time;
                    // The tap itself, followed by 200 frames or 4 s in which the car has to
                    // straighten.
                    for (int i = 0; i < tapFrames + 200; i++)
                    {
                        if (i == tapFrames) r.Axis("Horizontal", 0f);
                        r.Axis("Vertical", r.Speed < speed ? 1f : 0f);
                        r.Step();
                        maxX = MathF.Max(maxX, MathF.Abs(r.Body.Position.X));
                        // Keeps the latest time after the release at which the heading was still
                        // off by more than 10 deg; it stays 0 when the car never turned that far.
                        if (i >= tapFrames && MathF.Abs(r.Heading) > 10f) worstHeadingAt = r.Time - start - tap;
                    }
                    recover = MathF.Max(recover, worstHeadingAt);
                }
        return (maxX, recover);
    }

    private static (float Radius, float YawRate) Turn(int car)
    {
        using var r = new Drive(car);
        r.Axis("Vertical", 1f);
        float start = r.Time;
        while (r.Speed < 50f && r.Time - start < 30f) r.Step();
        // Light throttle carries the car through the turn, and the second that follows lets the
        // turn build up before measuring.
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
            // Summed frame by frame, because the difference between first and last heading would
            // lose full circles.
            turned += MathUtil.DeltaAngle(last, h);
            last = h;
            speedSum += r.Body.Velocity.Length();
            frames++;
        }
        float yawRate = turned / (r.Time - t0);
        float v = speedSum / frames;
        // Radius is speed over yaw rate in radians, with speed in plain units and not times 3: 15
        // units a second at 60 deg/s gives about 14.3. Below 0.5 deg/s the car counts as going
        // straight, which also avoids dividing by zero.
        float radius = MathF.Abs(yawRate) > 0.5f ? v / (MathF.Abs(yawRate) * MathUtil.Deg2Rad) : float.PositiveInfinity;
        return (radius, yawRate);
    }

    /// <summary>
    /// One flight in three phases that build on each other: 4 s climbing, 6 s forward, 4 s turning.
    /// Each input is let go before the next phase, though the speed gained carries over.
    /// </summary>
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
        // Height is left out, so climbing or sinking does not count as forward speed.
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
        // Four seconds of driving first, so that costs of starting up stay out of the count.
        r.Step(200);
        var controller = r.Car.GetComponent<VelmarCarControllerV2>()!;
        // FixedUpdate is not public, so it is found by reflection, but bound to a delegate:
        // calling through MethodInfo.Invoke could add allocations of its own to the count.
        var step = (Action)Delegate.CreateDelegate(typeof(Action), controller,
            typeof(VelmarCarControllerV2).GetMethod("FixedUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!);
        // One call before the baseline keeps first-call costs out of the average.
        step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int calls = 20000;
        for (int i = 0; i < calls; i++) step();
        long stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The calls above ran the controller alone, without stepping the world; a second of normal
        // frames brings the car back to steady driving before whole frames are measured.
        r.Step(50);
        before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 500;
        r.Step(frames);
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The divisors are cast to double so that less than one byte a step still shows instead of
        // being cut to 0.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "allocations: controller physics step {0:0.##} bytes a step ({1} steps); whole frames of steady driving {2:0.#} bytes a frame ({3} frames)",
            stepBytes / (double)calls, calls, frameBytes / (double)frames, frames));
    }
}
