/*
 * Plays out one highway run for each frame rate, mode and seed, and judges how the physics behaves
 * after the crash. Run reads the arguments, calls One for each case and turns the collected Crash
 * records into a table, a list of outliers and an exit code. One builds a fresh Runtime, drives
 * until game over or a time limit, then samples the bodies until time stops. Script supplies the
 * steering when the autopilot is off, and StepProbe measures the turning.
 * GameBoot.AutopilotRequested is static state shared between cases, so they must run one after
 * another.
 */
using System.Globalization;
using System.Numerics;
using Fennrack.Content;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Physics;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;
using Fennrack.Game.World;

namespace Fennrack.Bench;

/// <summary>
/// Highway crashes at the frame times the game allows: the autopilot's runs and scripted runs that steer into traffic,
/// each with and without the oil slick, over several seeds. For the seconds from the crash to the game-over panel it
/// watches every body: the fastest, the player's car's largest turn in one physics step, fall-throughs, how far the
/// car ends from the road and whether the chase camera still sees it.
/// </summary>
public sealed class CrashMatrixBench : IBench
{
    public string Name => "crash-matrix";
    public string About => "highway crashes (autopilot and scripted, with and without oil) at frame times 1/15 to 1/144: flings, turns, fall-throughs";

    private static readonly int[] FrameRates = { 15, 30, 60, 144 };
    private enum Mode { Autopilot, AutopilotNoOil, IntoTraffic, OilThenTraffic }

    /// <summary>
    /// Speeds are in m/s. A run without a crash carries zeros and InView true, so the figures mean
    /// nothing until Crashed has been checked.
    /// </summary>
    private sealed record Crash(int Rate, Mode Mode, int Seed, bool Crashed, bool Oil, float FastestBody, float FastestPlayer,
        float PlayerTop, float TurnDeg, bool FellThrough, float OffRoad, float CameraDistance, bool InView, string Fastest);

    /// <summary>
    /// Returns 0 when each crash stays inside the bounds, and 1 when one leaves them or when no run
    /// crashed at all.
    /// </summary>
    public int Run(string[] args)
    {
        // Arguments: seeds (14), then optionally one frame rate, one mode and one seed to look at a single case.
        int seeds = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 14;
        var rates = args.Length > 1 && int.TryParse(args[1], out int r1) ? new[] { r1 } : FrameRates;
        // Enum.TryParse is case-sensitive and takes numbers too, so IntoTraffic and 2 select the
        // same mode.
        var modes = args.Length > 2 && Enum.TryParse<Mode>(args[2], out var m1) ? new[] { m1 } : Enum.GetValues<Mode>();
        // 0 means all seeds. The loop still ends at the seed count, so looking at seed 20 alone
        // needs a first argument of at least 20.
        int onlySeed = args.Length > 3 && int.TryParse(args[3], out int s1) ? s1 : 0;
        var inv = CultureInfo.InvariantCulture;
        var all = new List<Crash>();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        foreach (int rate in rates)
            foreach (Mode mode in modes)
                for (int seed = 1; seed <= seeds; seed++)
                    if (onlySeed == 0 || seed == onlySeed) all.Add(One(rate, mode, seed));

        Console.WriteLine("fps  mode             runs  crashes  by oil  fastest body m/s (what)         player m/s  1.5x top  turn/step deg  fell  off road m  camera m  out of view");
        bool ok = true;
        foreach (int rate in rates)
            foreach (Mode mode in modes)
            {
                var runs = all.Where(c => c.Rate == rate && c.Mode == mode).ToList();
                var crashes = runs.Where(c => c.Crashed).ToList();
                // A combination without crashes leaves ok as it is, and skipping it keeps MaxBy
                // and Max below from meeting an empty list.
                if (crashes.Count == 0) { Console.WriteLine($"{rate,3}  {mode,-15}  {runs.Count,4}  none"); continue; }
                var worst = crashes.MaxBy(c => c.FastestBody)!;
                // The printed bound belongs to the highest top speed in the row, while the check
                // below uses each crash's own car. With tops of 40 and 60 the row shows 90, yet
                // the slower car already fails above 60.
                float bound = crashes.Max(c => c.PlayerTop) * 1.5f;
                Console.WriteLine(string.Format(inv, "{0,3}  {1,-15}  {2,4}  {3,7}  {4,6}  {5,9:0.0} ({6,-18})  {7,10:0.0}  {8,8:0.0}  {9,13:0.0}  {10,4}  {11,10:0.0}  {12,8:0.0}  {13,11}",
                    rate, mode, runs.Count, crashes.Count, crashes.Count(c => c.Oil), worst.FastestBody, worst.Fastest,
                    crashes.Max(c => c.FastestPlayer), bound, crashes.Max(c => c.TurnDeg), crashes.Count(c => c.FellThrough),
                    crashes.Max(c => c.OffRoad), crashes.Max(c => c.CameraDistance), crashes.Count(c => !c.InView)));
                ok &= crashes.All(c => c.FastestBody <= c.PlayerTop * 1.5f && !c.FellThrough && c.OffRoad < 3f && c.InView);
            }
        // The condition is the opposite of the check that sets ok; change the two together, or a
        // failing run goes unlisted.
        foreach (var c in all.Where(c => c.Crashed && (c.FellThrough || c.OffRoad >= 3f || !c.InView || c.FastestBody > c.PlayerTop * 1.5f)))
            Console.WriteLine(string.Format(inv, "  outside the bounds: {0} fps {1} seed {2}: fastest {3:0.0} m/s ({4}), fell {5}, off road {6:0.0} m, camera {7:0.0} m",
                c.Rate, c.Mode, c.Seed, c.FastestBody, c.Fastest, c.FellThrough, c.OffRoad, c.CameraDistance));
        var every = all.Where(c => c.Crashed).ToList();
        // Without a crash there is nothing to judge, so this counts as failure although ok is
        // still true.
        if (every.Count == 0) { Console.WriteLine("no crash"); return 1; }
        var autopilot = every.Where(c => c.Mode == Mode.Autopilot).ToList();
        Console.WriteLine(string.Format(inv, "crashes {0} of {1} runs; autopilot crashes caused by oil {2} of {3}; largest turn in a step {4:0.0} deg; fastest body {5:0.0} m/s; fell through {6}; {7:0} s wall",
            every.Count, all.Count, autopilot.Count(c => c.Oil), autopilot.Count, every.Max(c => c.TurnDeg), every.Max(c => c.FastestBody),
            every.Count(c => c.FellThrough), wall.Elapsed.TotalSeconds));
        return ok ? 0 : 1;
    }

