/*
 * Lets the autopilot drive the day and night highway scenes for a set game time per seed and
 * counts what the traffic does around it. Run calls Measure for each scene and seed, prints each
 * Tally through Line and adds it to a total. Measure steps the harness frame by frame, compares
 * each car's position with the frame before, looks for blocked lanes with WallAhead and hands each
 * game over to Classify. A time span can hold several runs, so the per-run state is reset when a
 * new PlayerHandler appears. The smallest clearance passes by reference through all the
 * measurements.
 */
using System.Globalization;
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Bench;

/// <summary>
/// How fair the highway is to the autopilot, by day and by night over several seeds: traffic that drives without its
/// wheels on the road, cars that vanish or appear in view, walls of three lanes, side clearance between centred cars,
/// how runs end and how long the autopilot drives between crashes.
/// </summary>
public sealed class HighwayFairnessBench : IBench
{
    public string Name => "highway-fairness";
    public string About => "autopilot day and night over seeds (args: minutes per run = 10, seeds = 1,2,3, --crashes): fairness figures";

    /// <summary>Prints each crash: what was hit, where, how fast.</summary>
    private static bool Verbose;

    /// <summary>A car moved farther than this in one frame was placed, not driven.</summary>
    private const float JumpDistance = 12f;
    /// <summary>
    /// Straight-line metres from the player; a car placed farther away than this doesn't count as
    /// seen.
    /// </summary>
    private const float ViewRange = 150f;
    /// <summary>
    /// Metres along the road ahead within which cars can form a wall.
    /// </summary>
    private const float WallRange = 200f;

    private sealed class Tally
    {
        /// <summary>
        /// CarSeconds adds up over the cars, so ten driving cars add 10 in one second. It is the
        /// base for the airborne share, while DrivingSeconds is the base for the wall share.
        /// </summary>
        public double DrivingSeconds, CarSeconds, AirborneCarSeconds, WallSeconds;
        public int VanishedInView, VanishedWithin100, AppearedInView, Walls, WallsWithin100, Battery, Oil, Side, RearEnd, Other;
        public float ClosestWall = float.PositiveInfinity;
        /// <summary>
        /// Battery is left out: an empty battery ends a run but isn't a crash, so it doesn't
        /// shorten the time between crashes.
        /// </summary>
        public int Crashes => Oil + Side + RearEnd + Other;

        /// <summary>
        /// Sums everything but ClosestWall, which keeps the minimum. A new counter must be added
        /// here too, or the total line misses it.
        /// </summary>
        public void Add(Tally t)
        {
            DrivingSeconds += t.DrivingSeconds; CarSeconds += t.CarSeconds; AirborneCarSeconds += t.AirborneCarSeconds; WallSeconds += t.WallSeconds;
            VanishedInView += t.VanishedInView; VanishedWithin100 += t.VanishedWithin100; AppearedInView += t.AppearedInView;
            Walls += t.Walls; WallsWithin100 += t.WallsWithin100; ClosestWall = MathF.Min(ClosestWall, t.ClosestWall);
            Battery += t.Battery; Oil += t.Oil; Side += t.Side; RearEnd += t.RearEnd; Other += t.Other;
        }
    }

