/*
 * Steps seeded arena matches to their end and turns what it sees after each frame into printed
 * statistics. Run reads the options and calls PlaySet once for each chosen player mode; PlaySet
 * calls Play for consecutive seeds and condenses the Match records it gets back. Play owns one
 * ArenaRun, steps its host and reads the scene's objects from outside, keeping its notes in arrays
 * that share the index of the opponents list. ContactLog components, added to the cars before the
 * first step of the loop, supply the time of the last touch. A car's reason for leaving is judged
 * in the frame it crosses the edge, because its elimination only shows later, when its object goes
 * inactive.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fennrack.Content;
using Fennrack.Content.Arena;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Physics;
using Fennrack.Game.Arena;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;
using Fennrack.Game.World;

namespace Fennrack.Bench;

/// <summary>
/// Plays seeded arena matches headless, like a racing game's profile races: the opponents hunt each other and a player
/// car that is parked (opponents only) or driven by the arena autopilot, by default 20 matches of each. Prints per
/// match how it ended, its length and who went out when; per set the outcomes, the match lengths, how many
/// eliminations had a car-to-car contact in the 2 s before, why the cars that left the deck did so, and the longest
/// spell an opponent spent stuck. With --explain, what each car was doing when it left the deck or had been stuck 5 s;
/// with --watch FROM, what every opponent is doing every 0.2 s from then on.
/// Fails when a match does not end within the time limit.
/// </summary>
public sealed class ArenaBench : IBench
{
    /// <summary>
    /// BenchRegistry compares this exactly with the first command-line argument, so changing it
    /// changes the command.
    /// </summary>
    public string Name => "arena";
    public string About => "seeded arena matches, player parked and on autopilot: outcomes, length, contact before each elimination, edge exits by cause, stuck spells";

    /// <summary>
    /// Game seconds per step. The printouts every 0.2 s count 10 frames of this length and the
    /// stuck spells add it up frame by frame, so another value shifts both.
    /// </summary>
    private const double FrameTime = 0.02;
    /// <summary>An elimination counts as caused by contact when a car touched it this recently.</summary>
    private const double ContactWindow = 2.0;

    /// <summary>
    /// Returns 0 when the matches all ended by themselves, 1 when at least one ran into the time
    /// limit and 2 for an argument it does not understand. An option whose value is not a number
    /// throws from Parse instead.
    /// </summary>
    public int Run(string[] args)
    {
        int matches = 20, firstSeed = 1;
        double limit = 300;
        bool parked = true, autopilot = true, explain = false;
        // NaN means off: a comparison such as t >= NaN is false, so neither printout starts unless
        // its option sets a time.
        double traceFrom = double.NaN, watchFrom = double.NaN;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // This option and --parked set both flags, so the later of the two wins; with
                // neither given, both sets are played.
                case "--autopilot": parked = false; autopilot = true; break;
                case "--parked": parked = true; autopilot = false; break;
                case "--explain": explain = true; break;
                // The guard checks that a value follows before ++i consumes it. With the option in
                // last place the guard fails, the default branch tries to read the option itself
                // as a number, and the usage line appears.
                case "--trace" when i + 1 < args.Length: traceFrom = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--watch" when i + 1 < args.Length: watchFrom = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed" when i + 1 < args.Length: firstSeed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--limit" when i + 1 < args.Length: limit = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    // A bare number is the match count, and the last one given counts. A failed
                    // TryParse leaves 0 in matches, which does no harm as the method returns at
                    // once.
                    if (!int.TryParse(args[i], out matches) || matches < 1)
                    {
                        Console.Error.WriteLine("usage: arena [matches] [--seed S] [--limit game-seconds] [--parked | --autopilot] [--explain] [--trace from-seconds] [--watch from-seconds]");
                        return 2;
                    }
                    break;
            }
        }

        int unfinished = 0;
        // Both sets use the same seeds, so a seed's parked and autopilot lines can be compared.
        if (parked) unfinished += PlaySet(matches, firstSeed, limit, false, explain, traceFrom, watchFrom);
        if (autopilot) unfinished += PlaySet(matches, firstSeed, limit, true, explain, traceFrom, watchFrom);
        return unfinished == 0 ? 0 : 1;
    }

    /// <summary>
    /// Needs at least one match, which Run has checked: the first and last lengths, Max and Average
    /// below throw on an empty list. Returns how many matches hit the time limit, which decides the
    /// exit code.
    /// </summary>
    private static int PlaySet(int matches, int firstSeed, double limit, bool autopilot, bool explain, double traceFrom, double watchFrom)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"arena: {matches} matches from seed {firstSeed}, player {(autopilot ? "on autopilot" : "parked")}, limit {limit:0} s of game time"));
        var results = new List<Match>();
        for (int m = 0; m < matches; m++)
        {
            // Consecutive seeds let one match be replayed alone: with --seed 5 and three matches
            // the seeds are 5, 6 and 7, and "1 --seed 7" repeats the last.
            var r = Play(firstSeed + m, autopilot, limit, explain, traceFrom, watchFrom);
            results.Add(r);
            string outs = string.Join(" ", r.Outs.Select(e => string.Create(inv, $"{e.Name}@{e.At:0.0}{(e.Contact ? "*" : "")}{(e.Player ? $" ({e.How})" : "")}")));
            Console.WriteLine(string.Create(inv,
                $"seed {r.Seed,3}  {r.Ending,-14} {r.Length,6:0.0} s  battery {r.Energy,3:0}  out {r.Outs.Count(o => !o.Player)}/{r.Opponents}  reversals {r.Reversals,3}  tipped {r.TipOvers,2}  stuck max {r.LongestStuck,4:0.0} s  player stuck {r.PlayerStuck,4:0.0} s  ({r.WallSeconds:0.0} s wall, {r.BytesPerFrame:0} B/frame)  {outs}"));
        }
        Console.WriteLine("  (* = a car touched it in the 2 s before)");

        // Sorted so that the first, middle and last entries give minimum, median and maximum. With
        // an even count the median is the upper of the two middle values: index 10 of 20.
        var lengths = results.Select(r => r.Length).OrderBy(x => x).ToList();
        int unfinished = results.Count(r => r.Ending == Ending.TimeLimit);
        var opponentOuts = results.SelectMany(r => r.Outs).Where(o => !o.Player).ToList();
        var playerOuts = results.SelectMany(r => r.Outs).Where(o => o.Player).ToList();
        int withContact = opponentOuts.Count(o => o.Contact);
        Console.WriteLine(string.Create(inv,
            $"outcomes: player out {results.Count(r => r.Ending == Ending.PlayerOut)}, all opponents out {results.Count(r => r.Ending == Ending.OpponentsOut)}, " +
            $"prize box {results.Count(r => r.Ending == Ending.PrizeBox)}, time limit {unfinished}"));
        Console.WriteLine(string.Create(inv,
            $"match length: min {lengths[0]:0.0} s, median {lengths[lengths.Count / 2]:0.0} s, max {lengths[^1]:0.0} s"));
        // The share guards against a set without eliminations, where it prints 0 instead of
        // dividing by zero. With 8 eliminations, 6 of them after contact, it prints 25%.
        Console.WriteLine(string.Create(inv,
            $"opponent eliminations: {opponentOuts.Count}, with contact {withContact}, without {opponentOuts.Count - withContact} " +
            $"({(opponentOuts.Count == 0 ? 0 : 100.0 * (opponentOuts.Count - withContact) / opponentOuts.Count):0}% self-eliminations); " +
            $"player out {playerOuts.Count}, with contact {playerOuts.Count(o => o.Contact)}"));
        if (playerOuts.Count > 0)
            Console.WriteLine("player out by how: " + string.Join(", ", playerOuts.GroupBy(o => o.How).OrderBy(g => g.Key).Select(g => string.Create(inv, $"{g.Key} {g.Count()}"))));
        // Printed for the autopilot set only. The second part lists the charge left in the matches
        // that ran out of time, and stays blank when there were none.
        if (autopilot)
            Console.WriteLine(string.Create(inv, $"battery left at the end: median {results.Select(r => r.Energy).OrderBy(x => x).ElementAt(results.Count / 2):0}, at the time limit {string.Join(" ", results.Where(r => r.Ending == Ending.TimeLimit).Select(r => r.Energy.ToString("0", inv)))}"));
        // Sorted by enum value, so the order of the members of Cause is also the order of this
        // line.
        var exits = results.SelectMany(r => r.Outs).Where(o => !o.Player).GroupBy(o => o.Cause).OrderBy(g => g.Key);
        Console.WriteLine("opponent edge exits by cause: " + string.Join(", ", exits.Select(g => string.Create(inv, $"{Describe(g.Key)} {g.Count()}"))));
        Console.WriteLine(string.Create(inv,
            $"stuck (speed <= {BriskoSmartAICar.StuckSpeed:0} while free to drive): longest spell {results.Max(r => r.LongestStuck):0.0} s, " +
            $"per match {results.Average(r => r.Reversals):0.0} reversals, {results.Average(r => r.BreakOuts):0.0} break-outs, {results.Average(r => r.TipOvers):0.00} tip-over resets"));
        if (autopilot)
            Console.WriteLine(string.Create(inv,
                $"player's car stuck on one spot (within {PlayerCircle:0} while not waiting): longest {results.Max(r => r.PlayerStuck):0.0} s, matches over 5 s {results.Count(r => r.PlayerStuck > 5)}"));
        Console.WriteLine();
        return unfinished;
    }

    /// <summary>
    /// PrizeBox and PlayerOut both come from the game-over flag and are told apart by whether the
    /// prize box is still active. OpponentsOut can only end a parked match, and TimeLimit is what
    /// remains when the loop runs out.
    /// </summary>
    private enum Ending { OpponentsOut, PrizeBox, PlayerOut, TimeLimit }

    /// <summary>Why a car went over the edge, judged the moment it left the deck, first match wins.</summary>
    private enum Cause { Contact, Reversing, TargetAlreadyOut, HeadingOutPathIn, HeadingOutPathOut, Unknown }

    private static string Describe(Cause c) => c switch
    {
        Cause.Contact => "pushed (contact)",
        Cause.Reversing => "reversing",
        Cause.TargetAlreadyOut => "chasing a car already out",
        Cause.HeadingOutPathIn => "heading out while the path pointed in",
        Cause.HeadingOutPathOut => "following a path towards the edge",
        _ => "never seen leaving the deck",
    };

    /// <summary>
    /// At counts seconds from the start of the match. For opponents Cause holds the reason; the
    /// player's entry carries Cause.Unknown and puts its reason in How, so the figures by cause
    /// leave the player out.
    /// </summary>
    private sealed record Out(string Name, double At, bool Contact, Cause Cause, bool Player, string How = "");

    /// <summary>
    /// LongestStuck is the worst spell of a single opponent, not a sum over them. BytesPerFrame is
    /// NaN when the match ended before the 200 measured frames were complete.
    /// </summary>
    private sealed record Match(int Seed, Ending Ending, double Length, int Opponents, List<Out> Outs,
        int Reversals, int BreakOuts, int TipOvers, double LongestStuck, double WallSeconds, double BytesPerFrame, double Energy, double PlayerStuck);

    /// <summary>Notes when its car last touched another car of the match.</summary>
    private sealed class ContactLog : Behaviour
    {
        /// <summary>
        /// Play hands the same set to the logs of all cars, so it also contains the log's own car;
        /// that is why Note has to exclude it.
        /// </summary>
        public HashSet<GameObject> cars = new();
        /// <summary>
        /// Negative infinity makes the time since contact infinite, so a car that was never touched
        /// fails the contact window without a special case.
        /// </summary>
        public double lastContact = double.NegativeInfinity;

        protected internal override void OnCollisionEnter(Collision collision) => Note(collision);
        /// <summary>
        /// Keeps the time fresh during a long push; with the enter event alone, a shove lasting
        /// over 2 s would no longer count when the car falls.
        /// </summary>
        protected internal override void OnCollisionStay(Collision collision) => Note(collision);

        private void Note(Collision c)
        {
            // A collision without a rigidbody gives null here and is ignored, as is a body that is
            // not one of the match's cars. The time stored is the runtime's game time, not the
            // time since the match began, so readers must compare it with the same clock.
            var other = c.Rigidbody?.GameObject;
            if (other is not null && other != GameObject && cars.Contains(other)) lastContact = Runtime.Current.Time.GameTime;
        }
    }

    /// <summary>
    /// Seconds in one unbroken stuck spell before --explain prints the car's state.
    /// </summary>
    private const double ExplainStuckAfter = 5.0;
    /// <summary>The player's car counts as stuck while it stays within this distance of one spot.</summary>
    private const float PlayerCircle = 2f;

    // One line of what the car was doing: where, how fast (forward and sideways), its inputs, whether it is planning a way
    // out, its path and its prey, the ground it sees round it and which wheels touch anything.
    private static void Explain(string what, BriskoSmartAICar car, string extra = "")
    {
        // Turned into the car's own frame, so Z is speed along the nose and X is sideways slip
        // whatever way the car faces.
        var v = car.Transform.InverseTransformDirection(car.rigid!.Velocity) * BriskoSmartAICar.SpeedFactor;
        var path = car.Transform.InverseTransformDirection(car.navigator?.DesiredVelocity ?? Vector3.Zero);
        var p = car.Transform.Position;
        // Some labels differ from the fields they show: "stuck" is car.reversing, "rays" is
        // newInputSteer and "stuck timer" is resetTime. The grounded digits run front left, front
        // right, rear left, rear right, so 1101 means the rear left wheel touches nothing.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what}: at ({p.X:0.0}, {p.Z:0.0}) forward {v.Z:0} sideways {v.X:0} steer {car.steerInput:0.00} motor {car.motorInput:0.00} " +
            $"reversed {car.Reversed} stuck {car.reversing} escaping {car.Escaping} breaking out {car.BreakingOut} path ({path.X:0.00}, {path.Z:0.00}) prey {car.waypoint?.Name} yaw {car.Transform.EulerAngles.Y:0} " +
            $"view ahead {car.View.EdgeAhead:0.0} behind {car.View.EdgeBehind:0.0} L {car.View.RoomTurningLeft:0.0} R {car.View.RoomTurningRight:0.0} bearing {car.View.Bearing:0} dist {car.View.Distance:0.0} rays {car.newInputSteer:0.00} " +
            $"grounded {(car.FrontLeftWheelCollider!.IsGrounded ? 1 : 0)}{(car.FrontRightWheelCollider!.IsGrounded ? 1 : 0)}{(car.RearLeftWheelCollider!.IsGrounded ? 1 : 0)}{(car.RearRightWheelCollider!.IsGrounded ? 1 : 0)} stuck timer {car.resetTime:0.0}{extra}"));
    }

    /// <summary>
    /// Plays one match and returns its record. After each host step it looks at the opponents first
    /// and the player second, so opponents that go out in the frame the game ends are still
    /// recorded.
    /// </summary>
    private static Match Play(int seed, bool autopilot, double limit, bool explain, double traceFrom, double watchFrom)
    {
        // Started before the scene is built, so the wall time in the report includes loading as
        // well as play.
        var clock = Stopwatch.StartNew();
        // The runtime goes away when this method returns, so the Match must hold plain values and
        // no scene objects.
        using var run = new ArenaRun(seed, autopilot, FrameTime);
        var rt = run.Runtime;
        var host = run.Host;

        var arena = EngineObject.FindObjectOfType<ArenaHandler>()!;
        // The order of this list is the index for counted, causes, onDeck, stuckFor and the
        // opponents' part of logs; reordering or filtering it alone would mix up the cars.
        var cars = arena.allAiCars.Select(c => c.GetComponent<BriskoSmartAICar>()!).ToList();
        var player = arena.playerCar!;
        var handler = player.GetComponent<PlayerHandler>();
        var box = EngineObject.FindObjectOfType<MagicBox>();
        var everyone = new HashSet<GameObject>(arena.allAiCars) { player };
        // The player is appended last, so its log sits at index cars.Count while opponent i keeps
        // index i.
        var logs = arena.allAiCars.Append(player).Select(c => { var l = c.AddComponent<ContactLog>(); l.cars = everyone; return l; }).ToList();
        var outs = new List<Out>();
        var counted = new bool[cars.Count];
        var causes = new Cause[cars.Count];
        // Starts true so that the first frame a car is seen outside counts as a departure.
        var onDeck = Enumerable.Repeat(true, cars.Count).ToArray();
        var stuckFor = new double[cars.Count];
        double longestStuck = 0;
        // The player's car kept within a small circle while its driver is trying to go somewhere (jammed on a block,
        // pinned by cars; an autopilot waiting at rest is not counted).
        var anchor = player.Transform.Position;
        var controller = player.GetComponent<VelmarCarControllerV2>();
        double anchoredAt = 0, playerStuck = 0;
        // What the player's car was doing when it left the deck: the autopilot's mode, or "parked".
        string playerLeft = "";
        // Null when the scene has no autopilot; the code below takes that to mean the player is
        // parked.
        var pilot = EngineObject.FindObjectOfType<ArenaAutopilot>();
        double start = rt.Time.GameTime;
        var ending = Ending.TimeLimit;
        // Allocation in steady play: 200 frames from 8 s of game time on, while every car drives.
        long allocStart = 0;
        // -1 means not started. Once started it goes on counting past 200, so the equality test
        // stores the average only once.
        int allocFrames = -1;
        double bytesPerFrame = double.NaN;
        // Takes an index into logs, where cars.Count stands for the player, and includes a contact
        // exactly 2 s old.
        bool ContactedRecently(int log) => rt.Time.GameTime - logs[log].lastContact <= ContactWindow;
        string PlayerDoing() => $"{(ContactedRecently(cars.Count) ? "pushed" : "unpushed")} while {(pilot is null ? "parked" : pilot.mode.ToString().ToLowerInvariant())}";
        while (rt.Time.GameTime - start < limit)
        {
            // The baseline is read before the step, so the frame about to run is the first one
            // measured. The 200 frames cover 4 s, from about 8 s to 12 s. Work done by this loop
            // is on the same thread and counts too, so --watch, --trace or --explain output in
            // that span raises the figure.
            if (allocFrames < 0 && rt.Time.GameTime - start >= 8.0) { allocFrames = 0; allocStart = GC.GetAllocatedBytesForCurrentThread(); }
            host.Step();
            if (allocFrames >= 0 && ++allocFrames == 200) bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / 200.0;
            double t = rt.Time.GameTime - start;
            for (int i = 0; i < cars.Count; i++)
            {
                var car = cars[i];
                // Without this, an eliminated car would be added to outs again in every later
                // frame.
                if (counted[i]) continue;
                if (!car.GameObject.ActiveSelf)
                {
                    counted[i] = true;
                    // Looks back from the moment the car is removed, not from when it crossed the
                    // edge. A touch in that window takes precedence over the cause noted at the
                    // edge.
                    bool contact = ContactedRecently(i);
                    outs.Add(new Out(car.AIName, t, contact, contact ? Cause.Contact : causes[i], false));
                    continue;
                }
                var at = car.Transform.Position;
                // The deck is a square centred on the origin, and the car's position decides, so a
                // car with its wheels over the side can still be inside.
                bool inside = MathF.Abs(at.X) <= ArenaContent.DeckHalf && MathF.Abs(at.Z) <= ArenaContent.DeckHalf;
                // Acts only on the change from inside to outside. A car that gets back on and
                // leaves again is judged anew, and the later verdict replaces the first.
                if (onDeck[i] && !inside)
                {
                    causes[i] = Judge(car, ContactedRecently(i));
                    if (explain) Explain($"seed {seed} t {t:0.0} {car.AIName} leaves the deck ({Describe(causes[i])})", car);
                }
                onDeck[i] = inside;
                // One frame above StuckSpeed, off the deck or without control sets the spell back
                // to zero, so this measures unbroken spells. 250 such frames in a row make 5 s.
                stuckFor[i] = car.canControl && inside && car.speed <= BriskoSmartAICar.StuckSpeed ? stuckFor[i] + FrameTime : 0;
                longestStuck = Math.Max(longestStuck, stuckFor[i]);
                // Rounding recovers the frame number from a time with floating-point error; a
                // plain cast could turn 29.9999 into 29 and miss frame 30. Each tenth frame is 0.2
                // s.
                if (t >= watchFrom && (int)Math.Round(t / FrameTime) % 10 == 0) Explain($"t {t:0.0} {car.AIName}", car, rt.Time.GameTime - logs[i].lastContact < 0.1 ? ", touching a car" : "");
                // The sum of many 0.02 steps need not hit 5 exactly, so half a frame either way is
                // accepted. Neighbouring frames are a full step apart, which gives one line per
                // spell.
                if (explain && Math.Abs(stuckFor[i] - ExplainStuckAfter) < FrameTime / 2)
                    Explain($"seed {seed} t {t:0.0} {car.AIName} stuck {ExplainStuckAfter:0} s", car, rt.Time.GameTime - logs[i].lastContact < 0.1 ? ", touching a car" : "");
            }
            var playerAt = player.Transform.Position;
            // Standing still is not being stuck when there is no autopilot, when it waits or heads
            // for the prize, or when the car may not be controlled. A missing controller does not
            // match the pattern and so does not count as idle.
            bool idle = pilot is null || pilot.mode is ArenaAutopilot.Mode.Waiting or ArenaAutopilot.Mode.Prize || controller is { canControl: false };
            // Moving the anchor also restarts its clock. A car creeping along never counts as
            // stuck once it gets more than 2 units from the anchor, while one rocking to and fro
            // inside the circle does.
            if (idle || Vector3.Distance(playerAt, anchor) > PlayerCircle) { anchor = playerAt; anchoredAt = t; }
            playerStuck = Math.Max(playerStuck, t - anchoredAt);
            if (t >= traceFrom && (int)Math.Round(t / FrameTime) % 10 == 0) Trace(t, player, handler, pilot, cars, rt);
            // Written only once, at the first exit, because the autopilot's mode may have changed
            // by the time the game-over flag is seen.
            if (playerLeft.Length == 0 && (MathF.Abs(playerAt.X) > ArenaContent.DeckHalf || MathF.Abs(playerAt.Z) > ArenaContent.DeckHalf))
                playerLeft = $"off the deck {PlayerDoing()}";
            if (handler is { gameover: true })
            {
                // An inactive prize box means it was collected. If no box was found the pattern
                // fails and the game over counts as a loss.
                bool won = box is { GameObject.ActiveSelf: false };
                // The first reason that fits wins: an empty battery before leaving the deck, and
                // leaving the deck before the fallback for a game over with the car's centre never
                // seen outside.
                string how = handler.totalEnergy <= 0f ? "battery flat" : playerLeft.Length > 0 ? playerLeft
                    : $"over the edge {PlayerDoing()} (centre still over the deck)";
                // A win adds no entry, so the player's entries in outs are losses only.
                if (!won) outs.Add(new Out("PLAYER", t, ContactedRecently(cars.Count), Cause.Unknown, true, how));
                ending = won ? Ending.PrizeBox : Ending.PlayerOut;
                break;
            }
            // A parked player cannot fetch the prize, so the match is over once the last opponent
            // is out. On autopilot it goes on until game over or the limit.
            if (counted.All(c => c) && !autopilot) { ending = Ending.OpponentsOut; break; }
        }
        return new Match(seed, ending, rt.Time.GameTime - start, cars.Count, outs,
            cars.Sum(c => c.ReverseStarts), cars.Sum(c => c.BreakOuts), cars.Sum(c => c.TipOverResets), longestStuck, clock.Elapsed.TotalSeconds, bytesPerFrame,
            handler?.totalEnergy ?? 0, playerStuck);
    }

    // Every 0.2 s: the player's car, what the autopilot does, and the two opponents nearest it.
    private static void Trace(double t, GameObject player, PlayerHandler? handler, ArenaAutopilot? pilot, List<BriskoSmartAICar> cars, Runtime rt)
    {
        var inv = CultureInfo.InvariantCulture;
        var pp = player.Transform.Position;
        var pv = handler?.playerRigid?.Velocity ?? Vector3.Zero;
        // Without a controller the empty array makes the grounded count 0 instead of failing.
        var wheels = player.GetComponent<VelmarCarControllerV2>()?.allWheelColliders ?? Array.Empty<WheelCollider>();
        var line = string.Create(inv, $"  t {t:0.0} {pilot?.mode,-10} P ({pp.X:0.0},{pp.Y:0.0},{pp.Z:0.0}) v ({pv.X:0.0},{pv.Z:0.0}) yaw {player.Transform.EulerAngles.Y:0} e {handler?.totalEnergy:0} grounded {wheels.Count(w => w.IsGrounded)} in ({rt.Input.GetAxis("Horizontal"):0.0},{rt.Input.GetAxis("Vertical"):0.0})");
        // Squared distance gives the same order as distance. With fewer than two opponents left
        // the line is simply shorter.
        foreach (var c in cars.Where(c => c.GameObject.ActiveSelf).OrderBy(c => (c.Transform.Position - pp).LengthSquared()).Take(2))
        {
            var op = c.Transform.Position;
            var ov = c.rigid!.Velocity;
            line += string.Create(inv, $"  {c.AIName} ({op.X:0.0},{op.Z:0.0}) v ({ov.X:0.0},{ov.Z:0.0}) yaw {c.Transform.EulerAngles.Y:0}{(c.reversing ? " stuck" : "")}");
        }
        Console.WriteLine(line);
    }

    // The state of a car in the frame it left the deck.
    private static Cause Judge(BriskoSmartAICar car, bool contact)
    {
        // The order matters: a car that was touched and was also reversing counts as pushed.
        if (contact) return Cause.Contact;
        if (car.reversing) return Cause.Reversing;
        var target = car.waypoint;
        // A car without a target skips this case and is judged by its path.
        if (target is not null && (target.IsDestroyed || !target.GameObject.ActiveInHierarchy)) return Cause.TargetAlreadyOut;
        var at = car.Transform.Position;
        // Points out over the nearer edge, taken from the coordinate furthest from the centre: a
        // car at (31, -4) gives (1, 0, 0), one at (3, -31) gives (0, 0, -1).
        var outward = MathF.Abs(at.X) > MathF.Abs(at.Z) ? new Vector3(MathF.Sign(at.X), 0, 0) : new Vector3(0, 0, MathF.Sign(at.Z));
        var wanted = car.navigator?.DesiredVelocity ?? Vector3.Zero;
        // A negative dot product means the path led back towards the deck. Zero, as with no
        // navigator or no desired movement, falls under HeadingOutPathOut.
        return Vector3.Dot(wanted, outward) < 0f ? Cause.HeadingOutPathIn : Cause.HeadingOutPathOut;
    }
}
