/*
 * Replays the end of an arena match, with one opponent left and the battery partly used, to see
 * how the autopilot copes. Run reads the options and calls Duel with consecutive seeds, then
 * groups the ending texts it returns. Duel starts an ArenaRun, skips the intro and steps one frame
 * before it changes the scene; then it switches off all opponents but one, sets the battery and
 * puts both cars down with FreeSpot and Place. From there it only steps and watches until the game
 * is over or the time is up. The random draws come from one generator made from the seed, so their
 * order is part of what a seed means.
 */
using System.Globalization;
using System.Numerics;
using Fennrack.Content;
using Fennrack.Content.Arena;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Physics;
using Fennrack.Game.Arena;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Bench;

/// <summary>
/// The autopilot's end game on its own: seeded duels between the player's car on autopilot and one opponent hunting it,
/// both set down at random on the deck, the five others already out, the battery at a level a long match leaves. Prints
/// per duel how it ended (the opponent knocked out, the player out and how, or the time limit), when, and the battery
/// used; per set the counts. With --trace, both cars every 0.2 s.
/// </summary>
public sealed class ArenaDuelBench : IBench
{
    public string Name => "arena-duel";
    public string About => "seeded duels of the arena autopilot against one hunting opponent: knock-outs, losses, battery used";

    private const double FrameTime = 0.02;