    /// <summary>Watches the player's car each physics step: its largest turn in one step.</summary>
    private sealed class StepProbe : Behaviour
    {
        public float LargestTurn;
        public bool Watching;
        [NonSerialized] private Quaternion _last;
        /// <summary>
        /// False until the first step has stored a rotation; before that _last is the zero
        /// quaternion, which gives no usable angle.
        /// </summary>
        [NonSerialized] private bool _has;

        protected override void FixedUpdate()
        {
            var q = Transform.Rotation;
            if (_has && Watching)
            {
                var d = Quaternion.Normalize(q * Quaternion.Conjugate(_last));
                // W is the cosine of half the angle. q and -q are the same rotation, so Abs picks
                // the shorter turn, and Clamp stops a W rounded just above 1 from making Acos
                // return NaN. A W of 0.9962 gives 2 x 5 = 10 degrees.
                LargestTurn = MathF.Max(LargestTurn, 2f * MathF.Acos(Math.Clamp(MathF.Abs(d.W), 0f, 1f)) * MathUtil.Rad2Deg);
            }
            // Stored even while not watching, so the first watched step is compared with the one
            // just before it.
            _last = q;
            _has = true;
        }
    }

    private static Crash One(int rate, Mode mode, int seed)
    {
        bool pilot = mode is Mode.Autopilot or Mode.AutopilotNoOil;
        GameBoot.AutopilotRequested = pilot;
        // The mode is left out of the seed, so the modes can be compared: seed 2 at 60 fps gives
        // 15898 for all of them.
        var rt = new Runtime(new RuntimeOptions { Catalog = ContentCatalog.Build(), Seed = seed * 7919 + rate, RethrowComponentExceptions = true });
        try
        {
            GameBoot.Install(rt);
            // Every car of the roster but the chopper takes its turn.
            int car = (seed - 1) % (VehicleList.RosterSize - 1);
            // Indexes from the chopper's upward move one along. With a roster of 5 and the chopper
            // at 2, seeds 1 to 4 would give 0, 1, 3, 4.
            if (car >= (int)VehicleList.Vehicle_List.Chopper) car++;
            rt.Prefs.SetInt("CarIndex", car);
            var host = new HeadlessHost(rt, 1.0 / rate);
            host.Start("Town_Highway");
            host.RunFor(0.5);
            var player = GameObject.FindWithTag("Player")!;
            var handler = player.GetComponent<PlayerHandler>()!;
            var controller = player.GetComponent<VelmarCarControllerV2>()!;
            var body = player.GetComponent<Rigidbody>()!;
            var probe = player.AddComponent<StepProbe>();
            var oils = EngineObject.FindObjectsOfType<Oil>();
            if (mode is Mode.AutopilotNoOil or Mode.IntoTraffic)
                foreach (var o in oils) o.GameObject.SetActive(false);
            float top = controller.maxspeed / 3f;
            var rng = new Random(seed * 31 + rate);
            float steerBias = rng.Next(2) == 0 ? -1f : 1f;

            double limit = pilot ? 150.0 : 60.0;
            double start = rt.Time.GameTime;
            // Without a slip the difference below is infinite, so the crash isn't put down to oil.
            double oilAt = double.NegativeInfinity;
            while (!handler.gameover && rt.Time.GameTime - start < limit)
            {
                if (!pilot) Script(rt, player, oils, mode, steerBias);
                host.Step();
                foreach (var o in oils) if (o.IsSlipping) oilAt = rt.Time.GameTime;
            }
            if (!handler.gameover)
                return new Crash(rate, mode, seed, false, false, 0, 0, top, 0, false, 0, 0, true, "");
            // A slip last seen at 40.0 s explains a game over at 41.8 s, but not one at 43.0 s.
            bool byOil = rt.Time.GameTime - oilAt < 2.5;

            // From the crash to the game-over panel (time stops when it shows).
            probe.Watching = true;
            float fastest = 0f, fastestPlayer = 0f, offRoad = 0f;
            bool fell = false;
            string what = "";
            double crashAt = rt.Time.GameTime;
            rt.Input.SetScriptedAxis("Horizontal", 0f);
            // The first test is needed because game time stands still once the scale is 0; the
            // second ends the watch after 6 s if time isn't stopped.
            while (rt.Time.TimeScale > 0f && rt.Time.GameTime - crashAt < 6.0)
            {
                host.Step();
                // Searched anew after each step, so bodies that appear during the crash are
                // measured too.
                foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody>())
                {
                    if (rb.IsKinematic) continue;
                    float v = rb.Velocity.Length();
                    if (v > fastest) { fastest = v; what = rb.GameObject.Name; }
                }
                fastestPlayer = MathF.Max(fastestPlayer, body.Velocity.Length());
                var p = player.Transform.Position;
                if (p.Y < -1.5f) fell = true;
                offRoad = MathF.Max(offRoad, MathF.Max(0f, MathF.Abs(p.X) - 4.55f));
                // A height beyond 6 m up or down counts in full, so a car thrown 7 m up is 7 m off
                // the road and breaks the 3 m bound.
                offRoad = MathF.Max(offRoad, MathF.Abs(p.Y) > 6f ? MathF.Abs(p.Y) : 0f);
            }
            // The camera is judged once, at the end of the watch. A scene without one passes with
            // distance 0.
            var cam = EngineObject.FindObjectOfType<VehicleCamera>();
            float camDistance = cam is null ? 0f : Vector3.Distance(cam.Transform.Position, player.Transform.Position);
            bool inView = cam is null || InView(cam.Transform, player.Transform.Position);
            return new Crash(rate, mode, seed, true, byOil, fastest, fastestPlayer, top, probe.LargestTurn, fell, offRoad, camDistance, inView,
                what.Length > 18 ? what[..18] : what);
        }
        finally
        {
            rt.Dispose();
            GameBoot.AutopilotRequested = false;
        }
    }

    /// <summary>The car in front of the camera, within 60 m and inside a wide cone.</summary>
    private static bool InView(Transform cam, Vector3 target)
    {
        var to = target - cam.Position;
        float d = to.Length();
        if (d > 60f) return false;
        // The limit is 45 degrees to either side of forward: a car 20 m ahead and 10 m aside is at
        // about 27 degrees and counts as seen.
        return Vector3.Dot(Vector3.Normalize(to), cam.Forward) > MathF.Cos(45f * MathUtil.Deg2Rad);
    }

    /// <summary>Full throttle; first into the oil's lane when asked, then at the nearest traffic car ahead.</summary>
    private static void Script(Runtime rt, GameObject player, IReadOnlyList<Oil> oils, Mode mode, float bias)
    {
        var at = player.Transform.Position;
        float target = float.NaN;
        // Takes the first active slick ahead in list order, not the nearest. While a slick is
        // slipping, the target comes from the traffic instead.
        if (mode == Mode.OilThenTraffic && !oils.Any(o => o.IsSlipping))
            foreach (var o in oils)
                if (o.GameObject.ActiveInHierarchy && o.Transform.Position.Z > at.Z) { target = o.Transform.Position.X; break; }
        if (float.IsNaN(target))
        {
            float best = float.PositiveInfinity;
            var traffic = TrafficPooling.Instance;
            if (traffic is not null)
                foreach (var c in traffic.pooledObjects)
                {
                    var p = c.Transform.Position;
                    float ahead = p.Z - at.Z;
                    if (ahead > 2f && ahead < best) { best = ahead; target = p.X; }
                }
        }
        // Steering grows with the sideways distance and reaches full lock at 1.25 m; 0.5 m gives
        // 0.4. With no target the car drifts gently to the side chosen for the run.
        float steer = float.IsNaN(target) ? bias * 0.2f : Math.Clamp((target - at.X) * 0.8f, -1f, 1f);
        rt.Input.SetScriptedAxis("Vertical", 1f);
        rt.Input.SetScriptedAxis("Horizontal", steer);
    }
}