    public int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        double minutes = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, inv, out var m) && m > 0 ? m : 10;
        Verbose = args.Contains("--crashes");
        // Dropping the flag lets it stand anywhere: "5 --crashes 4,5" still reads as 5 minutes and
        // seeds 4 and 5.
        args = args.Where(a => a != "--crashes").ToArray();
        // A seed that isn't a whole number throws here, whereas unreadable or non-positive minutes
        // fall back to 10.
        int[] seeds = args.Length > 1 ? args[1].Split(',').Select(s => int.Parse(s, inv)).ToArray() : new[] { 1, 2, 3 };
        var all = new Tally();
        float clearance = float.PositiveInfinity;
        foreach (var scene in new[] { "Town_Highway", "Town_Highway_Night" })
            foreach (int seed in seeds)
            {
                var wall = System.Diagnostics.Stopwatch.StartNew();
                var t = Measure(scene, seed, minutes, ref clearance);
                all.Add(t);
                Console.WriteLine(string.Create(inv, $"{scene,-19} seed {seed}: {Line(t)}  ({wall.Elapsed.TotalSeconds:0} s wall)"));
            }
        Console.WriteLine(string.Create(inv, $"all {2 * seeds.Length} runs of {minutes:0.#} game minutes: {Line(all)}"));
        Console.WriteLine($"placements that found no free place: {TrafficPooling.crowdedPlacements}");
        Console.WriteLine(string.Create(inv, $"minimum side clearance between centred cars (traffic and every player car): {clearance:0.000} m"));
        return 0;
    }

    private static string Line(Tally t)
    {
        var inv = CultureInfo.InvariantCulture;
        // Driving time in minutes per crash: 1800 s with 4 crashes gives 7.5. Without a crash it
        // is infinite.
        double between = t.Crashes > 0 ? t.DrivingSeconds / 60.0 / t.Crashes : double.PositiveInfinity;
        return string.Create(inv,
            $"airborne traffic {100.0 * t.AirborneCarSeconds / Math.Max(1e-9, t.CarSeconds):0.00}% of car-time; " +
            $"vanished in view <150 {t.VanishedInView} (<100 {t.VanishedWithin100}), appeared in view <150 {t.AppearedInView}; " +
            $"walls {100.0 * t.WallSeconds / Math.Max(1e-9, t.DrivingSeconds):0.00}% of time, {t.Walls} formed, {t.WallsWithin100} within 100, closest {(float.IsFinite(t.ClosestWall) ? t.ClosestWall.ToString("0.0", inv) : "-")}; " +
            $"game overs: battery {t.Battery}, oil {t.Oil}, side {t.Side}, rear-end {t.RearEnd}, other {t.Other}; " +
            $"{between:0.00} min between crashes");
    }

    /// <summary>
    /// Plays one scene and seed until the game clock reaches the given minutes, going on through
    /// game overs, and lowers clearance if this scene's cars leave less room.
    /// </summary>
    private static Tally Measure(string scene, int seed, double minutes, ref float clearance)
    {
        var t = new Tally();
        using var h = new HighwayRunHarness(scene, seed);
        var rt = h.Runtime;
        double target = minutes * 60.0;
        var last = new Dictionary<GameObject, Vector3>();
        PlayerHandler? run = null;
        // Remembers the last frame's state so that a wall standing for many frames is counted
        // once, when it forms.
        bool wallBefore = false;
        double lastSlip = double.NegativeInfinity;
        var lanesOf = new List<(float Z0, float Z1)>[3];
        for (int k = 0; k < 3; k++) lanesOf[k] = new();

        while (rt.Time.GameTime < target)
        {
            double before = rt.Time.GameTime;
            h.Step();
            // Taken from the clock rather than assumed, so a frame in which game time stands still
            // adds nothing.
            double dt = rt.Time.GameTime - before;
            var handler = h.Handler;
            var pool = TrafficPooling.Instance;
            // Between runs the handler, pool or player can be missing or destroyed; such frames
            // are stepped but not measured.
            if (handler is null || pool is null || handler.player is not { IsDestroyed: false } playerGo) continue;
            if (!ReferenceEquals(handler, run))
            {
                run = handler;
                // Without this, positions from the previous run could be compared with the new one
                // and show up as jumps.
                last.Clear();
                wallBefore = false;
                clearance = MathF.Min(clearance, Clearance(pool, playerGo));
            }
            if (handler.gameover)
            {
                // A game over within 3 s of the last slip is passed on as caused by oil.
                Classify(t, handler, pool, playerGo, rt.Time.GameTime - lastSlip < 3.0);
                // One count per run: wait for the next scene.
                run = null;
                while (h.Handler is { gameover: true } && ReferenceEquals(h.Handler, handler) && rt.Time.UnscaledTime < target * 6) h.Step();
                continue;
            }
            foreach (var oil in EngineObject.FindObjectsOfType<Oil>()) if (oil.IsSlipping) lastSlip = rt.Time.GameTime;

            var p = playerGo.Transform.Position;
            var cam = Camera.Main;
            t.DrivingSeconds += dt;
            for (int k = 0; k < 3; k++) lanesOf[k].Clear();
            foreach (var car in pool.pooledObjects)
            {
                var at = car.Transform.Position;
                var ctl = car.GetComponent<TrafficCarController>()!;
                // The wheels have felt the road once the run's first physics steps are done.
                if (ctl.canControl && rt.Time.GameTime - h.RunStartedAt > 0.1)
                {
                    t.CarSeconds += dt;
                    // One wheel on the road is enough; a car is airborne only when none of its
                    // wheels is grounded.
                    bool grounded = false;
                    foreach (var w in ctl.wc) grounded |= w.IsGrounded;
                    if (!grounded) t.AirborneCarSeconds += dt;
                }
                // A car seen for the first time has no earlier position, so it can't count as a
                // jump.
                if (last.TryGetValue(car, out var was) && Vector3.Distance(was, at) > JumpDistance)
                {
                    // The old place decides vanishing and the new place appearing, so one jump can
                    // count as both. The old place is tested against the present camera and
                    // player.
                    if (InView(cam, was, p))
                    {
                        t.VanishedInView++;
                        if (was.Z - p.Z < 100f) t.VanishedWithin100++;
                    }
                    if (InView(cam, at, p)) t.AppearedInView++;
                }
                last[car] = at;
                float ahead = at.Z - p.Z;
                int lane = LaneOf(pool.pos, at.X);
                float half = HalfLength(car);
                // Stores the stretch the car covers, relative to the player: a 4 m car centred 50
                // m ahead gives 48 to 52. A car beside the player still counts until its rear end
                // has fallen behind the player's centre.
                if (lane >= 0 && ahead > -half && ahead < WallRange && ctl.canControl) lanesOf[lane].Add((ahead - half, ahead + half));
            }
            float wallAt = WallAhead(lanesOf);
            bool wall = float.IsFinite(wallAt);
            if (wall) t.WallSeconds += dt;
            if (wall && !wallBefore)
            {
                t.Walls++;
                if (wallAt < 100f) t.WallsWithin100++;
                // Takes the distance at which the wall formed, not how near it comes later.
                t.ClosestWall = MathF.Min(t.ClosestWall, wallAt);
            }
            wallBefore = wall;
        }
        h.Finish();
        return t;
    }

    private static bool InView(Camera? cam, Vector3 at, Vector3 player)
    {
        if (cam is null) return false;
        if (Vector3.Distance(at, player) > ViewRange) return false;
        var v = cam.WorldToViewportPoint(at);
        // A positive Z means in front of the camera, and X and Y from 0 to 1 lie on the screen.
        // Whether something hides the car isn't tested.
        return v.Z > 0f && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f;
    }

    /// <summary>
    /// Returns -1 for a car 0.6 m or more from the lane centres, such as one between lanes. With
    /// lanes at -3, 0 and 3, an x of 2.5 gives lane 2 and 1.5 gives -1.
    /// </summary>
    private static int LaneOf(float[] lanes, float x)
    {
        for (int k = 0; k < lanes.Length && k < 3; k++) if (MathF.Abs(lanes[k] - x) < 0.6f) return k;
        return -1;
    }

    /// <summary>
    /// Uses the first solid box on the car itself, since triggers aren't bodywork, and 2 m if there
    /// is none.
    /// </summary>
    private static float HalfLength(GameObject car)
    {
        foreach (var c in car.GetComponents<BoxCollider>()) if (!c.IsTrigger) return c.Size.Z / 2f;
        return 2f;
    }

    /// <summary>
    /// Unlike HalfLength this also searches the children; without a solid box it takes 1 m.
    /// </summary>
    private static float HalfWidth(GameObject car)
    {
        foreach (var c in car.GetComponentsInChildren<BoxCollider>()) if (!c.IsTrigger) return c.Size.X / 2f;
        return 1f;
    }

    /// <summary>The nearest distance ahead at which all three lanes are taken along the same stretch of road.</summary>
    private static float WallAhead(List<(float Z0, float Z1)>[] lanes)
    {
        float best = float.PositiveInfinity;
        foreach (var a in lanes[0])
            foreach (var b in lanes[1])
                foreach (var c in lanes[2])
                {
                    // Three stretches overlap from the latest start to the earliest end: 10-14,
                    // 12-16 and 13-18 share 13-14, a wall at 13. An empty lane leaves no triple,
                    // so the result stays infinite.
                    float z0 = MathF.Max(a.Z0, MathF.Max(b.Z0, c.Z0)), z1 = MathF.Min(a.Z1, MathF.Min(b.Z1, c.Z1));
                    if (z0 < z1) best = MathF.Min(best, MathF.Max(0f, z0));
                }
        return best;
    }

    /// <summary>Lane spacing less half of each of two cars' widths, over every pair of traffic and player cars.</summary>
    private static float Clearance(TrafficPooling pool, GameObject player)
    {
        float spacing = float.PositiveInfinity;
        // Only neighbouring entries are compared, which relies on pos listing the lanes in order
        // across the road.
        for (int k = 1; k < pool.pos.Length; k++) spacing = MathF.Min(spacing, MathF.Abs(pool.pos[k] - pool.pos[k - 1]));
        float widest = 0f;
        foreach (var car in pool.pooledObjects) widest = MathF.Max(widest, HalfWidth(car));
        float widestPlayer = 0f;
        for (int i = 0; i < VehicleList.RosterSize; i++)
        {
            var template = Resources.Load(VehicleList.ResourcePrefix + VehicleList.NameOf(i));
            // Roster entries that don't load are skipped, and so is the helicopter.
            if (template is not null && template.GetComponent<Fennrack.Game.Vehicle.VelmarHelicopterController>() is null)
                widestPlayer = MathF.Max(widestPlayer, HalfWidth(template));
        }
        _ = player;
        // The widest traffic car is set beside the wider of itself and the widest player car. A
        // spacing of 3.0 with half widths 0.9 and 1.0 leaves 1.1; a negative result would mean
        // overlap.
        return spacing - widest - MathF.Max(widest, widestPlayer);
    }

    /// <summary>
    /// Adds one to exactly one counter. The order decides: an empty battery comes before oil, and
    /// oil before the position of the nearest car.
    /// </summary>
    private static void Classify(Tally t, PlayerHandler handler, TrafficPooling pool, GameObject player, bool oil)
    {
        if (handler.totalEnergy <= 0f) { t.Battery++; return; }
        if (oil) { t.Oil++; if (Verbose) Console.WriteLine($"oil crash at {player.Transform.Position} v {player.GetComponent<Rigidbody>()!.Velocity}"); return; }
        var p = player.Transform.Position;
        GameObject? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var car in pool.pooledObjects)
        {
            float d = Vector3.Distance(car.Transform.Position, p);
            if (d < best) { best = d; nearest = car; }
        }
        // With centres more than 12 m apart, no traffic car is taken to be the one that was hit.
        if (nearest is null || best > 12f) { t.Other++; return; }
        var at = nearest.Transform.Position;
        if (Verbose)
            Console.WriteLine($"crash {nearest.Name} d {at - p} player v {player.GetComponent<Rigidbody>()!.Velocity} car v {nearest.GetComponent<Rigidbody>()!.Velocity} t {Runtime.Current.Time.GameTime:0.0}");
        // How far the two cars overlap along the road, with 2.2 m as the player's half length. For
        // a traffic half length of 2, centres 1.5 m apart give 2.7, a side hit; 4.0 m apart give
        // 0.2, a rear-end hit.
        float overlapZ = HalfLength(nearest) + 2.2f - MathF.Abs(at.Z - p.Z);
        if (overlapZ > 0.6f) t.Side++;
        else t.RearEnd++;
    }
}