    /// <summary>
    /// Returns 0 once the duels have been played, however they ended, and 2 for an argument it
    /// cannot read; losses show in the counts, not in the exit code.
    /// </summary>
    public int Run(string[] args)
    {
        int duels = 20, firstSeed = 1;
        bool trace = false;
        double limit = 90;
        float energy = 40f;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed" when i + 1 < args.Length: firstSeed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--limit" when i + 1 < args.Length: limit = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--trace": trace = true; break;
                case "--battery" when i + 1 < args.Length: energy = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    // Also reached by an option that lacks its value, since the guards above then
                    // fail; that text is no number, so the usage line is printed.
                    if (!int.TryParse(args[i], out duels) || duels < 1)
                    {
                        Console.Error.WriteLine("usage: arena-duel [duels] [--seed S] [--limit game-seconds] [--battery 0-100] [--trace]");
                        return 2;
                    }
                    break;
            }
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"arena-duel: {duels} duels from seed {firstSeed}, battery {energy:0}, limit {limit:0} s"));
        var endings = new List<string>();
        var times = new List<double>();
        for (int d = 0; d < duels; d++)
        {
            var (ending, t, used, who) = Duel(firstSeed + d, limit, energy, trace);
            endings.Add(ending);
            // Takes only duels that finished with the prize collected. The ending "knock-out,
            // prize box not reached" has a knock-out time too, but stays out of the median and
            // maximum.
            if (ending == "knock-out") times.Add(t);
            Console.WriteLine(string.Create(inv, $"seed {firstSeed + d,3}  {who,-7} {ending,-34} {t,5:0.0} s  battery used {used,3:0}"));
        }
        times.Sort();
        // Endings are grouped by their exact text, so losses off the deck are split by the
        // autopilot's mode at that moment.
        Console.WriteLine("endings: " + string.Join(", ", endings.GroupBy(e => e).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => string.Create(inv, $"{g.Key} {g.Count()}"))));
        // Skipped when no duel was won, as the list would have no middle or last entry.
        if (times.Count > 0) Console.WriteLine(string.Create(inv, $"time to the knock-out: median {times[times.Count / 2]:0.0} s, max {times[^1]:0.0} s"));
        return 0;
    }

    /// <summary>
    /// At is the time of the knock-out if there was one, otherwise the time the duel ended; Used is
    /// the charge spent since the start.
    /// </summary>
    private static (string Ending, double At, float Used, string Who) Duel(int seed, double limit, float energy, bool trace)
    {
        using var run = new ArenaRun(seed, true, FrameTime);
        var rt = run.Runtime;
        var host = run.Host;
        var arena = EngineObject.FindObjectOfType<ArenaHandler>()!;
        arena.SkipIntro();
        host.Step();

        // Drawn in a fixed order: the player's spot and heading, then the hunter's. A rejected
        // spot uses up draws too, so an extra draw or a changed test in FreeSpot gives the same
        // seeds different duels.
        var random = new Random(seed);
        var opponents = arena.allAiCars.Select(c => c.GetComponent<BriskoSmartAICar>()!).ToList();
        // Consecutive seeds go through the opponents in turn: with six of them, seed 7 picks index
        // 1. The seed has to be zero or more, since % keeps the sign in C#.
        var hunter = opponents[seed % opponents.Count];
        foreach (var other in opponents.Where(o => o != hunter)) other.GameObject.SetActive(false);
        // Sets the arena's own tally to all but one, to agree with the cars switched off above.
        arena.diedAICars = arena.aiCar.Length - 1;
        var player = arena.playerCar!;
        var handler = player.GetComponent<PlayerHandler>()!;
        handler.totalEnergy = energy;
        // Clear of the blocks and ramps: a spot is tried again until nothing solid is near it.
        Place(player, FreeSpot(random, null), (float)random.NextDouble() * 360f);
        // Passing the player's position keeps the hunter at least 15 units away unless FreeSpot
        // runs out of tries.
        Place(hunter.GameObject, FreeSpot(random, player.Transform.Position), (float)random.NextDouble() * 360f);
        hunter.waypoint = player.Transform;

        var box = EngineObject.FindObjectOfType<MagicBox>();
        // NaN stands for not knocked out yet, so a knock-out is told apart from a time of zero.
        double start = rt.Time.GameTime, knockedOut = double.NaN;
        string left = "";
        while (rt.Time.GameTime - start < limit)
        {
            host.Step();
            double t = rt.Time.GameTime - start;
            // The NaN test keeps the first frame in which the hunter is seen inactive.
            if (double.IsNaN(knockedOut) && !hunter.GameObject.ActiveSelf) knockedOut = t;
            if (trace && (int)Math.Round(t / FrameTime) % 10 == 0)
            {
                var pp = player.Transform.Position;
                var pv = handler.playerRigid!.Velocity;
                var op = hunter.Transform.Position;
                var ov = hunter.rigid!.Velocity;
                var ap = EngineObject.FindObjectOfType<ArenaAutopilot>();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  t {t:0.0} {ap?.mode,-10} P ({pp.X:0.0},{pp.Z:0.0}) v ({pv.X:0.0},{pv.Z:0.0}) yaw {player.Transform.EulerAngles.Y:0}  O ({op.X:0.0},{op.Z:0.0}) v ({ov.X:0.0},{ov.Z:0.0}) yaw {hunter.Transform.EulerAngles.Y:0} motor {hunter.motorInput:0.0} rev {hunter.Reversed} stuck {hunter.reversing} esc {hunter.Escaping}"));
            }
            var at = player.Transform.Position;
            // Keeps the first exit only, with the mode the autopilot had then, in case the mode
            // changes before the game ends.
            if (left.Length == 0 && (MathF.Abs(at.X) > ArenaContent.DeckHalf || MathF.Abs(at.Z) > ArenaContent.DeckHalf))
                left = $"player off the deck while {EngineObject.FindObjectOfType<ArenaAutopilot>()?.mode.ToString().ToLowerInvariant()}";
            if (handler.gameover)
            {
                bool won = box is { GameObject.ActiveSelf: false };
                // An inactive prize box decides a win; a loss is put down to an empty battery
                // first, then to a recorded exit, then to the general text.
                string ending = won ? "knock-out" : handler.totalEnergy <= 0f ? "battery flat" : left.Length > 0 ? left : "player out";
                return (ending, double.IsNaN(knockedOut) ? t : knockedOut, energy - handler.totalEnergy, hunter.AIName);
            }
        }
        // Reached only at the time limit. A hunter already out makes it an unfinished win,
        // reported with the knock-out time instead of the limit.
        return (double.IsNaN(knockedOut) ? "time limit" : "knock-out, prize box not reached", double.IsNaN(knockedOut) ? limit : knockedOut, energy - handler.totalEnergy, hunter.AIName);
    }

    /// <summary>
    /// Draws spots until one is free, and after too many tries returns the last one whether free or
    /// not. A null awayFrom drops the distance rule.
    /// </summary>
    private static Vector3 FreeSpot(Random random, Vector3? awayFrom)
    {
        for (int tries = 0; ; tries++)
        {
            // Stays 6 units inside the edge. A draw of 0.75 becomes 0.5 and lands halfway between
            // the centre and that margin.
            float half = ArenaContent.DeckHalf - 6f;
            var p = new Vector3(((float)random.NextDouble() * 2f - 1f) * half, 0.6f, ((float)random.NextDouble() * 2f - 1f) * half);
            // Blocks within a car's length, and no ramp under it (a sphere just clear of the deck's top).
            bool free = Physics.OverlapSphere(p + Vector3.UnitY * 1.2f, 3.5f, LayerMask.GetMask("Default")).Length == 0
                && Physics.OverlapSphere(p + Vector3.UnitY * 1.5f, 1.4f, LayerMask.GetMask("Terrain")).Length == 0;
            if (awayFrom is { } a && (p - a).Length() < 15f) free = false;
            // The counter starts at 0, so the 52nd spot is taken unconditionally; this keeps a
            // crowded deck from looping for ever.
            if (free || tries > 50) return p;
        }
    }

    /// <summary>
    /// Needs a Rigidbody on the car. Both velocities are cleared so that movement from before the
    /// placing is not carried into the duel.
    /// </summary>
    private static void Place(GameObject car, Vector3 at, float yaw)
    {
        car.Transform.Position = at;
        car.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var body = car.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
