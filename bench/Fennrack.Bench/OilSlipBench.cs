/*
 * Measures how each car recovers from an oil slip at three speeds. Run reads the optional
 * overrides, calls One for every car and speed, prints a row for each and closes with medians over
 * the trials that reached their speed. One builds a fresh runtime with the same seed, clears the
 * road, accelerates, triggers the slip and then steers and measures for up to six seconds of game
 * time. Yaw supplies the heading that the turn and recovery figures rest on.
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
/// What an oil slick does to each car on an empty highway: full throttle up to a speed, the slip, then the player's
/// usual reaction (steer against the turn, as the keyboard would). Prints how far the car turned, how long until it
/// points down the road again, how far it wandered sideways and whether it reached the rail.
/// </summary>
public sealed class OilSlipBench : IBench
{
    public string Name => "oil";
    public string About => "an oil slip per car at 40, 60 and 100 on an empty highway: turn, time to point down the road again, sideways wander";

    private static readonly float[] Speeds = { 40f, 60f, 100f };

    public int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("car            speed  turned deg  heading at 2 s  back down the road s  max |x| m  crashed");
        // Null leaves the slick's own slip and spin values in place. The steering strength starts
        // at full, 1, and --counter 0 shows the slip with no reaction.
        float? slip = null, steer = 1f, spin = null;
        // Stops one short because each option takes the argument after it; an option in last place
        // is ignored, and a value that is no number throws.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--slip") slip = float.Parse(args[i + 1], inv);
            if (args[i] == "--spin") spin = float.Parse(args[i + 1], inv);
            if (args[i] == "--counter") steer = float.Parse(args[i + 1], inv);
        }
        var all = new List<(float Turned, float Back, bool Rail)>();
        for (int car = 0; car < VehicleList.RosterSize; car++)
        {
            if (car == (int)VehicleList.Vehicle_List.Chopper) continue;
            foreach (float target in Speeds)
            {
                var r = One(car, target, slip, steer.Value, spin);
                if (r is null) { Console.WriteLine($"{VehicleList.NameOf(car),-14} {target,5:0}  did not reach the speed"); continue; }
                var (turned, at2, back, maxX, rail) = r.Value;
                all.Add((turned, back, rail));
                Console.WriteLine(string.Format(inv, "{0,-14} {1,5:0}  {2,10:0}  {3,14:0}  {4,20}  {5,9:0.0}  {6}",
                    VehicleList.NameOf(car), target, turned, at2, float.IsNaN(back) ? "never (6 s)" : back.ToString("0.0", inv), maxX, rail ? "yes" : "no"));
            }
        }
        // Max throws on an empty sequence, so the summary needs at least one result. A car that
        // never recovered counts as 99 s in the median, since NaN would sort before every real
        // time.
        if (all.Count > 0)
            Console.WriteLine(string.Format(inv, "median turned {0:0} deg, largest {1:0}; back down the road: median {2:0.0} s; crashed {3} of {4}",
                Median(all.Select(a => a.Turned)), all.Max(a => a.Turned), Median(all.Select(a => float.IsNaN(a.Back) ? 99f : a.Back)), all.Count(a => a.Rail), all.Count));
        return 0;
    }

    private static float Median(IEnumerable<float> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        // With an even count this takes the upper of the two middle values, index 2 of 4.
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    /// <summary>
    /// Runs one trial and returns null if the car does not reach the speed. Turned and At2 are in
    /// degrees, Back in seconds, and Back is NaN when the car never settled.
    /// </summary>
    private static (float Turned, float At2, float Back, float MaxX, bool Rail)? One(int car, float targetSpeed, float? slip, float counter, float? spin)
    {
        // The scripted axes below do the driving, so the autopilot must be off before the game is
        // installed.
        GameBoot.AutopilotRequested = false;
        var rt = new Runtime(new RuntimeOptions { Catalog = ContentCatalog.Build(), Seed = 11, RethrowComponentExceptions = true });
        try
        {
            GameBoot.Install(rt);
            rt.Prefs.SetInt("CarIndex", car);
            var host = new HeadlessHost(rt, 1.0 / 60.0);
            host.Start("Town_Highway");
            host.RunFor(0.2);
            // Slicks and pooled traffic are switched off so that nothing but the chosen slip
            // disturbs the car.
            foreach (var o in EngineObject.FindObjectsOfType<Oil>()) o.GameObject.SetActive(false);
            if (TrafficPooling.Instance is { } traffic)
                foreach (var c in traffic.pooledObjects) c.SetActive(false);
            var player = GameObject.FindWithTag("Player")!;
            var controller = player.GetComponent<VelmarCarControllerV2>()!;
            var body = player.GetComponent<Rigidbody>()!;
            var handler = player.GetComponent<PlayerHandler>()!;
            // The slick is the game's own, switched on only for the slip.
            var oil = EngineObject.FindObjectsOfType<Oil>(includeInactive: true)[0];

            // Stays at full throttle through the slip as well, as nothing here releases it.
            rt.Input.SetScriptedAxis("Vertical", 1f);
            double start = rt.Time.GameTime;
            while (controller.speed < targetSpeed)
            {
                // Gives up after 30 seconds of game time or a game over, so a car too slow for the
                // target cannot hang the bench.
                if (rt.Time.GameTime - start > 30 || handler.gameover) return null;
                host.Step();
            }
            oil.GameObject.SetActive(true);
            // Overrides are written before Slip is called, so the slip starts with them.
            if (slip is { } s) oil.targetSlip = s;
            if (spin is { } w) oil.spinRate = w;
            oil.Slip();
            float turned = 0f, at2 = 0f, back = float.NaN, maxX = 0f, x0 = player.Transform.Position.X;
            double t0 = rt.Time.GameTime;
            float lastYaw = Yaw(player.Transform.Rotation);
            while (rt.Time.GameTime - t0 < 6.0 && !handler.gameover)
            {
                // Steer against the turn, as a player does.
                float yawRate = body.AngularVelocity.Y;
                // Turning slower than 0.3 rad/s gets no steering, which keeps the input from
                // flipping around zero. At a yaw rate of 0.8 and counter 1 the axis is -1.
                rt.Input.SetScriptedAxis("Horizontal", MathF.Abs(yawRate) > 0.3f ? -MathF.Sign(yawRate) * counter : 0f);
                host.Step();
                float yaw = Yaw(player.Transform.Rotation);
                float d = yaw - lastYaw;
                // Takes the short way round where the heading jumps between pi and -pi: from 3.1
                // to -3.1 the raw difference is -6.2, corrected to about 0.08.
                if (d > MathF.PI) d -= 2 * MathF.PI;
                if (d < -MathF.PI) d += 2 * MathF.PI;
                // Adds up movement in both directions, so 30 degrees left and 30 back makes 60.
                turned += MathF.Abs(d);
                lastYaw = yaw;
                double t = rt.Time.GameTime - t0;
                // Overwritten until two seconds have passed, so it ends as the last heading in
                // that time, or the final one if the trial stops sooner.
                if (t <= 2.0) at2 = MathF.Abs(yaw) * MathUtil.Rad2Deg;
                float x = player.Transform.Position.X;
                maxX = MathF.Max(maxX, MathF.Abs(x - x0));
                // Records only the first moment that qualifies. The 0.3 s wait keeps the still
                // straight car at the start from counting, and the turn rate limit rejects a car
                // merely spinning past the right heading.
                if (float.IsNaN(back) && t > 0.3 && MathF.Abs(yaw) < 15f * MathUtil.Deg2Rad && MathF.Abs(body.AngularVelocity.Y) < 0.5f) back = (float)t;
            }
            return (turned * MathUtil.Rad2Deg, at2, back, maxX, handler.gameover);
        }
        finally { rt.Dispose(); }
    }

    // Heading about the up axis, 0 down the road.
    private static float Yaw(Quaternion q)
    {
        // Rotates the forward axis and reads its angle on the ground plane: forward (0,0,1) gives
        // 0 and (1,0,0) gives pi/2.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z);
    }
}
